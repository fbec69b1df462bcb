using BlockPuzzle.Engine;

namespace VukoGames.ad;

/// <summary>
/// What a show request hears back from the network. Callers fill in the callbacks they want. For a rewarded
/// video the close callback is the reward: the network adapter calls it only when the reward was earned.
/// </summary>
public class AdShowListener
{
    public TTListenerParams1 onAdClickedListener;
    public TTListenerParams1 onAdShowListener;
    public TTListenerParams1 onDissmissListener;
    public TTListenerParams2 onErrorListener;
    public TTListenerParams1 onCompleteListener;
    public TTListenerParams1 onCloseListener;
    /// <summary>For a rewarded video: the network's signed token of the reward, set before the close callback (null when it gave none).</summary>
    public string rewardToken;

    public void onAdClicked(string codeID)
    {
        Log.Info(string.Format("AdShowListener onAdClicked {0} codeID:{1}", "onAdClicked", codeID));
        onAdClickedListener?.Invoke(codeID);
    }

    public void onAdShow(string codeID)
    {
        Log.Info(string.Format("AdShowListener onAdShow {0} codeID:{1}", "onAdShow", codeID));
        onAdShowListener?.Invoke(codeID);
    }

    public void onDissmiss(string codeID)
    {
        Log.Info(string.Format("AdShowListener onDissmiss {0} codeID:{1}", "onDissmiss", codeID));
        onDissmissListener?.Invoke(codeID);
    }

    public void onError(string codeID, string message)
    {
        Log.Info(string.Format("AdShowListener onError {0} codeID:{1}, message:{2}", "onError", codeID, message));
        onErrorListener?.Invoke(codeID, message);
    }

    public void onComplete(string codeID)
    {
        Log.Info(string.Format("AdShowListener onComplete {0} codeID:{1}", "onComplete", codeID));
        onCompleteListener?.Invoke(codeID);
    }

    public void onClose(string codeID)
    {
        Log.Info(string.Format("AdShowListener onClose {0} codeID:{1}", "onClose", codeID));
        onCloseListener?.Invoke(codeID);
    }
}
