/*
 * Checks where SpriteRenderer places a picture on screen, what quad it emits and how its shine
 * moves over time. Make builds a world with one sprite, and the placement tests then read single
 * points of the ToScreen matrix through Corner. That matrix maps the picture's unit square to
 * screen pixels. World y points up and screen y points down, so an object that rises gets a
 * smaller screen y. The expected numbers rest on a 1080 × 1920 screen with its centre at (540,
 * 960).
 */
using System.Numerics;

namespace BlockPuzzle.Engine.Tests.Rendering;

[Collection("World")]
public class SpriteRendererTests
{
    /// <summary>
    /// With the defaults, 100 pixels at 100 per unit make a sprite one unit wide. A null pivot is
    /// expected to mean the centre.
    /// </summary>
    static (SpriteRenderer Renderer, World World) Make(int px = 100, float ppu = 100, Vector2? pivot = null)
    {
        var world = World.Create();
        var o = new SceneObject("cell");
        var r = o.AddComponent<SpriteRenderer>();
        r.Sprite = new Sprite(new Picture(px, px), pixelsPerUnit: ppu, pivot: pivot);
        return (r, world);
    }

    /// <summary>
    /// u runs right and v runs down the picture: (0, 0) is its top left corner and (1, 1) its
    /// bottom right.
    /// </summary>
    static Vector2 Corner(Matrix3x2 m, float u, float v) => Vector2.Transform(new Vector2(u, v), m);

    [Fact]
    public void SpriteAtOriginIsCentredAndCoversOneUnitOfCameraPixels()
    {
        var (r, world) = Make();
        float ppu = world.Camera.PixelsPerUnit; // 1920 / (2 × 9.6) = 100
        var m = r.ToScreen(world);
        Assert.Equal(new Vector2(540, 960), Corner(m, 0.5f, 0.5f));
        Assert.Equal(new Vector2(540 - ppu / 2, 960 - ppu / 2), Corner(m, 0, 0)); // picture's top left on screen top left
        Assert.Equal(new Vector2(540 + ppu / 2, 960 + ppu / 2), Corner(m, 1, 1));
    }

    [Theory]
    // camera size, position, sprite ppu, object position → expected screen centre and width
    [InlineData(9.6f, 0f, 0f, 100f, 1f, 2f, 640f, 760f, 100f)]
    [InlineData(4.8f, 0f, 0f, 100f, 0f, 0f, 540f, 960f, 200f)]   // zoomed in: 200 px per unit
    [InlineData(9.6f, 1f, -1f, 100f, 1f, -1f, 540f, 960f, 100f)] // camera follows the object
    [InlineData(9.6f, 0f, 0f, 50f, 0f, 0f, 540f, 960f, 200f)]    // 100 px at 50 px per unit is two units
    public void ToScreenFollowsCameraAndPixelsPerUnit(float ortho, float camX, float camY, float spritePpu, float x, float y, float cx, float cy, float width)
    {
        var (r, world) = Make(ppu: spritePpu);
        // The size is half the visible height in units, so 4.8 gives 1920 / (2 × 4.8) = 200 pixels
        // per unit.
        world.Camera.OrthographicSize = ortho;
        world.Camera.Position = new Vector3(camX, camY, -10);
        r.Transform.LocalPosition = new Vector3(x, y, 0);
        var m = r.ToScreen(world);
        // For the object at (1, 2) with 100 pixels per unit, the centre is 540 + 100 = 640 and 960
        // - 200 = 760.
        var c = Corner(m, 0.5f, 0.5f);
        Assert.Equal(cx, c.X, 3);
        Assert.Equal(cy, c.Y, 3);
        Assert.Equal(width, Corner(m, 1, 0.5f).X - Corner(m, 0, 0.5f).X, 3);
    }

    [Fact]
    public void PivotRotationScaleAndFlipPlaceTheCorners()
    {
        var (r, world) = Make(pivot: new Vector2(0, 0)); // bottom-left pivot
        var m = r.ToScreen(world);
        Assert.Equal(new Vector2(540, 960), Corner(m, 0, 1)); // bottom left at the object
        // The top right corner lies one unit right of and one unit above the pivot: 540 + 100 and
        // 960 - 100.
        Assert.Equal(new Vector2(640, 860), Corner(m, 1, 0));

        r.Transform.LocalRotation = 90; // counter-clockwise: the picture's right edge now points up
        m = r.ToScreen(world);
        // The bottom edge as a vector from left to right. After a quarter turn it points up the
        // screen, hence -100 in y.
        var right = Corner(m, 1, 1) - Corner(m, 0, 1);
        Assert.Equal(0, right.X, 3);
        Assert.Equal(-100, right.Y, 3);

        r.Transform.LocalRotation = 0;
        r.Transform.LocalScale = new Vector3(2, 0.5f, 1);
        r.FlipX = true;
        m = r.ToScreen(world);
        // The pivot is on the left edge, so flipping swings the picture to the left of x = 540 by
        // 2 × 100 pixels.
        Assert.Equal(540 - 200, Corner(m, 1, 1).X, 3); // mirrored about the pivot, twice as wide
        // The height is halved: the top edge is 0.5 × 100 = 50 pixels above the pivot.
        Assert.Equal(960 - 50, Corner(m, 0, 0).Y, 3);
    }

    [Fact]
    public void DrawEmitsTintGreyAndShineOfTheRenderer()
    {
        var (r, world) = Make();
        r.Color = new Color(1, 0, 0, 0.5f);
        r.GreyAmount = 0.4f;
        var list = new DrawList();
        r.Draw(list, world);
        var q = Assert.Single(list.Quads);
        Assert.Equal(r.Color, q.Color);
        Assert.Equal(0, q.Grey); // amount without the effect switched on draws colour
        // A negative shine value means that no sweep is drawn; 0 is already the start of one.
        Assert.True(q.Shine < 0);
        Assert.Same(r.Sprite.Picture, q.Picture);

        r.GreyEnabled = true;
        r.ShineEnabled = true;
        // Without this the first quad would still be the one from the earlier draw.
        list.Clear();
        r.Draw(list, world);
        Assert.Equal(0.4f, list.Quads[0].Grey);
        Assert.Equal(0, list.Quads[0].Shine); // a sweep starts at its beginning

        // Grey and shine stay switched on, so the transparent tint alone must suppress the quad.
        r.Color = Color.Clear;
        list.Clear();
        r.Draw(list, world);
        Assert.Empty(list.Quads); // invisible sprites cost nothing
    }

    [Fact]
    public void ShineSweepsRestsAndRestarts()
    {
        var (r, world) = Make();
        r.ShineDuration = 0.5f;
        r.ShineInterval = 0.5f;
        r.ShineEnabled = true;
        // A cycle is 0.5 of sweep plus 0.5 of rest. At 0.25 the phase is 0.25 / 0.5 = 0.5, at 0.75
        // the shine rests and gives -1, and 1.1 is 0.1 into the second cycle, so 0.1 / 0.5 = 0.2.
        Assert.Equal(0.5f, r.ShinePhaseAt(0.25), 3);
        Assert.Equal(-1, r.ShinePhaseAt(0.75));
        Assert.Equal(0.2f, r.ShinePhaseAt(1.1), 3); // next cycle
        // Moves the clock to about 0.3, where the phase would be 0.6. The 0 expected below
        // therefore comes from the restart.
        for (int i = 0; i < 30; i++) world.Step(0.01f);
        r.RestartShine();
        Assert.Equal(0, r.ShinePhaseAt(world.Clock.Time), 3);
        r.ShineInterval = -1; // one sweep only
        Assert.Equal(-1, r.ShinePhaseAt(world.Clock.Time + 0.6));
        r.ShineEnabled = false;
        // The same moment gave 0 right after the restart, so the switch alone turns it into -1.
        Assert.Equal(-1, r.ShinePhaseAt(world.Clock.Time));
    }
}
