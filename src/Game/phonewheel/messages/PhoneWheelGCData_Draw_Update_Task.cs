using System.Text.Json.Serialization;

namespace PhoneWheel.Net;

/// <summary>A task's progress and state after a progress report.</summary>
public class PhoneWheelGCData_Draw_Update_Task : PhoneWheelGCData
{
    public string desc;
    public int goalNum;
    public int rewardType;
    public int rewardNum;
    [JsonRequired]
    public int taskID;
    [JsonRequired]
    public int finishNum;
    [JsonRequired]
    public TaskState state;
}
