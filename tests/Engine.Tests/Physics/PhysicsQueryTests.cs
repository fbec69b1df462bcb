/*
 * Pins down what the physics world answers to point and ray queries: which collider wins, in what
 * order hits come, and how distances are measured. Many tests use TestBoard, a ten by ten grid of
 * touching cells 0.96 apart whose row numbers grow downwards; the others place single boxes with
 * the Box helper. Two orders matter throughout: point tests prefer the collider registered first,
 * while rays sort by distance and use registration only to settle ties. The constructor makes a
 * new World, so each test starts with no colliders from another.
 */
using System.Numerics;

namespace BlockPuzzle.Engine.Tests.Physics;

[Collection("World")]
public class PhysicsQueryTests
{
    /// <summary>
    /// Belongs to the World made in the constructor. A test that calls World.Create again has to
    /// read World.Current.Physics anew, as the random board test does.
    /// </summary>
    readonly PhysicsWorld _physics;

    public PhysicsQueryTests()
    {
        World.Create();
        _physics = World.Current.Physics;
    }

    /// <summary>
    /// The position is set in world space after the parent is attached, so a moved parent does not
    /// shift it. Boxes register in the order of the calls, and several tests depend on that.
    /// </summary>
    static SceneObject Box(string name, Vector2 size, Vector3 position = default, int layer = 0, SceneObject parent = null)
    {
        var o = new SceneObject(name, parent) { Layer = layer };
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    [Fact]
    public void EveryBoardCellCentreHitsExactlyItsOwnCell()
    {
        // The board is shifted off the origin so that cell centres do not fall on round numbers.
        var board = new TestBoard(new Vector3(0.3f, -1.1f, 0));
        var found = new List<BoxCollider>();
        for (int i = 0; i < TestBoard.Size; i++)
        for (int j = 0; j < TestBoard.Size; j++)
        {
            found.Clear();
            _physics.OverlapPointAll(board.Centre(i, j), TestBoard.CellMask, found);
            Assert.Equal(new[] { board.Cells[i, j] }, found);
            Assert.Same(board.Cells[i, j], _physics.Raycast(board.Centre(i, j), Vector2.Zero, 10, TestBoard.CellMask).Collider);
        }
    }

    [Fact]
    public void CellCoversPitchExactly()
    {
        var board = new TestBoard();
        var c = board.Centre(4, 4);
        // Half the pitch is 0.48, so 0.479 is still in the cell and 0.481 is already in the next
        // one. A step up leads to row 3, because rows count downwards.
        Assert.Same(board.Cells[4, 4], _physics.OverlapPoint(c + new Vector2(0.479f, 0.479f), TestBoard.CellMask));
        Assert.Same(board.Cells[4, 5], _physics.OverlapPoint(c + new Vector2(0.481f, 0), TestBoard.CellMask));
        Assert.Same(board.Cells[3, 4], _physics.OverlapPoint(c + new Vector2(0, 0.481f), TestBoard.CellMask));
    }

    /// <summary>
    /// Edges belong to both cells that touch there, so a point on one is contained in two cells and
    /// a corner in four. The winner is the cell with the lowest row, then the lowest column: the
    /// corner above and to the left of (2,3) touches (1,2), (1,3), (2,2) and (2,3), and goes to
    /// (1,2).
    /// </summary>
    public static TheoryData<string, float, float, int, int, int> EdgePoints => new()
    {
        // point relative to cell (2,3)'s centre; expected cell; how many cells contain the point
        { "shared vertical edge", 0.48f, 0, 2, 3, 2 },
        { "shared horizontal edge", 0, -0.48f, 2, 3, 2 },
        { "corner of four cells", 0.48f, -0.48f, 2, 3, 4 },
        { "edge with the cell to the left", -0.48f, 0, 2, 2, 2 },
        { "corner with the cells above-left", -0.48f, 0.48f, 1, 2, 4 },
    };

    [Theory]
    [MemberData(nameof(EdgePoints))]
    public void PointsOnSharedEdgesGoToTheFirstRegisteredCell(string what, float dx, float dy, int ei, int ej, int containing)
    {
        var board = new TestBoard();
        var p = board.Centre(2, 3) + new Vector2(dx, dy);
        var all = new List<BoxCollider>();
        _physics.OverlapPointAll(p, TestBoard.CellMask, all);
        // Assert.True is used for its message, which names the failing case.
        Assert.True(containing == all.Count, what);
        Assert.True(board.Cells[ei, ej] == _physics.OverlapPoint(p, TestBoard.CellMask), what);
    }

    [Fact]
    public void TouchingCellsLeaveNoGapWhereverTheBoardSits()
    {
        // Rounding in the world-to-box transform must not drop a point on a shared edge from both cells.
        var rnd = new Random(1);
        for (int k = 0; k < 20; k++)
        {
            // Each round needs its own World, or the cells of earlier boards would remain and
            // could answer first.
            World.Create();
            var physics = World.Current.Physics;
            var board = new TestBoard(new Vector3((float)rnd.NextDouble() * 4 - 2, (float)rnd.NextDouble() * 4 - 2, 0));
            // The loops stop at 8 because each step also uses the next row and column. The
            // midpoint of two neighbouring centres lies on their shared edge, and the midpoint of
            // two diagonal ones on the shared corner.
            for (int i = 0; i < 9; i++)
            for (int j = 0; j < 9; j++)
            {
                var edge = (board.Centre(i, j) + board.Centre(i, j + 1)) * 0.5f;
                var corner = (board.Centre(i, j) + board.Centre(i + 1, j + 1)) * 0.5f;
                Assert.Same(board.Cells[i, j], physics.OverlapPoint(edge, TestBoard.CellMask));
                Assert.Same(board.Cells[i, j], physics.OverlapPoint(corner, TestBoard.CellMask));
            }
        }
    }

    [Fact]
    public void ReRegisteringMovesACellBehindItsNeighboursOnSharedEdges()
    {
        var board = new TestBoard();
        var edge = board.Centre(2, 3) + new Vector2(0.48f, 0);
        // Switching a collider off and on takes it out of the list and appends it at the end. Its
        // right neighbour (2,4) now comes first and wins the shared edge, while the centre, which
        // no other cell contains, still gives the cell itself.
        board.Cells[2, 3].Enabled = false;
        board.Cells[2, 3].Enabled = true;
        Assert.Same(board.Cells[2, 4], _physics.OverlapPoint(edge, TestBoard.CellMask));
        Assert.Same(board.Cells[2, 3], _physics.OverlapPoint(board.Centre(2, 3), TestBoard.CellMask));
    }

    [Fact]
    public void OuterBoardEdgeIsInsideAndBeyondItIsNot()
    {
        var board = new TestBoard();
        // The outer edge at 0.48 from the centre counts as inside. A thousandth further out is a
        // miss, so any tolerance on edges has to stay below that.
        var left = board.Centre(0, 0) - new Vector2(0.48f, 0);
        Assert.Same(board.Cells[0, 0], _physics.OverlapPoint(left, TestBoard.CellMask));
        Assert.Null(_physics.OverlapPoint(left - new Vector2(1e-3f, 0), TestBoard.CellMask));
        Assert.Null(_physics.OverlapPoint(board.Centre(9, 9) + new Vector2(0, -0.5f), TestBoard.CellMask));
    }

    [Fact]
    public void RowAndColumnProbesFindTheirTenCellsNearestFirst()
    {
        var board = new TestBoard(new Vector3(0, 0.5f, 0));
        for (int k = 0; k < TestBoard.Size; k++)
        {
            // The ray starts 5 left of the first centre and runs through the middle of the row, so
            // it touches no cell of the rows above and below. The column probe does the same from
            // 5 above row 0.
            var row = _physics.RaycastAll(board.Centre(k, 0) - new Vector2(5, 0), new Vector2(1, 0), 20, TestBoard.CellMask);
            Assert.Equal(Enumerable.Range(0, 10).Select(j => board.Cells[k, j]), row.Select(h => h.Collider));
            var column = _physics.RaycastAll(board.Centre(0, k) + new Vector2(0, 5), new Vector2(0, -1), 20, TestBoard.CellMask);
            Assert.Equal(Enumerable.Range(0, 10).Select(i => board.Cells[i, k]), column.Select(h => h.Collider));
        }
        var hits = _physics.RaycastAll(board.Centre(3, 0) - new Vector2(5, 0), new Vector2(1, 0), 20, TestBoard.CellMask);
        for (int j = 0; j < 10; j++)
        {
            // Distance is measured to where the ray enters a cell: 5 - 0.48 = 4.52 for the first,
            // then 0.96 more for each. The last is entered at 13.16, well within the length of 20.
            Assert.Equal(4.52f + 0.96f * j, hits[j].Distance, 3);
            Assert.Equal(board.Centre(3, 0).X - 5 + hits[j].Distance, hits[j].Point.X, 4);
            Assert.Equal(board.Centre(3, 0).Y, hits[j].Point.Y, 4);
        }
    }

    [Fact]
    public void RayOrderFollowsDistanceNotRegistrationAndLengthCutsIt()
    {
        var board = new TestBoard();
        var right = board.Centre(5, 9) + new Vector2(5, 0);
        // Shot from the right, the ray meets column 9 first although it was registered last in its
        // row. The direction has length 3, which must not affect the order.
        var back = _physics.RaycastAll(right, new Vector2(-3, 0), 20, TestBoard.CellMask);
        Assert.Equal(Enumerable.Range(0, 10).Select(j => board.Cells[5, 9 - j]), back.Select(h => h.Collider));
        Assert.Same(board.Cells[5, 9], _physics.Raycast(right, new Vector2(-1, 0), 20, TestBoard.CellMask).Collider);

        var left = board.Centre(5, 0) - new Vector2(5, 0);
        // The first cell is entered at 4.52, so a length of 4.5 finds nothing. With 5.5 the ray
        // reaches the entries at 4.52 and 5.48 but not the third at 6.44.
        Assert.Empty(_physics.RaycastAll(left, Vector2.UnitX, 4.5f, TestBoard.CellMask));
        Assert.False(_physics.Raycast(left, Vector2.UnitX, 4.5f, TestBoard.CellMask).IsHit);
        Assert.Equal(2, _physics.RaycastAll(left, Vector2.UnitX, 5.5f, TestBoard.CellMask).Length);
    }

    [Fact]
    public void RayStartingInsideHitsAtDistanceZeroAndDiagonalRaysUseWorldDistance()
    {
        var a = Box("a", new Vector2(2, 2));
        var b = Box("b", new Vector2(2, 2), new Vector3(4, 4, 0));
        // The direction (1, 1) is not a unit vector. The near corner of b is at (3, 3), and its
        // distance must come out as 3 times the root of 2, about 4.243, and not as 3 steps of the
        // direction. The ray starts inside a, so that hit reports distance 0 and the origin
        // itself.
        var hits = _physics.RaycastAll(Vector2.Zero, new Vector2(1, 1), 10, LayerMask.Everything);
        Assert.Equal(new[] { a.GetComponent<BoxCollider>(), b.GetComponent<BoxCollider>() }, hits.Select(h => h.Collider));
        Assert.Equal(0, hits[0].Distance);
        Assert.Equal(Vector2.Zero, hits[0].Point);
        Assert.Equal(3 * MathF.Sqrt(2), hits[1].Distance, 4);
        Assert.Equal(3, hits[1].Point.X, 4);
    }

    [Fact]
    public void EqualDistancesKeepRegistrationOrder()
    {
        // Two boxes stacked so a ray along their shared edge enters both at once.
        var top = Box("top", new Vector2(1, 1), new Vector3(3, 0.5f, 0)).GetComponent<BoxCollider>();
        var bottom = Box("bottom", new Vector2(1, 1), new Vector3(3, -0.5f, 0)).GetComponent<BoxCollider>();
        var hits = _physics.RaycastAll(Vector2.Zero, Vector2.UnitX, 10, LayerMask.Everything);
        Assert.Equal(new[] { top, bottom }, hits.Select(h => h.Collider));
        // Both boxes are entered at x 2.5, so only registration decides. Switching top off and on
        // moves it behind bottom, and the order of the hits turns round with it.
        top.Enabled = false; top.Enabled = true;
        hits = _physics.RaycastAll(Vector2.Zero, Vector2.UnitX, 10, LayerMask.Everything);
        Assert.Equal(new[] { bottom, top }, hits.Select(h => h.Collider));
        Assert.Same(bottom, _physics.Raycast(Vector2.Zero, Vector2.UnitX, 10).Collider);
    }

    [Fact]
    public void ZeroDirectionIsAPointTestAtTheOrigin()
    {
        var board = new TestBoard();
        // Without a direction the length plays no part: the result is whatever contains the
        // origin, at distance 0, or nothing.
        var hits = _physics.RaycastAll(board.Centre(6, 2), Vector2.Zero, 10, TestBoard.CellMask);
        var hit = Assert.Single(hits);
        Assert.Same(board.Cells[6, 2], hit.Collider);
        Assert.Equal(0, hit.Distance);
        Assert.Empty(_physics.RaycastAll(new Vector2(20, 20), Vector2.Zero, 10, TestBoard.CellMask));
    }

    [Fact]
    public void MasksSelectLayers()
    {
        // The slot is created first, so it wins whenever the mask admits both layers, whichever
        // order the layers are named in.
        var slot = Box("slot", new Vector2(2, 2), layer: 9).GetComponent<BoxCollider>();
        var cell = Box("cell", new Vector2(2, 2), layer: 8).GetComponent<BoxCollider>();
        Assert.Same(cell, _physics.OverlapPoint(Vector2.Zero, LayerMask.Of(8)));
        Assert.Same(slot, _physics.OverlapPoint(Vector2.Zero, LayerMask.Of(9)));
        Assert.Same(slot, _physics.OverlapPoint(Vector2.Zero, LayerMask.Of(8, 9)));
        Assert.Null(_physics.OverlapPoint(Vector2.Zero, LayerMask.Of(10)));
        Assert.Null(_physics.OverlapPoint(Vector2.Zero, LayerMask.Nothing));
        // Layer changes apply to the next query.
        slot.SceneObject.Layer = 10;
        Assert.Same(slot, _physics.OverlapPoint(Vector2.Zero, LayerMask.Of(10)));
    }

    [Fact]
    public void NamedLayersBuildMasks()
    {
        // The layer table is static and outlives a World, so it is cleared before the test and
        // again within it.
        Layers.Reset();
        Assert.Equal(8, Layers.Register("BoardCell", 8));
        // Registering the same name with the same number again is allowed and returns that number.
        // A known name with another number, or a taken number with another name, throws.
        Assert.Equal(8, Layers.Register("BoardCell", 8));
        Layers.Register("OfferSlot", 9);
        Assert.Equal((1 << 8) | (1 << 9), LayerMask.Of("BoardCell", "OfferSlot"));
        Assert.Equal("OfferSlot", Layers.NameOf(9));
        Assert.Throws<InvalidOperationException>(() => Layers.Register("BoardCell", 7));
        Assert.Throws<InvalidOperationException>(() => Layers.Register("Other", 9));
        Assert.Throws<KeyNotFoundException>(() => LayerMask.Of("Missing"));
        // A mask is an int with one bit per layer, so valid numbers run from 0 to 31.
        Assert.Throws<ArgumentOutOfRangeException>(() => LayerMask.Of(32));
        Layers.Reset();
        Assert.False(Layers.TryIndexOf("BoardCell", out _));
        Assert.Equal(0, Layers.IndexOf("Default"));
    }

    /// <summary>
    /// A collider takes part only while it is enabled and its object and all parents are active.
    /// Each switch is thrown alone and then set back, so every null result has one cause.
    /// </summary>
    [Fact]
    public void DisabledInactiveAndDestroyedCollidersAreNotHit()
    {
        var parent = new SceneObject("parent");
        var a = Box("a", new Vector2(2, 2), parent: parent).GetComponent<BoxCollider>();
        Assert.Same(a, _physics.OverlapPoint(Vector2.Zero));

        a.Enabled = false;
        Assert.Null(_physics.OverlapPoint(Vector2.Zero));
        Assert.Empty(_physics.RaycastAll(new Vector2(-5, 0), Vector2.UnitX, 10));
        a.Enabled = true;
        Assert.Same(a, _physics.OverlapPoint(Vector2.Zero));

        a.SceneObject.SetActive(false);
        Assert.Null(_physics.OverlapPoint(Vector2.Zero));
        a.SceneObject.SetActive(true);
        parent.SetActive(false);
        Assert.Null(_physics.OverlapPoint(Vector2.Zero));
        Assert.False(_physics.Raycast(new Vector2(-5, 0), Vector2.UnitX, 10).IsHit);
        parent.SetActive(true);
        Assert.Same(a, _physics.OverlapPoint(Vector2.Zero));

        // Destroying the parent takes the child's collider out at once: the query and the empty
        // list are checked without a World step between.
        parent.Destroy();
        Assert.Null(_physics.OverlapPoint(Vector2.Zero));
        Assert.Empty(_physics.Colliders);
    }

    [Fact]
    public void CollidersFollowMovedScaledAndRotatedParents()
    {
        var parent = new SceneObject("parent");
        // The box covers x 0 to 2, so 1.9 is just inside. After the parent moves to x 10 it covers
        // 10 to 12, and the old place must be empty.
        var child = Box("child", new Vector2(2, 1), new Vector3(1, 0, 0), parent: parent);
        var c = child.GetComponent<BoxCollider>();
        Assert.Same(c, _physics.OverlapPoint(new Vector2(1.9f, 0)));

        parent.Transform.Position = new Vector3(10, 0, 0);
        Assert.Null(_physics.OverlapPoint(new Vector2(1.9f, 0)));
        Assert.Same(c, _physics.OverlapPoint(new Vector2(11.9f, 0)));

        parent.Transform.LocalScale = new Vector3(2, 2, 1); // child now at x 12, box 4 x 2
        Assert.Same(c, _physics.OverlapPoint(new Vector2(13.9f, 0.9f)));
        Assert.Null(_physics.OverlapPoint(new Vector2(14.1f, 0)));

        parent.Transform.LocalRotation = 90; // child now at (10, 2), box 2 wide and 4 tall
        Assert.Same(c, _physics.OverlapPoint(new Vector2(10.9f, 3.9f)));
        Assert.Null(_physics.OverlapPoint(new Vector2(11.1f, 2)));
        Assert.Null(_physics.OverlapPoint(new Vector2(13.9f, 0)));
        // The turned box reaches from y 0 to 4, so a ray going up from -5 enters it after 5.
        var up = _physics.Raycast(new Vector2(10, -5), Vector2.UnitY, 20);
        Assert.Same(c, up.Collider);
        Assert.Equal(5, up.Distance, 4);
    }

    [Fact]
    public void RotatedBoxesAreTestedInTheirOwnSpace()
    {
        var o = Box("diamond", new Vector2(2, 2));
        o.Transform.LocalRotation = 45;
        var c = o.GetComponent<BoxCollider>();
        // The corner of the unrotated square is outside the diamond, its tip is inside.
        Assert.Null(_physics.OverlapPoint(new Vector2(0.9f, 0.9f)));
        Assert.Same(c, _physics.OverlapPoint(new Vector2(1.4f, 0)));
        Assert.Null(_physics.OverlapPoint(new Vector2(1.42f, 0)));
        var hit = _physics.Raycast(new Vector2(-5, 0), Vector2.UnitX, 10);
        Assert.Equal(5 - MathF.Sqrt(2), hit.Distance, 3);
    }

    // Unturned and mirrored boxes are decided by their bounds alone; the answer must stay the box's own, edges and
    // tolerance included, and must follow the box when it is turned off the axes.
    [Theory]
    [InlineData(0f, 1f, 1f)]
    [InlineData(0f, -1f, 1f)]
    [InlineData(0f, 0.8f, -0.5f)]
    [InlineData(30f, 1f, 1f)]
    public void PointTestsAgreeWithTheBoxAtItsEdges(float rotation, float sx, float sy)
    {
        // With size 2 by 1.2 and the offset, the box spans x -0.75 to 1.25 and y -0.7 to 0.5 in
        // its own space. The four points tried are the middles of the right and bottom edges and
        // the two upper corners.
        var o = Box("o", new Vector2(2, 1.2f), new Vector3(3.1f, -2.3f, 0));
        o.Transform.LocalScale = new Vector3(sx, sy, 1);
        o.Transform.LocalRotation = rotation;
        var c = o.GetComponent<BoxCollider>();
        c.Offset = new Vector2(0.25f, -0.1f);
        var m = o.Transform.WorldMatrix;
        foreach (var (lx, ly) in new[] { (1.25f, -0.1f), (-0.75f, 0.5f), (1.25f, 0.5f), (0.25f, -0.7f) })
            foreach (float slack in new[] { 0f, 5e-6f, 1e-3f })
            {
                // A point on the box's edge (or corner), then pushed outwards by slack in local units.
                var local = new Vector2(lx + MathF.Sign(lx - 0.25f) * slack * (MathF.Abs(lx - 0.25f) > 0.9f ? 1 : 0),
                                        ly + MathF.Sign(ly + 0.1f) * slack * (MathF.Abs(ly + 0.1f) > 0.5f ? 1 : 0));
                var p = Vector2.Transform(local, m);
                // On the edge and 5e-6 beyond it a point still counts as inside; at 1e-3 it does
                // not. Slack is applied before the world matrix, so it scales with the box.
                bool expected = slack < 1e-3f;
                Assert.Equal(expected, c.ContainsPoint(p));
                Assert.Equal(expected ? c : null, _physics.OverlapPoint(p));
            }
        // The corner of the bounds beyond a turned box is not in it.
        var b = c.WorldBounds;
        // Without a turn the bounds are the box itself, so a point just inside their corner hits
        // it. At 30 degrees the bounds are larger than the box and their corner is empty.
        Assert.Equal(rotation == 0 ? c : null, _physics.OverlapPoint(b.Max - new Vector2(1e-3f)));
    }

    [Fact]
    public void OffsetAndSizeChangesApply()
    {
        var o = Box("o", new Vector2(1, 1));
        var c = o.GetComponent<BoxCollider>();
        c.Offset = new Vector2(2, 0);
        o.Transform.LocalRotation = 90; // the offset turns with the object
        Assert.Null(_physics.OverlapPoint(Vector2.Zero));
        // A quarter turn carries the offset from (2, 0) to (0, 2). With size 3 the box then
        // reaches up to y 3.5, which takes in the point at 3.4.
        Assert.Same(c, _physics.OverlapPoint(new Vector2(0, 2)));
        c.Size = new Vector2(3, 3);
        Assert.Same(c, _physics.OverlapPoint(new Vector2(0, 3.4f)));
    }

    [Fact]
    public void ZeroScaleCollidersAreNotHit()
    {
        // Board cells grow from scale 0 in the intro animation.
        var o = Box("o", new Vector2(1, 1));
        // A scale of zero flattens the box to a point and leaves its world matrix without an
        // inverse. Queries must treat this as a miss and find the box again once it has grown.
        o.Transform.LocalScale = Vector3.Zero;
        Assert.Null(_physics.OverlapPoint(Vector2.Zero));
        Assert.Empty(_physics.RaycastAll(new Vector2(-1, 0), Vector2.UnitX, 2, LayerMask.Everything));
        o.Transform.LocalScale = new Vector3(0.5f);
        Assert.NotNull(_physics.OverlapPoint(Vector2.Zero));
    }

    [Fact]
    public void TemplateCollidersAreNeverHitButTheirCopiesAre()
    {
        var template = Template.Build("slot", root =>
        {
            root.AddComponent<BoxCollider>().Size = new Vector2(2, 2);
            var inner = new SceneObject("inner", root);
            inner.AddComponent<BoxCollider>();
        });
        // Even with its root switched on, a template registers no colliders. Only the copy does,
        // with one for the root and one for the inner object, and the root's comes first.
        template.Root.SetActive(true);
        Assert.Null(_physics.OverlapPoint(Vector2.Zero));
        Assert.Empty(_physics.Colliders);

        var copy = template.Instantiate();
        Assert.Same(copy.GetComponent<BoxCollider>(), _physics.OverlapPoint(Vector2.Zero));
        Assert.Equal(2, _physics.Colliders.Count);
        Assert.DoesNotContain(template.GetComponent<BoxCollider>(), _physics.Colliders);
    }

    [Fact]
    public void LargeAndSmallCollidersKeepRegistrationOrder()
    {
        var small = Box("small", new Vector2(1, 1), new Vector3(30, 30, 0)).GetComponent<BoxCollider>();
        var huge = Box("background", new Vector2(200, 200)).GetComponent<BoxCollider>();
        var later = Box("later", new Vector2(1, 1), new Vector3(-30, -30, 0)).GetComponent<BoxCollider>();
        // The small box lies within the huge one and wins because it was registered earlier. At
        // (-30, -30) the huge box is the earlier of the two and hides the later one.
        Assert.Same(small, _physics.OverlapPoint(new Vector2(30, 30)));
        Assert.Same(huge, _physics.OverlapPoint(new Vector2(-30, -30)));
        var hits = _physics.RaycastAll(new Vector2(-150, -30), Vector2.UnitX, 300, LayerMask.Everything);
        // The ray enters the huge box at x -100, after 50, and the later box at -30.5, after
        // 119.5.
        Assert.Equal(new[] { huge, later }, hits.Select(h => h.Collider));

        small.Transform.Position = new Vector3(-60, 55, 0);
        Assert.Same(huge, _physics.OverlapPoint(new Vector2(30, 30)));
        // Moving a collider keeps its place in the order: small still comes before huge at its new
        // position.
        Assert.Same(small, _physics.OverlapPoint(new Vector2(-60, 55)));
        huge.Enabled = false;
        Assert.Null(_physics.OverlapPoint(new Vector2(30, 30)));
        Assert.Same(later, _physics.Raycast(new Vector2(-150, -30), Vector2.UnitX, 300).Collider);
    }

    [Fact]
    public void InvalidLengthsThrow()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => _physics.Raycast(Vector2.Zero, Vector2.UnitX, -1));
        // NaN needs its own case, because every comparison with it is false and a plain test for
        // less than zero would let it through.
        Assert.Throws<ArgumentOutOfRangeException>(() => _physics.RaycastAll(Vector2.Zero, Vector2.UnitX, float.NaN));
    }
}
