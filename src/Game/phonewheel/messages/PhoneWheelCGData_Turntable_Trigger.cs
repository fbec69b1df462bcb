namespace PhoneWheel.Net;

/// <summary>Part of the server's catalogue; this client never sends it.</summary>
public class PhoneWheelCGData_Turntable_Trigger : PhoneWheelCGData
{
    public PhoneWheelCGData_Turntable_Trigger() { }

    public PhoneWheelCGData_Turntable_Trigger(long userID) : base(userID) { }
}
