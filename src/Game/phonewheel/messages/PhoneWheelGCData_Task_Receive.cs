using System.Text.Json.Serialization;

namespace PhoneWheel.Net;

/// <summary>A claim's result: whether it succeeded and the counters after it.</summary>
public class PhoneWheelGCData_Task_Receive : PhoneWheelGCData
{
    [JsonRequired]
    public bool result;
    public int freeDrawNum;
    public int surplusDrawNum;
    public int rewardNum;
    public string tip;
    [JsonRequired]
    public int taskID;
}
