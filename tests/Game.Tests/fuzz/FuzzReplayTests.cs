using BlockPuzzle.Fuzz;

namespace BlockPuzzle.Game.Tests.fuzz;

/// <summary>
/// The quick share of the fuzzing (scripts/fuzz.sh runs the long one): every decoder of outside input gets its saved
/// corpus (the seeds, and every input that once made a fault, kept there as it was found) and a few thousand seeded
/// random inputs made from it; none may fault.
/// </summary>
[Collection("World")]
public class FuzzReplayTests
{
    const int RandomInputs = 3000;

    public static IEnumerable<object[]> Targets => FuzzTargets.Names.Select(n => new object[] { n });

    static string CorpusRoot => Path.Combine(AppContext.BaseDirectory, "fuzz-corpus");

    [Theory]
    [MemberData(nameof(Targets))]
    public void TheSavedCorpusAndSeededRandomInputsPassEveryDecoderWithoutAFault(string name)
    {
        var corpus = FuzzInputs.Corpus(CorpusRoot, name).ToList();
        Assert.NotEmpty(corpus);
        using var target = FuzzTargets.Create(name);
        target.Setup();
        foreach (var (file, bytes) in corpus)
        {
            var fault = Record.Exception(() => target.Run(bytes));
            Assert.True(fault == null, $"{name}/{file}: {fault}");
        }
        int n = 0;
        foreach (var input in FuzzInputs.Random(corpus.Select(c => c.Bytes).ToList(), RandomInputs, seed: 20261223))
        {
            n++;
            var fault = Record.Exception(() => target.Run(input));
            Assert.True(fault == null, $"{name}, random input {n} ({Convert.ToBase64String(input)}): {fault}");
        }
    }

    [Fact]
    public void TheWatchSeesAnExceptionEvenWhenTheGameCatchesItButNotARefusal()
    {
        // The game's boundaries catch everything; the fuzzing finds faults only because the watch sees what they catch.
        using var host = new TestHost("fuzz-watch");
        using var watch = new FaultWatch(e => e is InvalidDataException);

        watch.Begin();
        try { throw new InvalidDataException("refused"); } catch (InvalidDataException) { }
        try { System.Text.Json.JsonDocument.Parse("{"); } catch (System.Text.Json.JsonException) { }
        watch.End();

        watch.Begin();
        try { object o = "text"; _ = (int[])o; } catch (InvalidCastException) { }
        var caught = Assert.Throws<FuzzFault>(watch.End);
        Assert.Contains("InvalidCastException", caught.Message);

        watch.Begin();
        BlockPuzzle.Engine.Log.Exception(new InvalidOperationException("caught by a guard"));
        Assert.Contains("caught by a guard", Assert.Throws<FuzzFault>(watch.End).Message);
    }
}
