namespace PhoneWheel.I18;

/// <summary>A sheet of key/English/Chinese rows.</summary>
public class LocalizationDataJson : DataJsonBase<LocalizationData>
{
}
