namespace vuko;

/// <summary>The game's side of the red packets: how a packet is paid for, what is tracked, what else reacts.</summary>
public interface RedPacketListener
{
    /// <summary>The player asked to open the offered packet; the listener pays for it and calls OpenRedPacket().</summary>
    void onOpen();
    /// <summary>A login reply was applied.</summary>
    void onInitSuccess(GCLogin login);
    /// <summary>The number of opened packets reached the configured count (once per installation).</summary>
    void onRedPacketOpenCount();
    /// <summary>The offer panel was closed the configured number of times since the last opening.</summary>
    void onRedPacketCloseCount();
    /// <summary>The offer panel was shown.</summary>
    void onShowWaitOpen();
    /// <summary>The offer panel was closed without opening.</summary>
    void onCloseWaitOpen();
    /// <summary>A packet was opened.</summary>
    void onRedTaskTrigger();
}
