namespace vuko;

/// <summary>The withdrawal reply: accepted or not, the balance afterwards, the order number, the refusal's reason.</summary>
public class GCCashTrigger : GCBase
{
    public bool isCash;
    public float surplusCash;
    public string uuid;
    public string TIP;
}
