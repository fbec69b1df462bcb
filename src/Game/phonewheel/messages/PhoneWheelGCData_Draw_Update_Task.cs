namespace PhoneWheel.Net;

/// <summary>A task's progress and state after a progress report.</summary>
public class PhoneWheelGCData_Draw_Update_Task : PhoneWheelGCData
{
    public string desc;
    public int goalNum;
    public int rewardType;
    public int rewardNum;
    public int taskID;
    public int finishNum;
    public TaskState state;
}
