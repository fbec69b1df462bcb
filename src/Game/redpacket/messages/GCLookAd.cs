using System.Text.Json.Serialization;

namespace vuko;

/// <summary>Whether a packet is granted now.</summary>
public class GCLookAd : GCBase
{
    [JsonRequired]
    public bool hasRedPacket;
}
