namespace PhoneWheel.Net;

/// <summary>One sign-in day: its number and the fragments it awards.</summary>
public class SignTemplate
{
    public int id;
    public int rewardNum;
    public string sheetName;
}
