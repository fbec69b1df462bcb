using System.Text;
using BlockPuzzle.Engine;
using vuko;

namespace BlockPuzzle.Fuzz;

/// <summary>
/// The interface-language table (CSV), read by the language manager on first use and asked for texts the way the
/// panels ask: the input is the table's text, put where the packaged table is looked up first. Each input is read in
/// every column the system language can choose.
/// Boundary: the manager's text lookup, which never lets a bad table reach the caller. Refusals: the table's own
/// (a line without the needed column, FormatException; a duplicate key, ArgumentException from the map).
/// A fault: an exception out of the lookup, any other exception on the way, or a text that is null.
/// </summary>
public sealed class LanguageTableTarget : IFuzzTarget
{
    static readonly string[] Languages = { "en", "zh", "ja", "pt", "ko" };

    GameHost _host;
    FaultWatch _watch;
    string _folder;
    LanguageLocalizationManager _manager;

    public string Name => "language";

    public void Setup()
    {
        _host = GameHost.Empty();
        _folder = Path.Combine(_host.DataDir, "table");
        Directory.CreateDirectory(_folder);
        Resources.AddFolder(_folder);
        _manager = LanguageLocalizationManager.GetInstance() ?? throw new InvalidOperationException("no language manager");
        _watch = new FaultWatch(e => e is FormatException || (e is ArgumentException && new System.Diagnostics.StackTrace().ToString().Contains("LoadLocalization")));
    }

    public void Run(ReadOnlySpan<byte> input)
    {
        File.WriteAllBytes(Path.Combine(_folder, "Localization.csv"), input.ToArray());
        string text = Encoding.UTF8.GetString(input);
        string firstKey = text.Split('\n')[0].Split(',')[0].Trim('"', '\r');
        foreach (var lang in Languages)
        {
            BlockPuzzle.Game.LaunchOptions.Current.Lang = lang;
            _manager.localization = null;
            _watch.Begin();
            try
            {
                Check(_manager.GetString(firstKey));
                Check(_manager.GetString(firstKey, "12.34"));
                Check(_manager.GetString(firstKey, "12.34", "56"));
                Check(_manager.GetString("shuruzhanghao"));
                foreach (var line in text.Split('\n')) _ = LanguageLocalizationManager.SplitCsvLine(line.TrimEnd('\r'));
            }
            catch (FuzzFault) { throw; }
            catch (Exception e)
            {
                throw new FuzzFault("the lookup let " + e.GetType().Name + " out: " + e.Message, e);
            }
            _watch.End();
        }
    }

    static void Check(string text)
    {
        if (text == null) throw new FuzzFault("a lookup gave null");
    }

    public void Dispose()
    {
        if (_folder != null) Resources.RemoveFolder(_folder);
        _watch?.Dispose();
        _host?.Dispose();
    }
}
