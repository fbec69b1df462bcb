/*
 * Checks how the sim's command line is read and how its sessions are laid out over a player's
 * days. ParseSim either returns null with a message in its out parameter or returns an options
 * object with no error, and one test covers each outcome. The schedule test calls Lifetime
 * directly with fixed dates, so no clock is involved. The last test goes through Parse, the game's
 * own reader, instead. The tests share no state and can run in any order.
 */
using BlockPuzzle.App.Sim;
using BlockPuzzle.Game.Scene;

namespace BlockPuzzle.App.Tests.Sim;

public class SimArgumentTests
{
    /// <summary>
    /// Rows pair an argument list with the start of the expected message. Apart from the fault
    /// under test, a row supplies both --variants and --out where it can, so that a missing
    /// required option doesn't hide the message being tested.
    /// </summary>
    public static TheoryData<string[], string> BadArguments() => new()
    {
        { new[] { "--out", "o" }, "sim needs --variants FILE" },
        { new[] { "--variants", "v.json" }, "sim needs --out DIR" },
        { new[] { "--variants", "v.json", "--out", "o", "--players", "0" }, "--players must be 1" },
        { new[] { "--variants", "v.json", "--out", "o", "--players", "many" }, "--players takes a whole number, not 'many'" },
        { new[] { "--variants", "v.json", "--out", "o", "--sweep", "cpLevelInterval" }, "--sweep takes NAME=V1,V2" },
        { new[] { "--variants", "v.json", "--out", "o", "--sweep", "a=1,1" }, "--sweep takes each value once" },
        { new[] { "--variants", "v.json", "--out", "o", "--sweep-players", "5" }, "--sweep-players needs --sweep" },
        { new[] { "--variants", "v.json", "--out", "o", "--resamples", "10" }, "--resamples must be 100" },
        { new[] { "--variants", "v.json", "--out", "o", "--strategy", "lucky" }, "--strategy takes greedy, random or cautious, not 'lucky'" },
        { new[] { "--variants", "v.json", "--out", "o", "--workers", "-2" }, "--workers takes a whole number" },
        { new[] { "--out", "o", "--variants", "-h" }, "--variants needs a value" },
        { new[] { "--variants", "v.json", "--out", "o", "--seed", "2147483647" }, "--seed: the players' seeds would run past" },
        { new[] { "--variants", "v.json", "--out", "o", "--headless" }, "unknown option '--headless'" },
        { new[] { "--variants", "a", "--variants", "b", "--out", "o" }, "--variants is given more than once" },
    };

    [Theory]
    [MemberData(nameof(BadArguments))]
    public void ABadArgumentIsRefusedWithAMessageNamingIt(string[] args, string message)
    {
        Assert.Null(CommandLine.ParseSim(args, out var error, out bool help));
        // Only the beginning is compared, so the wording after it, such as the rest of a permitted
        // range, can change without breaking a row.
        Assert.StartsWith(message, error);
        // This matters for the row ending in "-h": where a value is due, it counts as a missing
        // value and not as a request for help.
        Assert.False(help);
    }

    [Fact]
    public void EveryOptionSetsItsOwnField()
    {
        // The seed of -4 shows that a leading minus doesn't stop a number from being taken as a
        // value, and "Cautious" that a capitalised strategy name is accepted.
        var o = CommandLine.ParseSim(new[]
        {
            "--variants", "v.json", "--out", "report", "--players", "300", "--seed", "-4", "--strategy", "Cautious",
            "--games-per-session", "7", "--sessions-per-day", "3", "--days", "5", "--cash-settings", "cash.json", "--ecpm", "ecpm.json",
            "--sweep", "getRedPacketSuccessInterval=30,45", "--sweep-players", "50", "--resamples", "200", "--workers", "3", "--lang", "en",
        }, out var error, out _);
        Assert.Null(error);
        // Relative paths come back absolute, resolved against the current directory.
        Assert.Equal(Path.GetFullPath("v.json"), o.VariantsFile);
        Assert.Equal(Path.GetFullPath("report"), o.OutDir);
        Assert.Equal(Path.GetFullPath("cash.json"), o.CashSettingsFile);
        Assert.Equal(Path.GetFullPath("ecpm.json"), o.EcpmFile);
        Assert.Equal((300, -4, AutoplayStrategy.Cautious, 3, "en"), (o.Players, o.Seed, o.Strategy, o.Workers, o.Lang));
        Assert.Equal(new Lifetime(7, 3, 5), o.Lifetime);
        Assert.Equal(("getRedPacketSuccessInterval", 50, 200), (o.Sweep.Name, o.SweepPlayers, o.Resamples));
        Assert.Equal(new[] { "30", "45" }, o.Sweep.Values);
    }

    /// <summary>
    /// Sessions count from 0 across the whole lifetime. The expected hours fit a day starting at
    /// 10:00 with twelve hours divided by perDay between sessions: 16:00 for the second of two,
    /// 14:00 for the second of three.
    /// </summary>
    [Theory]
    [InlineData(2, 1, "2025-06-02 15:00", "2025-06-02 16:00")]
    [InlineData(2, 2, "2025-06-02 17:00", "2025-06-03 10:00")]
    [InlineData(3, 1, "2025-06-02 13:00", "2025-06-02 14:00")]
    // A session that ran past the next one's hour: that one starts half an hour after it.
    [InlineData(3, 2, "2025-06-02 17:50", "2025-06-02 18:20")]
    public void SessionsAreSpreadOverTheDayAfterThePreviousOne(int perDay, int session, string previousEnded, string starts)
    {
        DateTime At(string s) => DateTime.ParseExact(s, "yyyy-MM-dd HH:mm", System.Globalization.CultureInfo.InvariantCulture);
        var lifetime = new Lifetime(3, perDay, 2);
        Assert.Equal(At(starts), lifetime.Start(At("2025-06-02 00:00"), session, At(previousEnded)));
        Assert.Equal(perDay * 2, lifetime.Sessions);
        // Whole-number division gives the day: session 2 falls on day 1 at two a day, but still on
        // day 0 at three.
        Assert.Equal(session / perDay, lifetime.Day(session));
    }

    [Fact]
    public void TheGameItselfStillRefusesAStrayWord()
    {
        // "sim" is a verb only in the first place.
        Assert.Null(CommandLine.Parse(new[] { "--headless", "sim" }, out var error, out _));
        Assert.StartsWith("unexpected argument 'sim'", error);
    }
}
