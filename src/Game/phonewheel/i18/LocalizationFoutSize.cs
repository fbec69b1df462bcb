using BlockPuzzle.Engine;

namespace PhoneWheel.I18;

/// <summary>Gives its object's text the English font size, once, when the table's language is not Chinese.</summary>
public class LocalizationFoutSize : Component
{
    public bool isFontModefy;
    public int EnFontSize = 57;

    protected override void OnStart()
    {
        var text = GetComponent<Text>();
        if (text == null || !isFontModefy || Localization.Instance.CurrentLanguage == LanguageEnum.ChineseSimplified) return;
        SetSize(text, EnFontSize);
    }

    /// <summary>Sets the size a text is drawn at (the upper bound too when the text shrinks to fit).</summary>
    internal static void SetSize(Text text, int size)
    {
        text.FontSize = size;
        if (text.BestFit) text.MaxSize = size;
    }
}
