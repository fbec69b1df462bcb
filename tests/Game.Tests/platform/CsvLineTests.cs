/*
 * Pins how one line of the localization table is cut into fields, empty ones included.
 */
using vuko;

namespace BlockPuzzle.Game.Tests.platform;

public class CsvLineTests
{
    /// <summary>
    /// Outer quotes are dropped and protect commas, but doubled quotes inside stay doubled. A quote
    /// that is never closed is plain text, so the comma after it still separates.
    /// </summary>
    public static TheoryData<string, string[]> Cases => new()
    {
        { "key,a,b", new[] { "key", "a", "b" } },
        { "key,\"a, with comma\",b", new[] { "key", "a, with comma", "b" } },
        { "key,\"say \"\"hi\"\"\",b", new[] { "key", "say \"\"hi\"\"", "b" } },
        { "key,,b", new[] { "key", "", "b" } },
        { ",a", new[] { "", "a" } },
        { "key,a,", new[] { "key", "a", "" } },
        { "key,\"\",b", new[] { "key", "", "b" } },
        { "key,\"open,b", new[] { "key", "\"open", "b" } },
        { "key", new[] { "key" } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void SplitsFieldsLeftToRight(string line, string[] expected) =>
        Assert.Equal(expected, LanguageLocalizationManager.SplitCsvLine(line));
}
