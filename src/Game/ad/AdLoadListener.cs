using BlockPuzzle.Engine;

namespace VukoGames.ad;

/// <summary>What a preload request hears back (the facade passes empty ones; no network adapter calls them).</summary>
public class AdLoadListener
{
    public TTListenerParams1 onSuccessListener;
    public TTListenerParams2 onErrorListener;

    public void onSuccess(string codeID)
    {
        Log.Info(string.Format("AdLoadListener {0} codeID:{1}", "onSuccess", codeID));
        onSuccessListener?.Invoke(codeID);
    }

    public void onError(string codeID, string message)
    {
        Log.Info("AdLoadListener onError codeID:" + codeID + ", message:" + message);
        onErrorListener?.Invoke(codeID, message);
    }
}
