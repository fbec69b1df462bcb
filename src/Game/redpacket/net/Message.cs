namespace vuko;

/// <summary>One received reply: the receive type that travelled with its request, and the body bytes.</summary>
public class Message
{
    public string Type;
    public byte[] Payload;
    /// <summary>The version of the balance the reply tells, when the server named one.</summary>
    public long? BalanceVersion;

    public Message(string type, byte[] payload)
    {
        Type = type;
        Payload = payload;
    }
}
