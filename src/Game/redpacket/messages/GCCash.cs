namespace vuko;

/// <summary>The opened packet's amount, the new balance and whether another packet waits.</summary>
public class GCCash : GCBase
{
    public float redMoney;
    public float sumCash;
    public bool hasRedPacket;
    public bool isIndulge;
}
