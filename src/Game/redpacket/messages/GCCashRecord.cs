namespace vuko;

/// <summary>The last withdrawal: its order number, amount and time (decimal milliseconds since 1970 as text).</summary>
public class GCCashRecord : GCBase
{
    public string uuid;
    public int cashNum;
    public string createTime;
}
