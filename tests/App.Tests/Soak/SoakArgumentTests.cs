/*
 * Checks the soak command's argument parser: good options land in their fields, and a bad one
 * gives null options with an error that opens with the option's name or calls it unknown.
 */
namespace BlockPuzzle.App.Tests.Soak;

public class SoakArgumentTests
{
    [Fact]
    public void EveryOptionSetsItsOwnFieldAndDefaultMeansTheBuiltInMix()
    {
        // The seed shows that a value may start with a dash, and the two file names come back as
        // full paths.
        var o = CommandLine.ParseSoak(new[] { "--games", "12", "--seed", "-3", "--faults", "f.json", "--minutes", "5", "--lang", "en", "--log", "s.log" }, out var error, out _);
        Assert.Null(error);
        Assert.Equal((12, -3, Path.GetFullPath("f.json"), 5.0, "en", Path.GetFullPath("s.log")), (o.Games, o.Seed, o.FaultsFile, o.Minutes, o.Lang, o.LogFile));
        // A null FaultsFile stands for the built-in mix.
        Assert.Null(CommandLine.ParseSoak(new[] { "--faults", "default" }, out _, out _).FaultsFile);
    }

    [Theory]
    [InlineData(new[] { "--games", "0" }, "--games must be 1")]
    [InlineData(new[] { "--minutes", "soon" }, "--minutes takes a whole number, not 'soon'")]
    [InlineData(new[] { "--faults" }, "--faults needs a value")]
    [InlineData(new[] { "--variants", "v.json" }, "unknown option '--variants'")]
    public void ABadArgumentIsRefusedWithAMessageNamingIt(string[] args, string message)
    {
        Assert.Null(CommandLine.ParseSoak(args, out var error, out _));
        Assert.StartsWith(message, error);
    }
}
