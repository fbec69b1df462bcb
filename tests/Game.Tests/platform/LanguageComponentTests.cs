/*
 * Runs the components that put translated texts and pictures on scene objects, with small fakes
 * standing in for the text and image they write to. Each test builds an inactive object, adds the
 * fake and the localizing component, sets its fields and then activates it, which is when the
 * translation is applied. The language is chosen through the kit before that. Setting it or the
 * fields later would be too late for the first activation.
 */
using BlockPuzzle.Engine;
using VukoGames.i18n;

namespace BlockPuzzle.Game.Tests.platform;

/// <summary>
/// Starts with a font size of 30 and a height of 50, so a test can tell a value left alone from one
/// that was applied.
/// </summary>
sealed class FakeText : Component, ILocalizableText
{
    public string Text { get; set; } = "";
    public Color Color { get; set; } = Color.White;
    public LangFont Font { get; set; }
    public float FontSize { get; set; } = 30;
    public bool BestFit { get; set; }
    public float Height { get; set; } = 50;
}

/// <summary>
/// Counts the calls of SetNativeSize, which leave no other trace on the fake.
/// </summary>
sealed class FakeImage : Component, ILocalizableImage
{
    public Sprite Sprite { get; set; }
    public bool PreserveAspect { get; set; }
    public int NativeSized;
    public void SetNativeSize() => NativeSized++;
}

[Collection("World")]
public class LanguageComponentTests : IDisposable
{
    readonly PlatformKit _kit = new();

    public void Dispose() => _kit.Dispose();

    static (SceneObject Obj, FakeText Text) TextObject(string authored = "")
    {
        var o = new SceneObject("label");
        // Switched off before components are added, so they do not act until the test has set
        // their fields.
        o.SetActive(false);
        var t = o.AddComponent<FakeText>();
        t.Text = authored;
        return (o, t);
    }

    [Fact]
    public void LocalizedTextFillsXxxThenCapitalisesOnEveryEnable()
    {
        _kit.Lang = "en";
        var (o, t) = TextObject();
        var l = o.AddComponent<vuko.LocalizedText>();
        l.textID = "zhanghao";
        l.XXX = "ignored";
        l.capitalized = true;
        o.SetActive(true);
        Assert.Equal("ALIPAY ACCOUNT", t.Text);

        var m = vuko.LanguageLocalizationManager.GetInstance();
        // Tells the order of the steps: capitalising before filling would leave "PAY ten NOW".
        m.localization["withx"] = "pay XXX now";
        l.textID = "withx";
        l.XXX = "ten";
        // Going off and on again is what makes the component read its changed fields.
        o.SetActive(false);
        o.SetActive(true);
        Assert.Equal("PAY TEN NOW", t.Text);
    }

    [Fact]
    public void LocalizedTextTakesARandomColourFromItsGradientWhenAsked()
    {
        var (o, t) = TextObject();
        var l = o.AddComponent<vuko.LocalizedText>();
        l.textID = "tixian";
        l.randomColor = true;
        // Both ends are red, so whichever point is picked at random the colour is known.
        l.colorRange = new ColorGradient { Keys = new[] { (0f, Color.Red), (1f, Color.Red) } };
        o.SetActive(true);
        Assert.Equal("Withdraw", t.Text);
        Assert.Equal(Color.Red, t.Color);
    }

    [Theory]
    [InlineData("zh", "Replay", "再玩一次")]
    [InlineData("en", "Replay", "Replay")]
    [InlineData("zh", "no such key", "no such key")]
    public void LangTextTranslatesTheAuthoredKeyAtCreation(string lang, string key, string shown)
    {
        _kit.Lang = lang;
        var (o, t) = TextObject(key);
        o.AddComponent<LangText>();
        o.SetActive(true);
        Assert.Equal(shown, t.Text);
        // The system's zh is called cn in the language documents; the key without a translation is
        // shown as it is.
        Assert.Equal(lang == "zh" ? "cn" : "en", Lang.Instance.Language);
        Assert.NotEmpty(Lang.Instance.LangNames.names);
    }

    [Fact]
    public void LangTextAppliesTheFirstConfigOfTheLanguageAndKeepsZeroSizes()
    {
        _kit.Lang = "en";
        var (o, t) = TextObject("Play");
        var lt = o.AddComponent<LangText>();
        // Only the second entry may take effect. Its font size of 0 means leave as is, so 30
        // stays, while its height of 70 replaces 50; the third entry matches too but comes later.
        lt.langConfigs = new[]
        {
            new LangTextConfig { langName = "cn", bestFit = true, fontSize = 99, height = 99 },
            new LangTextConfig { langName = "en", bestFit = true, fontSize = 0, height = 70 },
            new LangTextConfig { langName = "en", bestFit = false, fontSize = 12, height = 12 },
        };
        o.SetActive(true);
        Assert.True(t.BestFit);
        Assert.Equal(30, t.FontSize);
        Assert.Equal(70, t.Height);
    }

    [Theory]
    [InlineData("zh", "cn")]
    [InlineData("zh-Hant", "cn")]
    [InlineData("en", "en")]
    [InlineData("ja", "en")]
    public void LangImgShowsTheSpriteOfTheSystemLanguage(string lang, string expected)
    {
        // Chinese in either form takes the cn sprite and a language without a sprite, such as ja,
        // the en one.
        _kit.Lang = lang;
        var cn = new Sprite(new Picture(2, 2), "cn");
        var en = new Sprite(new Picture(2, 2), "en");
        var o = new SceneObject("img");
        o.SetActive(false);
        var image = o.AddComponent<FakeImage>();
        var li = o.AddComponent<LangImg>();
        li.CnSprite = cn;
        li.EnSprite = en;
        li.isNativeSize = true;
        o.SetActive(true);
        Assert.Equal(expected, image.Sprite.Name);
        Assert.True(image.PreserveAspect);
        Assert.Equal(1, image.NativeSized);
    }
}
