namespace vuko;

/// <summary>The last withdrawal as the record panel shows it.</summary>
public class CashRecord
{
    public string cashID;
    public string cashDate;
    public int cashNum;
}
