using vuko;

namespace BlockPuzzle.Game.Tests.redpacket;

/// <summary>A listener that writes down what the controller tells it; it opens a packet at once when asked.</summary>
public sealed class RecordingListener : RedPacketListener
{
    public readonly List<string> Calls = new();
    public bool OpenOnRequest = true;

    public void onOpen()
    {
        Calls.Add("onOpen");
        if (OpenOnRequest) RedEnvelopeManager.Instance.OpenRedPacket();
    }

    public void onInitSuccess(GCLogin login) => Calls.Add("onInitSuccess " + login.id);
    public void onRedPacketOpenCount() => Calls.Add("onRedPacketOpenCount");
    public void onRedPacketCloseCount() => Calls.Add("onRedPacketCloseCount");
    public void onShowWaitOpen() => Calls.Add("onShowWaitOpen");
    public void onCloseWaitOpen() => Calls.Add("onCloseWaitOpen");
    public void onRedTaskTrigger() => Calls.Add("onRedTaskTrigger");
}
