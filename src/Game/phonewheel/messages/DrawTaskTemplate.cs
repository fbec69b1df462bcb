namespace PhoneWheel.Net;

/// <summary>One task: its description, goal, title picture name, progress and state.</summary>
public class DrawTaskTemplate
{
    public string desc;
    public int goalNum;
    public string icon;
    public int rewardType;
    public int rewardNum;
    public int taskID;
    public int finishNum;
    public TaskState state;
}
