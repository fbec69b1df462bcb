namespace BlockPuzzle.Game.Tests.game;

/// <summary>The choice of an offer's shapes, on named shapes: "H…" are hard, the fitting ones are given.</summary>
public class OfferPickerTests
{
    static OfferPicker<string> Picker(int seed, params string[] fitting) =>
        new(new Random(seed), s => fitting.Contains(s), s => s.StartsWith('H'));

    [Fact]
    public void AHardShapeIsNotOfferedTwiceAndASetHoldsAtMostThreeHardOnes()
    {
        var p = Picker(1);
        Assert.True(p.CanAdd("H1"));
        p.Created.Add("H1");
        Assert.False(p.CanAdd("H1"));
        p.Created.Add("A");
        Assert.True(p.CanAdd("A")); // an ordinary one may come again
        p.Created.AddRange(new[] { "H2", "H3" });
        Assert.False(p.CanAdd("A"));
    }

    [Fact]
    public void PickingTakesTheFirstFittingShapeOfTheShuffleAndCountsItElseTheLastUncounted()
    {
        var shapes = new List<string> { "A", "B", "C", "D", "E" };
        var p = Picker(7, "C", "E");
        int placeable = 0;
        var picked = p.PickFitting(shapes, ref placeable);
        Assert.Equal(1, placeable);
        Assert.Equal(shapes.First(s => s is "C" or "E"), picked);
        Assert.Equal(new[] { "A", "B", "C", "D", "E" }, shapes.Order()); // shuffled in place, nothing lost

        var none = Picker(7);
        placeable = 0;
        var last = none.PickFitting(shapes, ref placeable);
        Assert.Equal(0, placeable);
        Assert.Equal(shapes[^1], last);
    }

    [Fact]
    public void TheSameSeedChoosesTheSameSetAndEverySlotIsRecorded()
    {
        string[] Set(int seed)
        {
            var p = Picker(seed, "A", "B", "H1");
            int placeable = 0;
            var ordinary = new List<string> { "A", "B", "C" };
            var hard = new List<string> { "H1", "H2" };
            for (int k = 0; k < 3; k++) p.Choose(k, ordinary, hard, hardPoint: 101, ref placeable);
            Assert.Equal(2, placeable); // slots 0 and 1 look for a fitting shape; slot 2 does not
            return p.Created.ToArray();
        }
        var first = Set(3);
        Assert.Equal(first, Set(3));
        Assert.Equal(3, first.Length);
        Assert.StartsWith("H", first[0]);
        Assert.DoesNotContain("H", first[1]);
        Assert.StartsWith("H", first[2]); // a chance above every draw (0 to 100) always takes a hard shape for slot 2
    }
}
