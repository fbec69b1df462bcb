/// <summary>
/// The choice of the shapes of a new offer, drawn from the world's random source in a fixed order: the
/// hard-piece chance by the commits so far, the shuffle, the first shape that fits and may still be added (at
/// most three hard pieces in a set, a hard one not twice). Pure: what fits and what is hard are asked of the caller.
/// </summary>
internal sealed class OfferPicker<TShape> where TShape : class
{
    static readonly (int Above, int Point)[] HardTable =
    {
        (150, 90), (135, 80), (120, 70), (105, 60), (90, 50), (75, 40), (60, 35), (45, 30), (30, 20), (15, 10),
    };

    readonly Random _random;
    readonly Func<TShape, bool> _fits;
    readonly Func<TShape, bool> _isHard;

    public OfferPicker(Random random, Func<TShape, bool> fits, Func<TShape, bool> isHard)
    {
        _random = random;
        _fits = fits;
        _isHard = isHard;
    }

    /// <summary>The shapes chosen for the set being built, in slot order.</summary>
    public List<TShape> Created { get; } = new();

    /// <summary>The chance (in hundred-and-firsts) that slot 2 offers a hard piece after this many commits.</summary>
    public static int HardPointFor(float countBlock)
    {
        foreach (var (above, point) in HardTable) if (countBlock > above) return point;
        return 0;
    }

    /// <summary>Swaps every place with a random one, in place order.</summary>
    public void Shuffle(List<TShape> list)
    {
        for (int i = 0; i < list.Count; i++)
        {
            int k = _random.Next(0, list.Count);
            (list[i], list[k]) = (list[k], list[i]);
        }
    }

    /// <summary>A hard shape already in the set is not taken again, and a set holds at most three hard ones.</summary>
    public bool CanAdd(TShape shape)
    {
        if (Created.Contains(shape) && _isHard(shape)) return false;
        int hard = 0;
        foreach (var t in Created) if (_isHard(t)) hard++;
        return hard < 3;
    }

    /// <summary>After a shuffle, the first shape that fits and may be added (counted as placeable); else the last one.</summary>
    public TShape PickFitting(List<TShape> list, ref int placeable)
    {
        Shuffle(list);
        TShape last = null;
        foreach (var t in list)
        {
            last = t;
            if (_fits(t) && CanAdd(t))
            {
                placeable++;
                return t;
            }
        }
        return last;
    }

    /// <summary>
    /// The shape of one slot of the set: a random ordinary shape is drawn first; slot 0 then takes a fitting hard
    /// shape, slot 1 a fitting ordinary one, slot 2 a random hard one by the hard-piece chance. Added to <see cref="Created"/>.
    /// </summary>
    public TShape Choose(int slot, List<TShape> ordinary, List<TShape> hard, int hardPoint, ref int placeable)
    {
        var chosen = ordinary[_random.Next(0, ordinary.Count)];
        switch (slot)
        {
            case 0: chosen = PickFitting(hard, ref placeable); break;
            case 1: chosen = PickFitting(ordinary, ref placeable); break;
            default:
                if (_random.Next(0, 101) < hardPoint)
                {
                    Shuffle(hard);
                    chosen = hard[_random.Next(0, hard.Count)];
                }
                break;
        }
        Created.Add(chosen);
        return chosen;
    }
}
