using BlockPuzzle.Engine;
using BlockPuzzle.Game;

namespace PhoneWheel.I18;

/// <summary>Sets its object's text from the wheel's string table once, when it starts.</summary>
public class LocalizationLable : Component
{
    public string key;
    /// <summary>The argument inserted into the text as {0}.</summary>
    public string value;
    public int sheetIndex;
    public bool isFontModefy;
    public int EnFontSize = 57;

    protected override void OnStart()
    {
        var text = GetComponent<Text>();
        if (text == null) return;
        text.Content = (Localization.Instance.GetLable(key, value, sheetIndex) ?? "").Replace("\\n", "\n");
        if (isFontModefy && !Localization.IsChineseOrSimplified(SystemLanguage.Current)) LocalizationFoutSize.SetSize(text, EnFontSize);
    }
}
