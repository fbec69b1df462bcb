namespace PhoneWheel.Net;

/// <summary>The wheel's information: counters, the prize phone and the templates of segments, tasks and days.</summary>
public class PhoneWheelGCData_Draw_Info_List : PhoneWheelGCData
{
    public int totalRewardNum;
    public int surplusDrawNum;
    public int rewardNum;
    public int totalSignCount;
    public int freeDrawNum;
    public bool isSign;
    public string tip;
    public string phoneModel;
    public DrawTemplate[] drawTemplate;
    public DrawTaskTemplate[] taskTemplate;
    public SignTemplate[] signTemplate;
}
