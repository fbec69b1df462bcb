namespace PhoneWheel.Net;

/// <summary>Asks for the wheel's information; language 0 is simplified Chinese, 1 English.</summary>
public class PhoneWheelCGData_Draw_Info_List : PhoneWheelCGData
{
    public int language;

    public PhoneWheelCGData_Draw_Info_List() { }

    public PhoneWheelCGData_Draw_Info_List(long userID, int language) : base(userID) { this.language = language; }
}
