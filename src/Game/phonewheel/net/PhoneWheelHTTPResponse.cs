namespace PhoneWheel.Net;

/// <summary>The outcome of one request: the status (-1 when there was no HTTP answer), the body or an error text.</summary>
public class PhoneWheelHTTPResponse
{
    public int statusCode;
    public byte[] responseBytes;
    public string error;

    public int StatusCode => statusCode;
    public string Error => error;
    public byte[] GetResponseBytes() => responseBytes;
}
