namespace vuko;

/// <summary>Opens the waiting packet: asks for its money. The body is the empty object.</summary>
public class CGCash : CGBase
{
    public CGCash()
    {
        path = "cash/v2";
    }
}
