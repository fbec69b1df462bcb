namespace PhoneWheel.Net;

/// <summary>Part of the server's catalogue; this client never sends it (its userID stays 0).</summary>
public class PhoneWheelCGData_Notice : PhoneWheelCGData
{
    public PhoneWheelCGData_Notice() { }
}
