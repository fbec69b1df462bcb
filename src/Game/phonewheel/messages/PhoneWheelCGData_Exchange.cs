namespace PhoneWheel.Net;

/// <summary>Asks for the phone: where and to whom it is delivered. Personal data: never logged.</summary>
public class PhoneWheelCGData_Exchange : PhoneWheelCGData
{
    public string address;
    public string phone;
    public string name;

    public PhoneWheelCGData_Exchange() { }

    public PhoneWheelCGData_Exchange(long userID, string address, string phone, string name) : base(userID)
    {
        this.address = address;
        this.phone = phone;
        this.name = name;
    }
}
