namespace vuko;

/// <summary>Whether a packet is granted now.</summary>
public class GCLookAd : GCBase
{
    public bool hasRedPacket;
}
