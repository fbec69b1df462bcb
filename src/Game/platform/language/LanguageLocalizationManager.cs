using System.Runtime.CompilerServices;
using System.Text;
using BlockPuzzle.Engine;
using BlockPuzzle.Game;

namespace vuko;

/// <summary>
/// The interface-language table: the packaged CSV "Localization", one column per supported language, the
/// column chosen by the system language. Texts may hold "XXX"/"YYY" (argument overloads) and "*" (the
/// substitution name). Lives under "GameManagers", instantiated from its packaged template.
/// </summary>
public class LanguageLocalizationManager : UnityGlobalObject<LanguageLocalizationManager>
{
    public const string ResourcePath = "Localization";
    public const string NotFound = "String not found!";
    public const string CurrentLanguageKey = "currentLanguage";

    public Dictionary<string, string> localization;
    public int currentLanguage;

    /// <summary>The key's text with every "*" replaced by the substitution name.</summary>
    public string GetString(string key)
    {
        if (!TryGet(key, out var text)) return NotFound;
        return text.Contains('*') ? text.Replace("*", MyLangUtil.GetName()) : text;
    }

    /// <summary>The key's text with every "XXX" replaced.</summary>
    public string GetString(string key, string XXX)
    {
        if (!TryGet(key, out var text)) return NotFound;
        return text.Replace("XXX", XXX ?? "");
    }

    /// <summary>The key's text with every "XXX", then every "YYY" replaced.</summary>
    public string GetString(string key, string XXX, string YYY)
    {
        if (!TryGet(key, out var text)) return NotFound;
        return text.Replace("XXX", XXX ?? "").Replace("YYY", YYY ?? "");
    }

    public int GetCurrentLanguage() => currentLanguage;

    /// <summary>
    /// (Re)reads the table. A missing resource or a bad line (duplicate key, missing column) throws after
    /// logging the line's key; the lines before it stay loaded.
    /// </summary>
    public void LoadLocalization()
    {
        Resources.AddAssembly(typeof(LanguageLocalizationManager).Assembly);
        var text = Resources.LoadText(ResourcePath)
            ?? throw new FileNotFoundException("packaged resource missing: " + ResourcePath);
        var lines = text.Split('\n');
        localization = new Dictionary<string, string>();
        currentLanguage = SystemLanguage.ColumnIndex(SystemLanguage.Current);
        Preferences.SetInt(CurrentLanguageKey, currentLanguage);
        foreach (var raw in lines)
        {
            var line = raw.EndsWith('\r') ? raw.Substring(0, raw.Length - 1) : raw;
            if (line.Length == 0) continue;
            var fields = SplitCsvLine(line);
            string key = fields.Length > 0 ? fields[0] : "";
            try
            {
                if (fields.Length <= currentLanguage + 1)
                    throw new FormatException($"no column {currentLanguage + 1} for key '{key}'");
                localization.Add(key, fields[currentLanguage + 1]);
            }
            catch (Exception)
            {
                Log.Error("Localization line failed, key: " + key);
                throw;
            }
        }
    }

    bool TryGet(string key, out string text)
    {
        text = null;
        if (localization == null)
        {
            // The table is read on first use. A bad table must not take the caller (a panel, a toast) down:
            // the failure is logged and whatever loaded before the bad line is used.
            try { LoadLocalization(); }
            catch (Exception e) { Log.Error("Localization load failed: " + e.Message); }
        }
        return key != null && localization != null && localization.TryGetValue(key, out text);
    }

    /// <summary>
    /// The fields of one CSV line, left to right: an empty field where a "," or the line's end follows at
    /// once; a double-quoted field (its text is what lies between the quotes, a doubled "" stays as two
    /// characters); or an unquoted run of characters other than ",", "\r", "\n". A "," after a field is consumed.
    /// </summary>
    public static string[] SplitCsvLine(string line)
    {
        var fields = new List<string>();
        if (line == null) return fields.ToArray();
        int p = 0, n = line.Length;
        while (true)
        {
            if (p < n && (line[p] == '\r' || line[p] == '\n')) { p++; if (p >= n) break; continue; }
            if (p >= n || line[p] == ',')
            {
                fields.Add("");
            }
            else if (line[p] == '"' && TryQuoted(line, p, out var quoted, out var end))
            {
                fields.Add(quoted);
                p = end;
            }
            else
            {
                int start = p;
                while (p < n && line[p] != ',' && line[p] != '\r' && line[p] != '\n') p++;
                fields.Add(line.Substring(start, p - start));
            }
            if (p < n && line[p] == ',') { p++; continue; }
            if (p >= n) break;
        }
        return fields.ToArray();
    }

    // From the opening quote at p: the text up to the closing quote (a "" pair is kept and skipped).
    static bool TryQuoted(string line, int p, out string text, out int end)
    {
        var sb = new StringBuilder();
        for (int q = p + 1; q < line.Length; q++)
        {
            if (line[q] != '"') { sb.Append(line[q]); continue; }
            if (q + 1 < line.Length && line[q + 1] == '"') { sb.Append("\"\""); q++; continue; }
            text = sb.ToString();
            end = q + 1;
            return true;
        }
        text = null;
        end = p;
        return false;
    }

    /// <summary>The packaged "LanguageLocalizationManager" template: one object with the manager.</summary>
    public static Template BuildTemplate() =>
        Template.Build("LanguageLocalizationManager", root => root.AddComponent<LanguageLocalizationManager>());

    // The packaged template is there as soon as the game's code is, as a phone build's resources are.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterTemplate() => TemplateLibrary.Register("LanguageLocalizationManager", BuildTemplate);
}
