namespace PhoneWheel.Net;

/// <summary>A spin: type 1 is a free draw, 0 a draw paid for by a rewarded video.</summary>
public class PhoneWheelCGData_Draw_Trigger : PhoneWheelCGData
{
    public int type;

    public PhoneWheelCGData_Draw_Trigger() { }

    public PhoneWheelCGData_Draw_Trigger(long userID, int type) : base(userID) { this.type = type; }
}
