/*
 * Exercises the command line of the sim verb through CommandLine.ParseSim, and the way
 * SimOptions.Players divides the games among simulated players. Nothing is simulated: the file
 * names are made up, and the parser accepts or refuses them without the files being there.
 */
using BlockPuzzle.App.Sim;
using BlockPuzzle.Game.Scene;

namespace BlockPuzzle.App.Tests.Sim;

public class SimArgumentTests
{
    /// <summary>
    /// Each message is compared as a prefix, so the wording after it may vary. In the -h row the
    /// word stands where a value belongs, so it is reported as a missing value and does not ask for
    /// help. The seed 2147483647 is the largest int, which leaves no room to count up for further
    /// players.
    /// </summary>
    public static TheoryData<string[], string> BadArguments() => new()
    {
        { new[] { "--out", "o" }, "sim needs --variants FILE" },
        { new[] { "--variants", "v.json" }, "sim needs --out DIR" },
        { new[] { "--variants", "v.json", "--out", "o", "--games", "0" }, "--games must be 1" },
        { new[] { "--variants", "v.json", "--out", "o", "--games", "many" }, "--games takes a whole number, not 'many'" },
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
        Assert.StartsWith(message, error);
        Assert.False(help);
    }

    [Fact]
    public void EveryOptionSetsItsOwnField()
    {
        // The strategy name is accepted with a capital, and -4 is taken as a value despite its
        // leading dash, unlike -h after --variants. Relative paths come back as full ones.
        var o = CommandLine.ParseSim(new[]
        {
            "--variants", "v.json", "--out", "report", "--games", "300", "--seed", "-4", "--strategy", "Cautious",
            "--games-per-player", "7", "--cash-settings", "cash.json", "--workers", "3", "--lang", "en",
        }, out var error, out _);
        Assert.Null(error);
        Assert.Equal(Path.GetFullPath("v.json"), o.VariantsFile);
        Assert.Equal(Path.GetFullPath("report"), o.OutDir);
        Assert.Equal(Path.GetFullPath("cash.json"), o.CashSettingsFile);
        Assert.Equal((300, -4, AutoplayStrategy.Cautious, 7, 3, "en"), (o.Games, o.Seed, o.Strategy, o.GamesPerPlayer, o.Workers, o.Lang));
    }

    [Theory]
    [InlineData(10, 4, new[] { 4, 4, 2 })]
    [InlineData(8, 4, new[] { 4, 4 })]
    [InlineData(3, 50, new[] { 3 })]
    public void GamesAreSplitIntoPlayersOfAtMostTheirShare(int games, int perPlayer, int[] expected)
    {
        // Players are filled in turn and the last takes the remainder: 10 games at 4 each give 4,
        // 4 and 2. Player numbers count from 0.
        var o = new SimOptions { Games = games, GamesPerPlayer = perPlayer };
        Assert.Equal(expected, o.Players().Select(p => p.Games));
        Assert.Equal(Enumerable.Range(0, expected.Length), o.Players().Select(p => p.Player));
    }

    [Fact]
    public void TheGameItselfStillRefusesAStrayWord()
    {
        // "sim" is a verb only in the first place.
        Assert.Null(CommandLine.Parse(new[] { "--headless", "sim" }, out var error, out _));
        Assert.StartsWith("unexpected argument 'sim'", error);
    }
}
