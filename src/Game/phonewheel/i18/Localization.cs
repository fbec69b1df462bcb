using System.Globalization;
using System.Text.Json;
using BlockPuzzle.Engine;
using BlockPuzzle.Game;
using PhoneWheel.Singleton;

namespace PhoneWheel.I18;

/// <summary>
/// The prize wheel's own string table: simplified Chinese on a Chinese device (any variant), English otherwise,
/// from packaged sheets of key/English/Chinese rows ("Json/PhoneWheelLocalizationData0" is the wheel's).
/// A key the sheet lacks is answered with the key itself.
/// </summary>
public class Localization : SingleInstance<Localization>
{
    public const string Key = "Localization_Key";
    public const string SheetPath = "Json/PhoneWheelLocalizationData";

    /// <summary>Loaded sheets by number: key to text in the language current when the sheet was loaded.</summary>
    public Dictionary<int, Dictionary<string, string>> languageDic;

    static readonly JsonSerializerOptions SheetOptions = new() { IncludeFields = true };

    public Localization()
    {
        languageDic = new Dictionary<int, Dictionary<string, string>>();
        // Every run stores the device's language class at its first use of the table.
        ResetLanguage(SystemLanguage.IsChinese(SystemLanguage.Current) ? LanguageEnum.ChineseSimplified : LanguageEnum.English);
    }

    public LanguageEnum CurrentLanguage => (LanguageEnum)Preferences.GetInt(Key, 0);

    public string GetLable(string key, int sheetIndex)
    {
        var sheet = Sheet(sheetIndex);
        return key != null && sheet.TryGetValue(key, out var text) ? text : key;
    }

    /// <summary>The key's text with obj as its argument {0}; the key itself when the sheet lacks it.</summary>
    public string GetLable(string key, string obj, int sheetIndex) => Format(key, sheetIndex, obj);

    /// <summary>The key's text with its arguments {0}, {1}...; the key itself when the sheet lacks it.</summary>
    public string Format(string key, int sheetIndex, params object[] args)
    {
        var sheet = Sheet(sheetIndex);
        if (key == null || !sheet.TryGetValue(key, out var text)) return key;
        try
        {
            return string.Format(CultureInfo.InvariantCulture, text, args);
        }
        catch (FormatException)
        {
            Log.Warning("Localization bad format : " + key);
            return text;
        }
    }

    public void ResetLanguage(LanguageEnum language)
    {
        Preferences.SetInt(Key, (int)language);
        foreach (var index in languageDic.Keys.ToList()) SetLanguage(index, language);
    }

    public void ReleaseLanguageSheet(int sheetIndex) => languageDic.Remove(sheetIndex);

    Dictionary<string, string> Sheet(int index)
    {
        if (!languageDic.TryGetValue(index, out var sheet))
        {
            SetLanguage(index, CurrentLanguage);
            sheet = languageDic[index];
        }
        return sheet;
    }

    void SetLanguage(int index, LanguageEnum language)
    {
        string path = SheetPath + index.ToString(CultureInfo.InvariantCulture);
        var text = BlockPuzzle.Engine.Resources.LoadText(path);
        if (text == null) Log.Error("Localization sheet missing : " + path); // the wheel then shows its keys
        languageDic[index] = text == null ? new Dictionary<string, string>() : ReadSheet(text, language, path);
    }

    /// <summary>The texts of a sheet document in one language; a repeated key keeps its first row.</summary>
    internal static Dictionary<string, string> ReadSheet(string json, LanguageEnum language, string path = "")
    {
        var map = new Dictionary<string, string>();
        LocalizationDataJson doc;
        try
        {
            doc = JsonSerializer.Deserialize<LocalizationDataJson>(json, SheetOptions);
        }
        catch (JsonException e)
        {
            Log.Error("Localization sheet unreadable : " + path + " " + LogText.Excerpt(e.Message));
            return map;
        }
        if (doc?.Data == null) return map;
        foreach (var row in doc.Data)
        {
            if (row?.Key == null) continue;
            if (map.ContainsKey(row.Key))
            {
                Log.Warning("Localization Same Key : " + row.Key);
                continue;
            }
            map.Add(row.Key, language == LanguageEnum.English ? row.En : row.Zh);
        }
        return map;
    }

    /// <summary>
    /// True for Chinese written in simplified characters or without a script or region ("zh", "zh-CN", "zh-Hans");
    /// false for traditional Chinese ("zh-TW", "zh-HK", "zh-Hant") and every other language.
    /// </summary>
    public static bool IsChineseOrSimplified(string code)
    {
        if (!SystemLanguage.IsChinese(code)) return false;
        var parts = code.Trim().ToLowerInvariant().Split('-', '_');
        return !parts.Skip(1).Any(p => p is "hant" or "tw" or "hk" or "mo");
    }
}
