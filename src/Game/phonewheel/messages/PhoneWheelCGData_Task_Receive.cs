namespace PhoneWheel.Net;

/// <summary>Claims the reward of a task whose goal was reached.</summary>
public class PhoneWheelCGData_Task_Receive : PhoneWheelCGData
{
    public int taskID;

    public PhoneWheelCGData_Task_Receive() { }

    public PhoneWheelCGData_Task_Receive(long userID, int taskID) : base(userID) { this.taskID = taskID; }
}
