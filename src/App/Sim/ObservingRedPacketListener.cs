using vuko;

namespace BlockPuzzle.App.Sim;

/// <summary>Passes every call on to the game's own listener and tells the observer what happened first.</summary>
sealed class ObservingRedPacketListener(RedPacketListener inner, GameObserver observer) : RedPacketListener
{
    public RedPacketListener Inner => inner;

    public void onOpen() => inner?.onOpen();
    public void onInitSuccess(GCLogin login) => inner?.onInitSuccess(login);
    public void onRedPacketOpenCount() => inner?.onRedPacketOpenCount();

    public void onRedPacketCloseCount()
    {
        // The interstitial it asks for is the one for closed offers.
        observer.InCloseCount = true;
        try { inner?.onRedPacketCloseCount(); }
        finally { observer.InCloseCount = false; }
    }

    public void onShowWaitOpen()
    {
        observer.OfferShown();
        inner?.onShowWaitOpen();
    }

    public void onCloseWaitOpen()
    {
        observer.Current.RedClosed++;
        inner?.onCloseWaitOpen();
    }

    public void onRedTaskTrigger()
    {
        observer.Current.RedOpened++;
        inner?.onRedTaskTrigger();
    }
}
