namespace PhoneWheel.I18;

/// <summary>One row of a string sheet: the key with its English and simplified Chinese texts.</summary>
public class LocalizationData : ICloneable
{
    public string Key;
    public string En;
    public string Zh;

    public object Clone() => new LocalizationData { Key = Key, En = En, Zh = Zh };
}
