namespace PhoneWheel.Net;

/// <summary>Task progress: finishNum more completions of task taskID since the last report.</summary>
public class PhoneWheelCGData_Draw_Update_Task : PhoneWheelCGData
{
    public int taskID;
    public int finishNum;

    public PhoneWheelCGData_Draw_Update_Task() { }

    public PhoneWheelCGData_Draw_Update_Task(long userID, int taskID, int finishNum) : base(userID)
    {
        this.taskID = taskID;
        this.finishNum = finishNum;
    }
}
