namespace PhoneWheel.Net;

/// <summary>A draw's result: the counters after it and the segment (from 1) the wheel stops on.</summary>
public class PhoneWheelGCData_Draw_Trigger : PhoneWheelGCData
{
    public int freeDrawNum;
    public int surplusDrawNum;
    public int surplusAdNum;
    public int rewardNum;
    public int areaID;
}
