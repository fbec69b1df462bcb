/*
 * Checks how WheelSettings treats its JSON file: the first start writes defaults that load back
 * equal, omitted texts take the defaults of their language, and a bad or unknown setting throws an
 * error that names it. The tests work on real files in a temporary directory. xUnit builds a new
 * instance for each case, so Write and Dispose only ever touch that case's own directory.
 */
using BlockPuzzle.Servers.Wheel;

namespace BlockPuzzle.Servers.Tests.Wheel;

public sealed class WheelSettingsTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("bp-wheel-settings-").FullName;

    [Fact]
    public void TheFirstStartWritesTheDefaultsWhichLoadBackTheSame()
    {
        var created = WheelSettings.LoadOrCreate(null, _dir);
        var file = Path.Combine(_dir, WheelSettings.FileName);
        Assert.True(File.Exists(file));
        var loaded = WheelSettings.Load(file);
        Assert.Equal(created.FragmentGoal, loaded.FragmentGoal);
        // Projecting to value tuples compares the segments by content and order, whatever equality
        // the segment type defines.
        Assert.Equal(created.Segments.Select(g => (g.Fragments, g.Weight)), loaded.Segments.Select(g => (g.Fragments, g.Weight)));
        Assert.Equal(created.SignInFragments, loaded.SignInFragments);
        Assert.Equal(created.Chinese.NoPrizeLabel, loaded.Chinese.NoPrizeLabel);
        Assert.Contains("谢谢参与", File.ReadAllText(file)); // readable, not escaped
    }

    [Fact]
    public void TextsLeftOutKeepTheirLanguagesDefaults()
    {
        var file = Write("""{ "PhoneModel": "Orbis 3", "Chinese": { "NoPrizeLabel": "再来一次" } }""");
        var s = WheelSettings.Load(file);
        Assert.Equal(("Orbis 3", "再来一次"), (s.PhoneModel, s.Chinese.NoPrizeLabel));
        Assert.Equal(WheelTexts.Chinese().VideoTask, s.Chinese.VideoTask);
        Assert.Equal(WheelTexts.English().ExchangeAccepted, s.English.ExchangeAccepted);
    }

    /// <summary>
    /// Each row pairs a JSON text with words the error message must contain. Positions in messages
    /// count from one: in the "segment 2" row the wrong zero is at index 1. The rows built by
    /// Segments have eight entries, so the count check cannot be what rejects them.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { """{ "FragmentGoal": 99 }""", "FragmentGoal" },
        { """{ "Segments": [ { "Fragments": 1, "Weight": 1 } ] }""", "8 segments" },
        { Segments((1, 1), (1, 1), (1, 1), (1, 1), (1, 1), (1, 1), (1, 1), (3, 1)), "last segment" },
        { Segments((1, 1), (0, 1), (1, 1), (1, 1), (1, 1), (1, 1), (1, 1), (0, 1)), "segment 2" },
        { Segments((1, 0), (1, 0), (1, 0), (1, 0), (1, 0), (1, 0), (1, 0), (0, 0)), "Weight above 0" },
        { """{ "SignInFragments": [1, 2, 3] }""", "SignInFragments" },
        { """{ "VideoTask": { "Goal": 0, "FreeDraws": 1 } }""", "VideoTask" },
        { """{ "English": { "VideoTask": "TIP: watch {0}" } }""", "English.VideoTask" },
        { """{ "PhoneModel": "TIP:9" }""", "PhoneModel" },
        { """{ "Chinese": { "ExchangeNotEnough": "需要{2}个" } }""", "Chinese.ExchangeNotEnough" },
        { """{ "DailyFreeDraw": 3 }""", "DailyFreeDraw" },
    };

    /// <summary>
    /// Inserts plain integers only, so the values need no JSON escaping.
    /// </summary>
    static string Segments(params (int Fragments, int Weight)[] segments) =>
        "{ \"Segments\": [" + string.Join(", ", segments.Select(g => $"{{\"Fragments\": {g.Fragments}, \"Weight\": {g.Weight}}}")) + "] }";

    [Theory, MemberData(nameof(BadFiles))]
    public void ASettingOutOfRangeOrUnknownStopsTheStartNamingIt(string json, string named)
    {
        var e = Assert.Throws<InvalidOperationException>(() => WheelSettings.Load(Write(json)));
        Assert.Contains(named, e.Message);
    }

    string Write(string json)
    {
        var file = Path.Combine(_dir, Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(file, json);
        return file;
    }

    public void Dispose() => Directory.Delete(_dir, true);
}
