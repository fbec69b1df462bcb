/*
 * Loads the application language's table on first use of Instance and shares it until a new world
 * is created, when the static handler drops it and the next access loads again. init fills the
 * dictionary that translate searches, then loads the font and the names document.
 */
using System.Text.Json;
using BlockPuzzle.Engine;
using BlockPuzzle.Game;

namespace VukoGames.i18n;

/// <summary>The application-language table ("cn" or "en") behind <see cref="LangText"/>.</summary>
public class Lang
{
    static Lang _instance;
    /// <summary>
    /// The serializer skips public fields by default, and LangNames keeps its data in one.
    /// </summary>
    static readonly JsonSerializerOptions Json = new() { IncludeFields = true };

    static Lang()
    {
        World.WorldCreated += _ => _instance = null;
    }

    Dictionary<string, string> localizedText = new();
    LangNames _langNames = new();
    string _language;
    public LangFont Font;

    public static Lang Instance
    {
        get
        {
            if (_instance == null)
            {
                var lang = new Lang();
                lang.init();
                // Stored only after init returns, so a load that throws leaves this null and the
                // next access tries again.
                _instance = lang;
            }
            return _instance;
        }
    }

    public LangNames LangNames => _langNames;
    public string Language => _language;

    /// <summary>The key's text, or the key itself when the table has none.</summary>
    public string translate(string key) =>
        key != null && localizedText.TryGetValue(key, out var text) ? text : key;

    void init()
    {
        Resources.AddAssembly(typeof(Lang).Assembly);
        _language = ApplicationLanguage();
        var data = Read<LocalizationData>("Lang/" + _language);
        if (data == null) Log.Error("language document missing: Lang/" + _language);
        foreach (var item in data?.items ?? Array.Empty<LocalizationItem>())
        {
            if (item?.key == null) continue;
            // A repeated key keeps its last value; a null value becomes empty text, so translate
            // returns "" rather than the key.
            localizedText[item.key] = item.value ?? "";
        }
        Font = LangFont.Load(data?.fontPath);
        _langNames = Read<LangNames>("Lang/name/" + _language) ?? Read<LangNames>("Lang/name/en") ?? new LangNames();
        // A document that says "names": null overwrites the field's empty-array default, so it is
        // restored here.
        _langNames.names ??= Array.Empty<string>();
    }

    /// <summary>The application language of the settings: "cn" or "en".</summary>
    internal static string ApplicationLanguage() => VukoGames.BuildTools.Config.AppConfig.Instance.lang;

    static T Read<T>(string path) where T : class
    {
        var text = Resources.LoadText(path);
        if (text == null) return null;
        try { return JsonSerializer.Deserialize<T>(text, Json); }
        catch (JsonException e)
        {
            Log.Error($"language document {path} unreadable: {e.Message}");
            return null;
        }
    }
}
