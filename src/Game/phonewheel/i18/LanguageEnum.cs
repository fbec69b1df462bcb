namespace PhoneWheel.I18;

/// <summary>The wheel's two interface languages; the identifier text is part of picture names.</summary>
public enum LanguageEnum
{
    ChineseSimplified = 0,
    English = 1,
}
