/*
 * Checks which quads an Image adds to the draw list: solid, partly filled, sliced,
 * aspect-preserving and faded by canvas groups. The constructor makes a new world and one canvas
 * for each test; a test places images on it with the Ui helpers, calls Ui.Draw and examines the
 * quads in drawing order. Positions are worked out in canvas units from the centre with y up, and
 * Ui.Screen turns them into pixels with y down.
 */
using System.Numerics;

namespace BlockPuzzle.Engine.Tests.Interface;

[Collection("World")]
public class ImageTests
{
    /// <summary>
    /// NewCanvas is not handed a world, so the constructor creates the world first and the canvas
    /// after it.
    /// </summary>
    readonly World _w;
    readonly Canvas _canvas;

    public ImageTests() { _w = World.Create(); _canvas = Ui.NewCanvas(); }

    static Sprite NewSprite(int w, int h, Vector4 border = default) => new(new Picture(w, h, name: "p"), border: border);

    /// <summary>
    /// ToScreen maps the unit square onto the screen, so transforming (0, 0) and (1, 1) gives the
    /// quad's two opposite corners.
    /// </summary>
    static (Vector2 TopLeft, Vector2 BottomRight) Corners(in QuadCommand q) =>
        (Vector2.Transform(Vector2.Zero, q.ToScreen), Vector2.Transform(Vector2.One, q.ToScreen));

    [Fact]
    public void WithoutASpriteAnImageIsASolidQuadOfItsRect()
    {
        var img = Ui.Panel(_canvas.SceneObject, "bg", new Vector2(100, 50), new Vector2(10, 20));
        img.Color = new Color(0, 0, 1, 0.5f);
        var q = Assert.Single(Ui.Draw(_canvas).Quads);
        Assert.Null(q.Picture);
        // The centre is (10, 20) and the half size (50, 25), so x runs from -40 to 60 and y from
        // 45 at the top to -5 at the bottom.
        Assert.Equal((Ui.Screen(-40, 45), Ui.Screen(60, -5)), Corners(q));
        Assert.Equal(new Color(0, 0, 1, 0.5f), q.Color);
        Assert.Equal(FillMethod.None, q.Fill);
    }

    [Theory]
    [InlineData(FillMethod.Horizontal, 0.25f, 1, true)]
    [InlineData(FillMethod.Vertical, 0.5f, 0, false)]
    [InlineData(FillMethod.Radial360, 0.75f, 2, false)]
    public void PartialFillsReachTheDrawList(FillMethod method, float amount, int origin, bool clockwise)
    {
        var img = Ui.Panel(_canvas.SceneObject, "ring", new Vector2(100, 100));
        img.Sprite = NewSprite(64, 64);
        img.FillMethod = method; img.FillAmount = amount; img.FillOrigin = origin; img.FillClockwise = clockwise;
        var q = Assert.Single(Ui.Draw(_canvas).Quads);
        Assert.Equal((method, amount, origin, clockwise), (q.Fill, q.FillAmount, q.FillOrigin, q.Clockwise));
        Assert.Equal(new RectI(0, 0, 64, 64), q.Source);

        img.FillAmount = 1;
        // A complete fill goes out as a plain quad, although the image's FillMethod is still set.
        Assert.Equal(FillMethod.None, Assert.Single(Ui.Draw(_canvas).Quads).Fill);
        img.FillAmount = -3; // clamped: nothing to draw
        Assert.Equal(0f, img.FillAmount);
        Assert.Empty(Ui.Draw(_canvas).Quads);
    }

    [Fact]
    public void SlicedImageKeepsItsCornersAndStretchesTheMiddle()
    {
        var img = Ui.Panel(_canvas.SceneObject, "box", new Vector2(300, 100));
        img.Sprite = NewSprite(40, 40, new Vector4(10, 10, 10, 10));
        img.Sliced = true;
        var quads = Ui.Draw(_canvas).Quads;
        // Three rows of three, listed from the bottom row up and from left to right, so index 4 is
        // the centre and index 8 the top right.
        Assert.Equal(9, quads.Count);
        // Bottom-left corner first: 10 x 10 on screen, from the picture's bottom-left 10 x 10.
        var (tl, br) = Corners(quads[0]);
        Assert.Equal(br - tl, new Vector2(10, 10));
        // Source rectangles count y downwards from the picture's top, so the bottom 10 rows of 40
        // start at 30.
        Assert.Equal(new RectI(0, 30, 10, 10), quads[0].Source);
        // The centre stretches to 280 x 80 and samples the picture's 20 x 20 middle.
        (tl, br) = Corners(quads[4]);
        Assert.Equal(new Vector2(280, 80), br - tl);
        Assert.Equal(new RectI(10, 10, 20, 20), quads[4].Source);
        // Top-right corner last.
        Assert.Equal(new RectI(30, 0, 10, 10), quads[8].Source);

        // A rect thinner than both borders shrinks them together instead of overlapping.
        img.Rect.SetSize(new Vector2(300, 10));
        var thin = Ui.Draw(_canvas).Quads;
        // The borders need 10 + 10 but only 10 is there, so both are halved to 5. The middle row
        // has no height left, which leaves two rows of three quads.
        Assert.Equal(6, thin.Count); // no middle row left
        Assert.All(thin, q => Assert.Equal(5f, MathF.Round(Corners(q).BottomRight.Y - Corners(q).TopLeft.Y, 3)));
    }

    [Fact]
    public void NativeSizeAndPreservedAspect()
    {
        var img = Ui.Panel(_canvas.SceneObject, "icon", new Vector2(10, 10));
        img.Sprite = NewSprite(120, 60);
        img.SetNativeSize();
        Assert.Equal(new Vector2(120, 60), img.Rect.Size);

        // Stretched anchors: the native size still comes out as the rect's size.
        img.Rect.Stretch(100, 100, 100, 100);
        img.SetNativeSize();
        Assert.Equal(new Vector2(120, 60), img.Rect.Size);

        img.Rect.Centre(new Vector2(200, 200));
        img.PreserveAspect = true;
        var (tl, br) = Corners(Assert.Single(Ui.Draw(_canvas).Quads));
        // The 120 x 60 picture fits 200 x 200 at the smaller ratio, 200 / 120, giving 200 x 100.
        // It stays centred, so its top edge is at y = 50.
        Assert.Equal(new Vector2(200, 100), br - tl);
        Assert.Equal(Ui.Screen(-100, 50), tl);
    }

    [Fact]
    public void CanvasGroupsMultiplyTheirAlphaDownTheTree()
    {
        var outer = Ui.Box(_canvas.SceneObject, "outer", new Vector2(100, 100));
        outer.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var inner = Ui.Panel(outer, "inner", new Vector2(50, 50));
        inner.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        inner.Color = new Color(1, 1, 1, 0.8f);
        var q = Assert.Single(Ui.Draw(_canvas).Quads);
        // 0.5 from the outer group, 0.5 from the inner one and 0.8 from the image's own colour
        // multiply to 0.2.
        Assert.Equal(0.2f, q.Color.A, 4);

        outer.GetComponent<CanvasGroup>().Alpha = 0;
        // At a total alpha of 0 no quad is emitted at all, not even a transparent one.
        Assert.Empty(Ui.Draw(_canvas).Quads);
    }

    [Fact]
    public void ChildrenDrawAfterParentsAndInactiveOnesNotAtAll()
    {
        var a = Ui.Panel(_canvas.SceneObject, "a", new Vector2(10, 10));
        var a1 = Ui.Panel(a.SceneObject, "a1", new Vector2(10, 10));
        var b = Ui.Panel(_canvas.SceneObject, "b", new Vector2(10, 10));
        a.Color = Color.Red; a1.Color = Color.Green; b.Color = Color.Blue;
        // The order is depth first: a1 comes right after its parent and before b, the parent's
        // next sibling.
        Assert.Equal(new[] { Color.Red, Color.Green, Color.Blue }, Ui.Draw(_canvas).Quads.Select(q => q.Color));
        a.SceneObject.SetActive(false);
        // Switching a off also removes its child a1, which is itself still active.
        Assert.Equal(new[] { Color.Blue }, Ui.Draw(_canvas).Quads.Select(q => q.Color));
    }
}
