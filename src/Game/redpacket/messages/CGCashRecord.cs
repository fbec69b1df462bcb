namespace vuko;

/// <summary>Asks for the last withdrawal.</summary>
public class CGCashRecord : CGBase
{
    public CGCashRecord()
    {
        path = "cash/record/v2";
    }
}
