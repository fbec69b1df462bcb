using System.Text;
using System.Text.Json;
using BlockPuzzle.Engine;
using PhoneWheel.Utils;

namespace PhoneWheel.Net;

/// <summary>
/// The wheel's front end to its server: a request record goes to the path named after its class, and each
/// frame at most one reply is decoded into the record of its type and given to the handler registered for it.
/// </summary>
public class PhoneWheelNetWorkManager : Component
{
    public static PhoneWheelNetWorkManager Instance;
    /// <summary>The server's base URL.</summary>
    public static string url;
    /// <summary>Marks a server message that is not a reply record.</summary>
    public static readonly string RESPONSE_TIP = "TIP:";
    public const int Timeout = 5000;

    public bool Initialized;
    /// <summary>Type names of the replies still awaited, in send order.</summary>
    public List<string> message = new();

    static PhoneWheelNetWorkManager()
    {
        World.WorldCreated += _ => { Instance = null; url = null; };
    }

    protected override void OnCreate()
    {
        if (!Initialized) Initialize();
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    protected override void OnUpdate() => UpdateNet();

    public void Initialize()
    {
        Instance = this;
        PhoneWheelBaseNetworkManager.Instance.Init();
        Initialized = true;
    }

    public void Init(string balancedUrl)
    {
        url = balancedUrl;
        PhoneWheelBaseNetworkManager.Instance.errorHandlerAction = ErrorCallBack;
    }

    void ErrorCallBack() => message.Clear();

    /// <summary>The reply type name of a request record: "PhoneWheelCGData" becomes "PhoneWheelGCData" in its class name.</summary>
    public static string ReplyTypeOf(PhoneWheelCGData data) => data.GetType().Name.Replace("PhoneWheelCGData", "PhoneWheelGCData");

    /// <summary>The path of a reply type name: from its first underscore on, underscores as slashes, lower case.</summary>
    public static string PathOf(string replyType)
    {
        int cut = replyType.IndexOf('_');
        return cut < 0 ? "" : replyType.Substring(cut).Replace('_', '/').ToLowerInvariant();
    }

    /// <summary>True for an https address or one on this machine: the only places personal data is sent to.</summary>
    public static bool IsSecureOrLoopback(string address) => BlockPuzzle.Game.Net.ServerAddress.IsSecureOrLoopback(address);

    /// <summary>True when the exchange (name, phone, address) may be sent to the server's address.</summary>
    public static bool MaySendPersonalData() => IsSecureOrLoopback(url);

    /// <summary>Sends one request; returns at once.</summary>
    public void SendMessage(PhoneWheelCGData data)
    {
        if (data == null) return;
        string json = PhoneWheelJson.ToJson(data);
        string type = ReplyTypeOf(data);
        string path = PathOf(type);
        if (data is PhoneWheelCGData_Exchange && !MaySendPersonalData())
        {
            Log.Warning("wheel: the exchange goes only over https or to this machine; not sent");
            return;
        }
        if (PhoneWheelBaseNetworkManager.Instance.SendMessage(url + path, type, Encoding.UTF8.GetBytes(json), Timeout, RewardHeaders(data))) message.Add(type);
    }

    /// <summary>
    /// The ad network's tokens a request carries: a video draw, the token of the reward that paid for it (the draw is
    /// sent from the reward's callback); a report of videos watched, the tokens of the videos since the last report,
    /// which the server counts instead of the number in the body.
    /// </summary>
    static Dictionary<string, string> RewardHeaders(PhoneWheelCGData data)
    {
        string tokens = data switch
        {
            PhoneWheelCGData_Draw_Trigger { type: 0 } => VukoGames.ad.RewardTokens.Current,
            PhoneWheelCGData_Draw_Update_Task { taskID: 1 } => VukoGames.ad.RewardTokens.TakeUnreported(),
            _ => null,
        };
        return tokens == null ? null : new Dictionary<string, string> { [VukoGames.ad.RewardTokens.Header] = tokens };
    }

    /// <summary>True while a request of the reply type is on its way or waiting for its turn.</summary>
    public static bool IsBusy(string replyType) => PhoneWheelBaseNetworkManager.Instance?.IsBusy(replyType) ?? false;

    /// <summary>The reply loop: decodes and delivers at most one reply.</summary>
    public void UpdateNet()
    {
        var net = PhoneWheelBaseNetworkManager.Instance;
        if (net == null) return;
        net.Lanes.Update(); // the replies of earlier frames first, should this loop run before the transport's own step
        if (!net.HasBufferedMessage()) return;
        var received = net.GetBufferedMessage();
        if (received == null) return;
        string type = received.Type;
        string text = Encoding.UTF8.GetString(received.Payload ?? Array.Empty<byte>());
        if (text.Contains(RESPONSE_TIP))
        {
            Log.Info("Error " + type + " Content " + Loggable(type, text));
            return;
        }

        if (PhoneWheelUtils.GetClassByName(type) == null)
        {
            // A reply that has no record (the exchange's): its text is the server's word to the player, shown as it is.
            Log.Info("wheel: the answer to " + type + " is shown as it is");
            TipsManager.instance?.ShowTips(text);
            return;
        }

        PhoneWheelGCData record;
        try
        {
            record = Decode(type, text);
        }
        catch (Exception e)
        {
            Undecodable(type, text, e);
            return;
        }

        var handler = PhoneWheelGCHandler.GetHandler(type);
        if (handler == null) return;
        message.Remove(type);
        try
        {
            handler(record);
        }
        catch (Exception e)
        {
            Undecodable(type, text, e);
        }
    }

    static PhoneWheelGCData Decode(string type, string text)
    {
        var cls = PhoneWheelUtils.GetClassByName(type) ?? throw new InvalidOperationException("no reply record named " + type);
        if (!typeof(PhoneWheelGCData).IsAssignableFrom(cls)) throw new InvalidOperationException(type + " is not a reply record");
        return JsonSerializer.Deserialize(text, cls, PhoneWheelJson.Options) as PhoneWheelGCData
            ?? throw new InvalidOperationException("the reply is not a " + type + " object");
    }

    static void Undecodable(string type, string text, Exception e)
    {
        Log.Info("Error Null " + type);
        Log.Error(LogText.Excerpt(e.Message));
        TipsManager.instance?.ShowTips(text);
    }

    // The exchange's answer may repeat what the player entered: it is shown, never logged.
    static string Loggable(string type, string text) =>
        type == nameof(PhoneWheelGCData) + "_Exchange" ? "(" + text.Length + " characters)" : LogText.Excerpt(text);
}
