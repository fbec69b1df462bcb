using System.Text.Json.Serialization;

namespace vuko;

/// <summary>The last withdrawal: its order number, amount and time (decimal milliseconds since 1970 as text).</summary>
public class GCCashRecord : GCBase
{
    [JsonRequired]
    public string uuid;
    public int cashNum;
    [JsonRequired]
    public string createTime;
}
