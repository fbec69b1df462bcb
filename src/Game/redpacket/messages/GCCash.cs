using System.Text.Json.Serialization;

namespace vuko;

/// <summary>The opened packet's amount, the new balance and whether another packet waits.</summary>
public class GCCash : GCBase
{
    [JsonRequired]
    public float redMoney;
    [JsonRequired]
    public float sumCash;
    public bool hasRedPacket;
    public bool isIndulge;
}
