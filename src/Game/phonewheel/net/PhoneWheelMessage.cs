namespace PhoneWheel.Net;

/// <summary>One received reply waiting in the queue: the reply type name and the body bytes.</summary>
public class PhoneWheelMessage
{
    public string mType;
    public byte[] mPayload;

    public PhoneWheelMessage(string type, byte[] payload)
    {
        mType = type;
        mPayload = payload;
    }

    public string Type => mType;
    public byte[] Payload => mPayload;
}
