namespace vuko;

/// <summary>The login reply: the player's number, a waiting packet, the balance and the withdrawal threshold.</summary>
public class GCLogin : GCBase
{
    public int id;
    public bool hasRedPacket;
    public float sumCash;
    public int surplusTurntableNum;
    public int cashLimit;
}
