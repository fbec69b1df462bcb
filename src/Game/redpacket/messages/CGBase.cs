using BlockPuzzle.Engine;

namespace vuko;

/// <summary>
/// A request to the cash server. Its JSON form is its public fields in declaration order; the endpoint path is
/// not part of it. Callers send first and register the reply handler right after: replies are handled no
/// earlier than the next frame.
/// </summary>
public abstract class CGBase
{
    protected string path;

    /// <summary>Headers of this request beyond the device's own (not part of the JSON form).</summary>
    internal readonly Dictionary<string, string> headers = new();

    /// <summary>The endpoint path under the server's base URL.</summary>
    internal string Path => path;

    /// <summary>Posts the message (a login goes first while the player has no number yet).</summary>
    public CGBase SendMessage(int timeout)
    {
        var manager = RedEnvelopeManager.Instance;
        if (manager == null)
        {
            Log.Error("cash: no red-packet controller, " + path + " not sent");
            return this;
        }
        if (manager.playerId == 0 && path != CGLogin.LoginPath) manager.SendLoginMsg();
        manager.DebugLog("向服务器发送" + path);
        if (string.IsNullOrEmpty(manager.url))
        {
            Log.Error("cash: no server url, " + path + " not sent");
            return this;
        }
        string url = manager.url + "/" + path;
        NetworkManager.SendMessage(url, GetReceiveType(), MessageJson.Write(this), timeout, headers);
        return this;
    }

    /// <summary>Registers the controller's handler for this message's reply type.</summary>
    public CGBase AddMessageEvent(Action<GCBase> callBack)
    {
        RedEnvelopeManager.Instance?.AddMessageEvent(GetReceiveType(), callBack);
        return this;
    }

    /// <summary>The reply's type name: this class's full name with every "CG" replaced by "GC".</summary>
    public virtual string GetReceiveType() => GetType().FullName.Replace("CG", "GC");
}
