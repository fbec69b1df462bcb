using System.Text.Json.Serialization;

namespace PhoneWheel.Net;

/// <summary>The sign-in cycle and the fragments after a sign-in.</summary>
public class PhoneWheelGCData_Draw_Sign : PhoneWheelGCData
{
    [JsonRequired]
    public int totalSignCount;
    public bool isSign;
    [JsonRequired]
    public int rewardNum;
}
