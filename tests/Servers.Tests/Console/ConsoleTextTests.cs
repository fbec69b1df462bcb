/*
 * Checks the console's rules that need no running server, by calling them directly with texts and
 * comparing the results. It covers hashing and weighing passwords, masking account names, checking
 * an edited configuration, adding a variant's label to cash addresses and drawing charts into a
 * page. The configuration tests start from the packaged document and break one thing at a time.
 * The last test runs the password command on a temporary directory and reads back the settings it
 * wrote.
 */
using BlockPuzzle.Game;
using BlockPuzzle.Servers.OperatorConsole;

namespace BlockPuzzle.Servers.Tests.Console;

/// <summary>The console's small rules: passwords, masks, the configuration check and the labelled cash addresses.</summary>
public sealed class ConsoleTextTests
{
    [Fact]
    public void APasswordHashIsSaltedAndChecksOnlyItsPassword()
    {
        var a = ConsolePassword.Hash("correct horse", 1000);
        var b = ConsolePassword.Hash("correct horse", 1000);
        // The same password hashed twice differs because of the salt, so two operators with one
        // password cannot be told from their hashes.
        Assert.NotEqual(a, b);
        Assert.DoesNotContain("correct horse", a);
        Assert.True(ConsolePassword.Verify("correct horse", a));
        Assert.False(ConsolePassword.Verify("correct horsE", a));
        Assert.False(ConsolePassword.Verify("", a));
        // Anything malformed, null included, must give false and not throw. One entry names the
        // right algorithm but has a tiny count and short fields; another has longer fields under a
        // different algorithm.
        foreach (var broken in new[] { null, "", "correct horse", "pbkdf2-sha256$10$AAAA$AAAA", "md5$1000$" + Convert.ToBase64String(new byte[16]) + "$" + Convert.ToBase64String(new byte[32]) })
        {
            Assert.False(ConsolePassword.IsWellFormed(broken));
            Assert.False(ConsolePassword.Verify("correct horse", broken));
        }
    }

    /// <summary>
    /// The mask keeps the length and shows the last four characters of long texts: 11 characters
    /// become 7 dots and 4 digits. Short texts show less, or they would be given away: one of
    /// three, none of two.
    /// </summary>
    [Theory]
    [InlineData("13800001234", "•••••••1234")]
    [InlineData("pay@example.test", "••••••••••••test")]
    [InlineData("abc", "••c")]
    [InlineData("ab", "••")]
    [InlineData("", "")]
    [InlineData("李雷雷", "••雷")]
    public void MasksHideAllButTheLastCharacters(string text, string shown) => Assert.Equal(shown, ConsoleMask.Mask(text));

    static string Packaged() => Config.ServedConfiguration.Document;

    /// <summary>
    /// Each document comes with a part of the message expected. A `configs` of the wrong type
    /// counts as not parsing, while a missing one is treated like an empty list.
    /// </summary>
    public static TheoryData<string, string> Documents => new()
    {
        { "not json", "does not parse" },
        { "{\"configs\": 3}", "does not parse" },
        { "{\"configs\": []}", "at least one variant" },
        { "{}", "at least one variant" },
    };

    [Theory]
    [MemberData(nameof(Documents))]
    public void ADocumentThatIsNoConfigurationIsRefused(string document, string problem) =>
        Assert.Contains(problem, ConfigDocumentCheck.Problem(document));

    [Fact]
    public void EveryVariantMustKeepItsLabelAnAdNetworkAndARedPacketUrl()
    {
        // Null means no problem. The unchanged document has to pass first, so that each refusal
        // below is due to its one change.
        Assert.Null(ConfigDocumentCheck.Problem(Packaged()));
        var root = System.Text.Json.Nodes.JsonNode.Parse(Packaged())!;
        // Works on a deep copy, so changes do not add up. It alters the second variant, which also
        // shows that the check does not stop at the first.
        string With(Action<System.Text.Json.Nodes.JsonObject> change)
        {
            var copy = root.DeepClone();
            change(copy["configs"]![1]!.AsObject());
            return copy.ToJsonString();
        }
        Assert.Contains("at least one ad network", ConfigDocumentCheck.Problem(With(v => v["adConfigs"] = new System.Text.Json.Nodes.JsonArray())));
        // A missing list is refused just like the empty one above.
        Assert.Contains("at least one ad network", ConfigDocumentCheck.Problem(With(v => v.Remove("adConfigs"))));
        Assert.Contains("red-packet URL", ConfigDocumentCheck.Problem(With(v => v["redPacketConfig"]!["redPacketServerUrl"] = new System.Text.Json.Nodes.JsonArray("ftp://x"))));
        Assert.Contains("red-packet URL", ConfigDocumentCheck.Problem(With(v => v.Remove("redPacketConfig"))));
        Assert.Contains("userLabel", ConfigDocumentCheck.Problem(With(v => v["userLabel"] = "two\nlines")));
        // Gives the second variant the first one's label: labels tell the variants apart, so two
        // may not be equal.
        Assert.Contains("same userLabel", ConfigDocumentCheck.Problem(With(v => v["userLabel"] = root["configs"]![0]!["userLabel"]!.GetValue<string>())));
    }

    [Fact]
    public void OnlyTheServersOwnCashAddressIsServedPerLabel()
    {
        var baseUri = new Uri("http://127.0.0.1:41234/");
        // The first variant has a label with a space and one address on another host; the second
        // has the server's own address with a trailing slash.
        var document = """{"configs":[{"userLabel":"A b","redPacketConfig":{"redPacketServerUrl":["http://127.0.0.1:41234/cash","https://elsewhere.test/cash"]}},{"userLabel":"B","redPacketConfig":{"redPacketServerUrl":["http://127.0.0.1:41234/cash/"]}}]}""";
        var served = System.Text.Json.Nodes.JsonNode.Parse(LabelledCashAddresses.Label(document, baseUri))!;
        // The label becomes one part of the path, so its space is escaped as %20.
        Assert.Equal("http://127.0.0.1:41234/cash/ab/A%20b", served["configs"]![0]!["redPacketConfig"]!["redPacketServerUrl"]![0]!.GetValue<string>());
        // An address on another host is left as it was.
        Assert.Equal("https://elsewhere.test/cash", served["configs"]![0]!["redPacketConfig"]!["redPacketServerUrl"]![1]!.GetValue<string>());
        // The trailing slash is taken up: "/cash/" becomes "/cash/ab/B", with no double slash.
        Assert.Equal("http://127.0.0.1:41234/cash/ab/B", served["configs"]![1]!["redPacketConfig"]!["redPacketServerUrl"]![0]!.GetValue<string>());
        // A text that does not parse comes back unchanged instead of throwing.
        Assert.Equal("not json", LabelledCashAddresses.Label("not json", baseUri));
        // An edited document that kept an old labelled address is served with the variant's own label.
        var renamed = document.Replace("\"B\"", "\"C\"").Replace("41234/cash/\"", "41234/cash/ab/B\"");
        var again = System.Text.Json.Nodes.JsonNode.Parse(LabelledCashAddresses.Label(renamed, baseUri))!;
        // The old label is replaced and not added to: "/cash/ab/B" becomes "/cash/ab/C", not
        // "/cash/ab/B/ab/C".
        Assert.Equal("http://127.0.0.1:41234/cash/ab/C", again["configs"]![1]!["redPacketConfig"]!["redPacketServerUrl"]![0]!.GetValue<string>());
    }

    [Fact]
    public void AChartIsAnImageAndNoneOfItsTextReachesThePage()
    {
        // The drawing goes into the page as base64 data of an image, so its tags never become the
        // page's own. The caption is escaped for the `alt` attribute.
        var html = new ConsoleHtml("t", null, null).Chart("<svg><text><script>alert(1)</script><b>event</b></text></svg>", "a <caption>").Finish();
        Assert.DoesNotContain("<script", html);
        Assert.DoesNotContain("<b>", html);
        Assert.DoesNotContain("<caption>", html);
        Assert.Contains("<img alt=\"a &lt;caption&gt;\" src=\"data:image/svg+xml;base64,", html);
    }

    /// <summary>
    /// A password needs at least 12 characters. Most refused cases here are that long, so it is the
    /// list that stops them, also with digits or signs around a common word or in another case.
    /// </summary>
    [Theory]
    [InlineData("eleven char", true)] // 11 characters
    [InlineData("password1234", true)] // a common one with digits added
    [InlineData("Password2024!", true)]
    [InlineData("!!iloveyou!!", true)]
    [InlineData("123456789012", true)]
    [InlineData("LeaveMeAlone", true)] // on the list itself, whatever the case
    [InlineData("twelve chars", false)]
    [InlineData("correct horse battery", false)]
    public void ShortAndCommonPasswordsAreRefused(string password, bool refused)
    {
        Assert.True(CommonPasswords.Count > 20_000, "the shipped list is there");
        Assert.Equal(refused, ConsolePassword.Weakness(password) != null);
    }

    [Fact]
    public void ThePasswordCommandStoresOnlyASaltedHashReadableByItsOwner()
    {
        var dir = Directory.CreateTempSubdirectory("bp-console-password-").FullName;
        try
        {
            var output = new StringWriter();
            var error = new StringWriter();
            // The command reads the password from its input and returns 2 when it refuses, 0 when
            // it has done its work.
            Assert.Equal(2, ConsolePasswordCommand.Run(new[] { "alice", "--data-dir", dir }, new StringReader("short\n"), output, error, () => dir));
            Assert.Equal(2, ConsolePasswordCommand.Run(new[] { "alice", "--data-dir", dir }, new StringReader("Password2024!\n"), output, error, () => dir));
            Assert.Contains("commonest passwords", error.ToString());
            // The password is good here: it is the space in the operator's name that is refused.
            Assert.Equal(2, ConsolePasswordCommand.Run(new[] { "al ice", "--data-dir", dir }, new StringReader("long enough password\n"), output, error, () => dir));
            Assert.Equal(0, ConsolePasswordCommand.Run(new[] { "alice", "--data-dir", dir }, new StringReader("long enough password\n"), output, error, () => dir));
            var file = Path.Combine(dir, "servers", ConsoleSettings.FileName);
            Assert.DoesNotContain("long enough password", File.ReadAllText(file));
            var settings = ConsoleSettings.Load(file);
            Assert.True(ConsolePassword.Verify("long enough password", settings.Operators.Single(o => o.Name == "alice").PasswordHash));
            // The mode must be exactly read and write for the owner, with nothing for group or
            // others. Windows has no such modes to ask for.
            if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
            // Removing asks for no password, so an empty input will do. With the only operator
            // gone, the settings read back as not enabled.
            Assert.Equal(0, ConsolePasswordCommand.Run(new[] { "alice", "--data-dir", dir, "--remove" }, new StringReader(""), output, error, () => dir));
            Assert.False(ConsoleSettings.Load(file).Enabled);
        }
        finally { Directory.Delete(dir, true); }
    }
}
