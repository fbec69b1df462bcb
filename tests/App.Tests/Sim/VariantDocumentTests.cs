/*
 * Checks how a document of several variants is split into one game configuration per variant, and
 * how a faulty one is turned away. The tests build small JSON texts from shared fragments, pass
 * them to VariantDocument.Parse, with or without a sweep, and parse the resulting documents again
 * to look at single settings. Refusals are compared with the answer ConfigDocumentCheck gives for
 * the same text, so both must apply one set of rules. The last test takes a refusal through
 * SimCommand to its exit code and error text.
 */
using System.Text.Json.Nodes;
using BlockPuzzle.App.Sim;
using BlockPuzzle.Game;

namespace BlockPuzzle.App.Tests.Sim;

public class VariantDocumentTests
{
    /// <summary>
    /// A bare property, not an object, to be placed inside a variant's braces. The space after the
    /// opening quotes keeps the JSON's own quote from joining the raw string's delimiter.
    /// </summary>
    const string Ads = """ "adConfigs": [{"adID": "debug"}] """;
    const string Cash = """ "redPacketConfig": {"isOpenRedEnvelope": true, "redPacketServerUrl": ["https://cash.example.com/cash"], "getRedPacketSuccessInterval": 30} """;

    /// <summary>
    /// With two dollar signs, only doubled braces interpolate and single ones stay JSON. The text
    /// in more follows the last property directly, so it must bring its own leading comma.
    /// </summary>
    static string Variant(string label, string more = "") => $$"""{"userLabel": "{{label}}", {{Ads}}, {{Cash}}{{more}}}""";

    static string Packaged() => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "GameConfig.json"));

    [Fact]
    public void EachVariantBecomesADocumentOfItsOwnAgainstTheLocalCashService()
    {
        var doc = VariantDocument.Parse($$"""{"enableConfigLoader": false, "configs": [{{Variant("Fast", ", \"cpLevelInterval\": 1")}}, {{Variant("Slow", ", \"cpLevelInterval\": 4")}}]}""");
        Assert.Equal(new[] { "Fast", "Slow" }, doc.Labels);
        Assert.Equal(2, doc.Compared);
        var first = JsonNode.Parse(doc.Documents[0])!;
        // A setting beside configs must survive the split into single-variant documents.
        Assert.False(first["enableConfigLoader"]!.GetValue<bool>());
        var configs = first["configs"]!.AsArray();
        Assert.Single(configs);
        Assert.Equal(1, configs[0]!["cpLevelInterval"]!.GetValue<int>());
        // No variant's red packets go to a server named in the document.
        Assert.Equal("http://127.0.0.1:18630/cash", configs[0]!["redPacketConfig"]!["redPacketServerUrl"]![0]!.GetValue<string>());
        Assert.Equal(4, JsonNode.Parse(doc.Documents[1])!["configs"]![0]!["cpLevelInterval"]!.GetValue<int>());
    }

    [Fact]
    public void ASweepAddsTheFirstVariantOncePerValueWithTheValueWhereverItLives()
    {
        // Only A sets cpLevelInterval, so finding 2 in a swept document proves that it was copied
        // from A and not from B.
        var text = $$"""{"configs": [{{Variant("A", ", \"cpLevelInterval\": 2")}}, {{Variant("B")}}]}""";
        var nested = VariantDocument.Parse(text, SimSweep.Parse("getRedPacketSuccessInterval=45,90"));
        Assert.Equal(new[] { "A", "B", "getRedPacketSuccessInterval=45", "getRedPacketSuccessInterval=90" }, nested.Labels);
        Assert.Equal(2, nested.Compared);
        // The swept documents follow the two variants: index 2 holds 45 and index 3 holds 90, in
        // place of the 30 in the shared fragment.
        var swept = JsonNode.Parse(nested.Documents[3])!["configs"]![0]!;
        Assert.Equal(90, swept["redPacketConfig"]!["getRedPacketSuccessInterval"]!.GetValue<int>());
        // The sweep's name appears only in Labels; the document itself keeps the label of the
        // variant it was copied from.
        Assert.Equal("A", swept["userLabel"]!.GetValue<string>());
        Assert.Equal(2, swept["cpLevelInterval"]!.GetValue<int>());
        var top = VariantDocument.Parse(text, SimSweep.Parse("cpLevelInterval=1,3"));
        Assert.Equal(3, JsonNode.Parse(top.Documents[3])!["configs"]![0]!["cpLevelInterval"]!.GetValue<int>());

        Assert.Contains("has no nothingLikeIt", Assert.Throws<FormatException>(() => VariantDocument.Parse(text, SimSweep.Parse("nothingLikeIt=1,2"))).Message);
        // A value the game's records cannot take is refused as the console would refuse it.
        Assert.Contains("operator console would refuse it", Assert.Throws<FormatException>(() => VariantDocument.Parse(text, SimSweep.Parse("cpLevelInterval=1,often"))).Message);
        // Here SimSweep.Parse itself throws, before a document is involved.
        Assert.Contains("takes two or more values", Assert.Throws<FormatException>(() => SimSweep.Parse("cpLevelInterval=1")).Message);
    }

    // What the operator console refuses, the report refuses, with the console's own words for the rule.
    public static TheoryData<string, string> Refused => new()
    {
        { """{"configs": [{"userLabel": "X"}]}""", "at least one ad network" },
        { """{"configs": [{"userLabel": "X", """ + Ads + "}]}", "red-packet URL" },
        { """{"configs": [{"userLabel": "X", """ + Ads + """, "redPacketConfig": {"redPacketServerUrl": ["ftp://cash"]}}]}""", "red-packet URL" },
        { $$"""{"configs": [{{Variant("A")}}, {{Variant("A")}}]}""", "same userLabel" },
        { $$"""{"configs": [{{Variant("two\\nlines")}}]}""", "userLabel" },
        { """{"configs": []}""", "at least one variant" },
        { "not json", "does not parse" },
        { $$"""{"configs": [{{Variant("A", ", \"cpLevelInterval\": \"often\"")}}]}""", "does not parse" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void ADocumentTheConsoleRefusesIsRefusedNamingTheRule(string text, string rule)
    {
        // Checking the console's text for the rule first makes sure it refused for the expected
        // reason; the exact comparison below then ties Parse to that text.
        var console = ConfigDocumentCheck.Problem(text);
        Assert.Contains(rule, console);
        var e = Assert.Throws<FormatException>(() => VariantDocument.Parse(text));
        Assert.Equal("the operator console would refuse it: " + console, e.Message);
    }

    [Fact]
    public void ThePackagedDocumentPassesAndARefusedFileEndsTheRunWithCodeTwo()
    {
        Assert.Null(ConfigDocumentCheck.Problem(Packaged()));
        Assert.Equal(new[] { "UserA", "UserB" }, VariantDocument.Parse(Packaged()).Labels);
        using var temp = new TempFolder();
        var file = Path.Combine(temp.NewFolder(), "variants.json");
        File.WriteAllText(file, """{"configs": [{"userLabel": "X"}]}""");
        var error = new StringWriter();
        // The error writer is passed in, so the message can be read here without starting a
        // process.
        int code = SimCommand.Run(new SimOptions { VariantsFile = file, OutDir = temp.NewFolder() }, error);
        Assert.Equal(2, code);
        Assert.Contains("--variants " + file + ": the operator console would refuse it: variant 1 (X) must keep at least one ad network", error.ToString());
    }
}
