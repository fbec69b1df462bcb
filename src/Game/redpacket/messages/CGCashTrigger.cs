namespace vuko;

/// <summary>
/// A withdrawal request. It carries the payment account, the phone number and the account holder's name:
/// personal data that is never logged. The amount is fixed; it carries no user input.
/// </summary>
public class CGCashTrigger : CGBase
{
    public float cashNum;
    public string aliPayAccount;
    public string phoneNumber;
    public string realName;

    public CGCashTrigger(string _aliPayAccount, string _phoneNumber, string _realName)
    {
        path = "cash/trigger/v2";
        cashNum = 30;
        aliPayAccount = _aliPayAccount;
        phoneNumber = _phoneNumber;
        realName = _realName;
    }

    // Keeps the personal fields out of any log or debugger display that prints the object.
    public override string ToString() => "CGCashTrigger";
}
