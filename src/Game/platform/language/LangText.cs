/*
 * Swaps the text on its scene object for the translation from Lang when the component is created,
 * then applies the shared font and the sizes configured for that language. The font is static, so
 * later components reuse it until a new world clears it.
 */
using BlockPuzzle.Engine;
using BlockPuzzle.Game;

namespace VukoGames.i18n;

/// <summary>Translates its object's text in place at creation (the text as authored is the key).</summary>
public class LangText : Component
{
    public static LangFont defaultFont;
    public LangTextConfig[] langConfigs = Array.Empty<LangTextConfig>();

    static LangText()
    {
        World.WorldCreated += _ => defaultFont = null;
    }

    protected override void OnCreate()
    {
        var target = LocalizableTargets.FindText(SceneObject);
        if (target == null)
        {
            Log.Warning($"LangText on '{Name}' has no text to translate");
            return;
        }
        var lang = Lang.Instance;
        // A failed load leaves null, so the next component tries again and this text keeps its
        // font.
        if (defaultFont == null && lang.Language != "cn") defaultFont = LangFont.Load("new");
        target.Text = lang.translate(target.Text);
        if (defaultFont != null) target.Font = defaultFont;
        foreach (var config in langConfigs ?? Array.Empty<LangTextConfig>())
        {
            if (config == null || config.langName != lang.Language) continue;
            target.BestFit = config.bestFit;
            // Zero keeps the authored size.
            if (config.fontSize != 0) target.FontSize = config.fontSize;
            if (config.height != 0) target.Height = config.height;
            break;
        }
    }
}
