/*
 * Checks how a document with several variants is split into one document per variant, and how an
 * unusable one is refused. The parser throws a FormatException with the reason, and the sim
 * command turns that into an exit code and a message naming the option and the file.
 */
using System.Text.Json.Nodes;
using BlockPuzzle.App.Sim;

namespace BlockPuzzle.App.Tests.Sim;

public class VariantDocumentTests
{
    [Fact]
    public void EachVariantBecomesADocumentOfItsOwnAgainstTheLocalCashService()
    {
        var doc = VariantDocument.Parse("""
            {"enableConfigLoader": false, "configs": [
              {"userLabel": "Fast", "cpLevelInterval": 1, "redPacketConfig": {"isOpenRedEnvelope": true, "redPacketServerUrl": ["https://cash.example.com/cash"]}},
              {"cpLevelInterval": 4}
            ]}
            """);
        // The second variant has no userLabel, yet it is listed as UserA, so a label is there for
        // both.
        Assert.Equal(new[] { "Fast", "UserA" }, doc.Labels);
        var first = JsonNode.Parse(doc.Documents[0])!;
        // Fields outside configs are carried into the split document; configs itself shrinks to
        // the one variant.
        Assert.False(first["enableConfigLoader"]!.GetValue<bool>());
        var configs = first["configs"]!.AsArray();
        Assert.Single(configs);
        Assert.Equal(1, configs[0]!["cpLevelInterval"]!.GetValue<int>());
        // No variant's red packets go to a server named in the document.
        Assert.Equal("http://127.0.0.1:18630/cash", configs[0]!["redPacketConfig"]!["redPacketServerUrl"]![0]!.GetValue<string>());
        Assert.Equal(4, JsonNode.Parse(doc.Documents[1])!["configs"]![0]!["cpLevelInterval"]!.GetValue<int>());
    }

    /// <summary>
    /// A missing configs counts as an empty one. Well-formed JSON with a wrong type, such as
    /// "often" for a number, gets the same reason as text that is no JSON.
    /// </summary>
    [Theory]
    [InlineData("not json", "it is not a game configuration")]
    [InlineData("[1, 2]", "it is no JSON object")]
    [InlineData("""{"configs": []}""", "its configs hold no variant")]
    [InlineData("""{"enableConfigLoader": true}""", "its configs hold no variant")]
    [InlineData("""{"configs": [{"userLabel": "A"}, {"userLabel": "A"}]}""", "two variants are labelled A")]
    [InlineData("""{"configs": [{"cpLevelInterval": "often"}]}""", "it is not a game configuration")]
    public void AnUnusableDocumentIsRefusedWithTheReason(string text, string reason)
    {
        var e = Assert.Throws<FormatException>(() => VariantDocument.Parse(text));
        Assert.StartsWith(reason, e.Message);
    }

    [Fact]
    public void AnUnusableVariantsFileEndsTheRunWithCodeTwo()
    {
        using var temp = new TempFolder();
        var file = Path.Combine(temp.NewFolder(), "variants.json");
        File.WriteAllText(file, """{"configs": []}""");
        var error = new StringWriter();
        // The error goes to the writer passed in, so the message can be read here without
        // capturing the console.
        int code = SimCommand.Run(new SimOptions { VariantsFile = file, OutDir = temp.NewFolder() }, error);
        Assert.Equal(2, code);
        Assert.Contains("--variants " + file + ": its configs hold no variant", error.ToString());
    }
}
