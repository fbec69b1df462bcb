namespace PhoneWheel.Net;

/// <summary>The sign-in cycle and the fragments after a sign-in.</summary>
public class PhoneWheelGCData_Draw_Sign : PhoneWheelGCData
{
    public int totalSignCount;
    public bool isSign;
    public int rewardNum;
}
