namespace vuko;

/// <summary>What one request got: the status (−1 for a transport failure), an error text, the body.</summary>
public class HTTPResponse
{
    public int StatusCode;
    public string Error;
    public byte[] Bytes;
    /// <summary>The device secret a login's answer carried in its header (null when none).</summary>
    public string DeviceSecret;
    /// <summary>The version of the balance the answer tells, from its header (null when none or unreadable).</summary>
    public long? BalanceVersion;

    public HTTPResponse(int statusCode, string error, byte[] bytes)
    {
        StatusCode = statusCode;
        Error = error;
        Bytes = bytes;
    }
}
