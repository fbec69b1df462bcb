namespace PhoneWheel.Net;

/// <summary>A claim's result: whether it succeeded and the counters after it.</summary>
public class PhoneWheelGCData_Task_Receive : PhoneWheelGCData
{
    public bool result;
    public int freeDrawNum;
    public int surplusDrawNum;
    public int rewardNum;
    public string tip;
    public int taskID;
}
