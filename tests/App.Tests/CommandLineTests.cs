/*
 * Tests the command line parser inside the test process, without starting the executable.
 * CommandLine.Parse hands back its outcome in three parts: the options object, which is null on
 * refusal, the error text and the help flag. The tests feed it argument arrays and check these
 * parts for refused lines, a full set of options, a request for help and options that depend on
 * another. One test also passes the parsed options to AppServices.StartServers and reads the
 * static address in EmbeddedServers, which it has to put back afterwards.
 */
using BlockPuzzle.Game;

namespace BlockPuzzle.App.Tests;

public class CommandLineTests
{
    /// <summary>
    /// Each row pairs an argument array with the beginning of its message. A dash does not by
    /// itself mean a missing value: "-x" and "-h" count as options, while "-3" reaches the number
    /// check of --frames and is refused there. In the last row the line break in the argument comes
    /// back as a backslash and an n, so the message stays on one line.
    /// </summary>
    public static TheoryData<string[], string> BadArguments() => new()
    {
        // A value left out: at the end, or with the next option in its place.
        { new[] { "--frames" }, "--frames needs a value" },
        { new[] { "--log=" }, "--log needs a value" },
        { new[] { "--log", "--headless" }, "--log needs a value, and '--headless' is an option" },
        { new[] { "--seed", "--autoplay", "--headless" }, "--seed needs a value" },
        { new[] { "--data-dir", "-x" }, "--data-dir needs a value" },
        { new[] { "--lang", "-h" }, "--lang needs a value" },
        // A value that does not parse.
        { new[] { "--frames", "abc" }, "--frames takes a whole number of frames, not 'abc'" },
        { new[] { "--frames", "1.5" }, "--frames takes a whole number" },
        { new[] { "--frames", "-3" }, "--frames takes a whole number" },
        { new[] { "--frames", "99999999999999999999" }, "--frames: value out of range" },
        { new[] { "--seed", "7a" }, "--seed takes a whole number, not '7a'" },
        { new[] { "--seed", "-99999999999" }, "--seed: value out of range" },
        { new[] { "--size", "540X960" }, "--size takes WxH" },
        { new[] { "--size", "540x" }, "--size takes WxH" },
        { new[] { "--server-address", "localhost" }, "--server-address needs a port" },
        { new[] { "--server-address", "http://lb.bp.test:80" }, "--server-address takes plain HTTP only to a loopback address" },
        { new[] { "--server-address", "https://lb.bp.test/servers" }, "--server-address takes https://HOST[:PORT]" },
        // Each path option empty.
        { new[] { "--data-dir", "" }, "--data-dir needs a path" },
        { new[] { "--log", " " }, "--log needs a path" },
        { new[] { "--screenshot", "" }, "--screenshot needs a path" },
        { new[] { "--app-config", "" }, "--app-config needs a path" },
        { new[] { "--game-config", "" }, "--game-config needs a path" },
        // Twice: with the second value missing only the first would count.
        { new[] { "--seed", "1", "--seed" }, "--seed is given more than once" },
        // Not options of this program; a flag takes no value.
        { new[] { "--bogus" }, "unknown option '--bogus'" },
        { new[] { "--headless", "false" }, "unexpected argument 'false'" },
        { new[] { "@more-args.txt" }, "unexpected argument '@more-args.txt'" },
        { new[] { "[diagram]", "--headless" }, "unknown option '[diagram]'" },
        { new[] { "--bogus\n[E] forged" }, "unknown option '--bogus\\n[E] forged'" },
    };

    [Theory]
    [MemberData(nameof(BadArguments))]
    public void ABadArgumentIsRefusedWithAMessageNamingIt(string[] args, string message)
    {
        Assert.Null(CommandLine.Parse(args, out var error, out bool help));
        // Only the start is compared, so a row may stop before the part of the message it does not
        // care about.
        Assert.StartsWith(message, error);
        Assert.False(help);
    }

    [Fact]
    public void EveryOptionSetsItsOwnField()
    {
        // The values all differ, so an option stored in another's field would show. --log=out.log
        // covers the form with an equals sign, and -5 a negative seed.
        var o = CommandLine.Parse(new[]
        {
            "--headless", "--realtime", "--frames", "120", "--seed", "-5", "--data-dir", "d", "--lang", "ja",
            "--log=out.log", "--app-config", "a.json", "--game-config", "g.json", "--autoplay", "--dev-keys",
            "--no-servers", "--server-address", "127.0.0.1:0", "--size", "600x1000",
        }, out var error, out bool help);
        Assert.Null(error);
        Assert.False(help);
        Assert.True(o.Headless && o.Realtime && o.Autoplay && o.DevKeys && o.NoServers);
        Assert.Equal((120L, -5, true), (o.Frames, o.Seed, o.SeedGiven));
        // Relative paths come back absolute, resolved against the current directory, which parser
        // and test share.
        Assert.Equal(Path.GetFullPath("d"), o.DataDir);
        Assert.Equal(Path.GetFullPath("out.log"), o.LogFile);
        Assert.Equal((Path.GetFullPath("a.json"), Path.GetFullPath("g.json")), (o.AppConfigFile, o.GameConfigFile));
        Assert.Equal(("ja", "127.0.0.1:0", 600, 1000), (o.Lang, o.ServerAddress, o.WindowWidth, o.WindowHeight));
        Assert.Null(o.Screenshot);

        // --screenshot is refused together with --headless, so it needs a line of its own. With no
        // --seed here, SeedGiven must be false.
        var window = CommandLine.Parse(new[] { "--frames", "60", "--screenshot", "shot.png" }, out error, out _);
        Assert.Null(error);
        Assert.Equal((Path.GetFullPath("shot.png"), false, false), (window.Screenshot, window.Headless, window.SeedGiven));
    }

    [Fact]
    public void AnHttpsServerAddressPointsTheGameElsewhereAndStartsNoServers()
    {
        var o = CommandLine.Parse(new[] { "--server-address", "https://LB.bp.test:8443/" }, out var error, out _);
        Assert.Null(error);
        // The host is lower-cased and the closing slash dropped, while the port stays.
        Assert.Equal("https://lb.bp.test:8443", o.ServerAddress);
        // BaseUrl is static and StartServers changes it; without the restore in the finally block,
        // later tests in this process would see this address.
        var saved = EmbeddedServers.BaseUrl;
        try
        {
            // Null means that no servers were started. The call must come before the checks below,
            // which depend on the address it sets.
            Assert.Null(AppServices.StartServers(o));
            Assert.Equal("https://lb.bp.test:8443", EmbeddedServers.BaseUrl);
            // The packaged documents' addresses (configuration, cash, privacy) follow.
            Assert.Equal("{\"u\":\"https://lb.bp.test:8443/cash\"}", EmbeddedServers.FollowIn("{\"u\":\"http://127.0.0.1:18630/cash\"}"));
            Assert.Equal("https://lb.bp.test:8443/privacy", EmbeddedServers.Follow("http://127.0.0.1:18630/privacy"));
        }
        finally { EmbeddedServers.BaseUrl = saved; }
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void HelpIsShownWhateverElseIsOnTheLine(string flag)
    {
        // --bogus alone is refused, yet help is still reported when its flag comes after the bad
        // option.
        CommandLine.Parse(new[] { "--bogus", flag }, out _, out bool help);
        Assert.True(help);
    }

    [Theory]
    [InlineData(new[] { "--realtime" }, "--realtime needs --headless")]
    [InlineData(new[] { "--headless", "--frames", "5", "--screenshot", "a.png" }, "--screenshot needs the window")]
    public void OptionsThatNeedAnotherAreRefusedWithoutIt(string[] args, string message)
    {
        // Each option is valid by itself; the combination is what gets refused.
        Assert.Null(CommandLine.Parse(args, out var error, out _));
        Assert.StartsWith(message, error);
    }
}
