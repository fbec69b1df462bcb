/*
 * Adds no field to the inherited userID, so it names no day.
 */
namespace PhoneWheel.Net;

/// <summary>Today's sign-in.</summary>
public class PhoneWheelCGData_Draw_Sign : PhoneWheelCGData
{
    public PhoneWheelCGData_Draw_Sign() { }

    public PhoneWheelCGData_Draw_Sign(long userID) : base(userID) { }
}
