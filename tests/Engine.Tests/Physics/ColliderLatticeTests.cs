/*
 * Checks that a collider lattice answers for its whole member list exactly as separate point tests
 * do. Piece makes random point sets, Bits makes random accepted sets, and OneByOne works out the
 * expected answer through OverlapPoint; bit i stands for member i throughout. The main test
 * compares both answers on a board aligned to the grid, changes the scene in one way, then
 * compares again and checks whether the lattice still reports itself laid on the grid.
 * World.Create has to come first, since the physics is taken from World.Current.
 */
using System.Numerics;

namespace BlockPuzzle.Engine.Tests.Physics;

/// <summary>
/// A lattice's answer for every member at once must be what point tests one by one give, on a board laid on the grid
/// (answered from shifted masks) and whenever something spoils that layout after a query.
/// </summary>
[Collection("World")]
public class ColliderLatticeTests
{
    // What the lattice must answer: each point tested on its own, passing on an accepted member.
    static UInt128 OneByOne(PhysicsWorld physics, IReadOnlyList<BoxCollider> members, Vector2 anchor, Vector2[] offsets, int mask, UInt128 accepted)
    {
        UInt128 passing = 0;
        for (int i = 0; i < members.Count; i++)
        {
            var p = members[i].Transform.Position;
            // The offsets from Piece already contain the anchor, so it is subtracted here: with
            // anchor (0.96, 0) and no jitter, the first point lands exactly on the member's
            // position.
            var origin = new Vector2(p.X - anchor.X, p.Y - anchor.Y);
            bool all = true;
            foreach (var o in offsets)
            {
                var c = physics.OverlapPoint(origin + o, mask);
                int k = c == null ? -1 : members.ToList().IndexOf(c);
                // An empty spot and a collider outside the list both give -1 and fail the member.
                // The k >= 0 test must come first, because a shift by -1 would wrap to 127 and
                // read another member's bit.
                all &= k >= 0 && ((accepted >> k) & UInt128.One) != 0;
            }
            if (all) passing |= UInt128.One << i;
        }
        return passing;
    }

    /// <summary>
    /// The shift binds tighter than the |, so the first draw fills the upper 64 bits and the second
    /// the lower.
    /// </summary>
    static UInt128 Bits(Random random) => (UInt128)(ulong)random.NextInt64() << 64 | (ulong)random.NextInt64();

    // A piece of a few cells in cell steps from its first, some placed off the cells' middles.
    static (Vector2 Anchor, Vector2[] Offsets) Piece(Random random)
    {
        var cells = new List<(int X, int Y)> { (0, 0) };
        int n = random.Next(1, 6);
        // Each new cell touches one already chosen, so the piece stays connected; a duplicate is
        // skipped and drawn again until there are n cells, 1 to 5.
        while (cells.Count < n)
        {
            var (x, y) = cells[random.Next(cells.Count)];
            var next = random.Next(4) switch { 0 => (x + 1, y), 1 => (x - 1, y), 2 => (x, y + 1), _ => (x, y - 1) };
            if (!cells.Contains(next)) cells.Add(next);
        }
        // Half of the pieces get no jitter. The shift is along x only, and 0.5 puts the points of
        // an aligned board right on the grid lines between cells.
        float jitter = random.Next(6) switch { 0 => 0.2f, 1 => 0.45f, 2 => 0.5f, _ => 0f }; // in cells
        var anchor = new Vector2(random.Next(-1, 2) * 0.96f, random.Next(-1, 2) * 0.96f);
        var offsets = cells.Select(c => anchor + new Vector2(c.X * 0.96f + jitter * 0.96f, c.Y * 0.96f)).ToArray();
        return (anchor, offsets);
    }

    /// <summary>
    /// Each text must match a case label in the test's switch; one without a case leaves the board
    /// unchanged, as "nothing" does.
    /// </summary>
    public static TheoryData<string, bool> Spoilers => new()
    {
        // what happens to the board after the first queries, whether the answers still come from masks
        { "nothing", true },
        { "the container moves by whole cells", true },
        { "the container moves by a third of a cell", false },
        { "a box of the cells' layer lies over a cell", false },
        { "a member leaves the cells' layer", false },
        { "a member moves", false },
        { "a member is switched off", false },
        { "the grid is laid elsewhere", false },
    };

    [Theory, MemberData(nameof(Spoilers))]
    public void EveryMemberIsAnsweredAsItsPointTestsOneByOneAnswer(string spoiler, bool fromMasks)
    {
        World.Create();
        var physics = World.Current.Physics;
        var board = new TestBoard(new Vector3(0.3f, -1.1f, 0));
        var members = new List<BoxCollider>();
        for (int i = 0; i < TestBoard.Size; i++)
            for (int j = 0; j < TestBoard.Size; j++) members.Add(board.Cells[i, j]);
        var first = members[0];
        // The grid starts half a cell (0.48) below and left of the first centre, so that cell
        // centres fall in the middle of grid squares, not on their lines.
        physics.AlignGrid(first.WorldCenter - new Vector2(0.48f), 0.96f);
        var lattice = physics.CreateLattice(members);
        // The seed is the text's length, so a failing case repeats with the same pieces: "nothing"
        // runs with seed 7.
        var random = new Random(spoiler.Length);

        void Compare(int rounds)
        {
            for (int r = 0; r < rounds; r++)
            {
                var (anchor, offsets) = Piece(random);
                // Boards three quarters free, half free and all free.
                UInt128 accepted = r % 3 == 0 ? Bits(random) | Bits(random) : r % 3 == 1 ? Bits(random) : UInt128.MaxValue;
                var expected = OneByOne(physics, members, anchor, offsets, TestBoard.CellMask, accepted);
                Assert.Equal(expected, lattice.Passing(anchor, offsets, TestBoard.CellMask, accepted));
            }
        }

        // These queries run before the change, so anything the lattice keeps from the old layout
        // would show up as a wrong answer in the later rounds.
        Compare(100);
        Assert.True(lattice.LaidOnGrid);
        switch (spoiler)
        {
            case "the container moves by whole cells": board.Container.Transform.Position += new Vector3(0.96f * 2, -0.96f, 0); break;
            case "the container moves by a third of a cell": board.Container.Transform.Position += new Vector3(0.32f, 0, 0); break;
            case "a box of the cells' layer lies over a cell":
                var box = new SceneObject("over") { Layer = TestBoard.CellLayer };
                box.Transform.Position = new Vector3(board.Centre(3, 3) + new Vector2(0.4f, 0), 0);
                box.AddComponent<BoxCollider>().Size = new Vector2(0.5f, 0.5f);
                break;
            case "a member leaves the cells' layer": members[34].SceneObject.Layer = 0; break;
            case "a member moves": members[57].Transform.Position += new Vector3(0.3f, 0.1f, 0); break;
            case "a member is switched off": members[12].SceneObject.SetActive(false); break;
            case "the grid is laid elsewhere": physics.AlignGrid(new Vector2(0.1f, 0.2f), 0.5f); break;
        }
        Compare(300);
        Assert.Equal(fromMasks, lattice.LaidOnGrid);
    }

    [Fact]
    public void ALatticeTakesEachColliderOnceAndAtMost128()
    {
        World.Create();
        var physics = World.Current.Physics;
        // One more than the 128 bits of a UInt128 can stand for; exactly 128 is accepted below and
        // sets every bit of All.
        var boxes = Enumerable.Range(0, 129).Select(i => new SceneObject("b" + i).AddComponent<BoxCollider>()).ToList();
        Assert.Throws<ArgumentException>(() => physics.CreateLattice(boxes));
        Assert.Throws<ArgumentException>(() => physics.CreateLattice(new[] { boxes[0], boxes[1], boxes[0] }));
        Assert.Equal(UInt128.MaxValue, physics.CreateLattice(boxes.Take(128).ToList()).All);
        // With no members there is no bit to set, even though the accepted mask has all of them.
        Assert.Equal(UInt128.Zero, physics.CreateLattice(Array.Empty<BoxCollider>()).Passing(Vector2.Zero, new[] { Vector2.Zero }, LayerMask.Everything, UInt128.MaxValue));
    }
}
