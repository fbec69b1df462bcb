/*
 * Checks how canvases and Rects turn anchors, offsets, scale and rotation into screen positions. A
 * test sets the screen size or keeps the world's own, builds rects under a canvas and compares
 * ScreenBounds, in pixels with y down, or LocalPosition, in canvas units with y up. Where a parent
 * has changed or a copy has been made, Ui.Draw is called first so that the layout runs before the
 * result is read.
 */
using System.Numerics;

namespace BlockPuzzle.Engine.Tests.Interface;

[Collection("World")]
public class LayoutTests
{
    readonly World _w;
    public LayoutTests() { _w = World.Create(); }

    /// <summary>
    /// Scaled layouts rarely come out as exact floats. The callers that compare whole-pixel bounds
    /// pass a tolerance of 1.
    /// </summary>
    static void Near(float expected, float actual, float tol = 0.01f) =>
        Assert.True(MathF.Abs(expected - actual) <= tol, $"expected {expected}, got {actual}");

    [Theory]
    // screen, match, scale factor, canvas size
    [InlineData(1080, 1920, 0f, 1f, 1080, 1920)]
    [InlineData(540, 960, 0f, 0.5f, 1080, 1920)]
    [InlineData(540, 960, 1f, 0.5f, 1080, 1920)]
    [InlineData(1080, 1350, 0f, 1f, 1080, 1350)]
    [InlineData(1080, 1350, 1f, 0.703125f, 1536, 1920)]
    public void CanvasScalesWithTheMatchedSide(int sw, int sh, float match, float scale, float cw, float ch)
    {
        _w.Screen.Width = sw; _w.Screen.Height = sh;
        var canvas = Ui.NewCanvas();
        canvas.MatchWidthOrHeight = match;
        // Match 0 takes the width ratio to 1080 and match 1 the height ratio to 1920. For 1080 x
        // 1350 at match 1 that is 1350 / 1920 = 0.703125, and the canvas becomes 1080 / 0.703125 =
        // 1536 units wide.
        Near(scale, canvas.ScaleFactor, 1e-4f);
        Near(cw, canvas.Size.X, 0.05f);
        Near(ch, canvas.Size.Y, 0.05f);
        // Overlay world space is screen pixels with y up: the canvas sits at the screen's centre.
        Near(sw / 2f, canvas.Transform.Position.X);
        Near(sh / 2f, canvas.Transform.Position.Y);
    }

    [Theory]
    [InlineData(1080, 1920, 0f)]
    [InlineData(540, 960, 0f)]
    [InlineData(540, 960, 1f)]
    [InlineData(1080, 1350, 0f)]
    [InlineData(1080, 1350, 1f)]
    public void CornerAnchoredAndStretchedRectsLandOnScreen(int sw, int sh, float match)
    {
        _w.Screen.Width = sw; _w.Screen.Height = sh;
        var canvas = Ui.NewCanvas();
        canvas.MatchWidthOrHeight = match;
        float s = canvas.ScaleFactor;

        // A 200 x 100 badge in the top-right corner, 20 in from the right and 30 down from the top.
        var badge = new SceneObject("badge", canvas.SceneObject).AddComponent<Rect>();
        badge.Place(Anchor.TopRight, new Vector2(200, 100), new Vector2(-20, -30));
        var b = badge.ScreenBounds();
        // The left edge is 20 + 200 = 220 units from the right side. On a 540 x 960 screen at
        // scale 0.5 that puts it at 540 - 110 = 430.
        Near(sw - 220 * s, b.X, 1);
        Near(30 * s, b.Y, 1);
        Near(200 * s, b.Width, 1);
        Near(100 * s, b.Height, 1);

        // A bar stretched across the bottom with 10-unit side margins, 80 high; a child centred in it.
        var bar = new SceneObject("bar", canvas.SceneObject).AddComponent<Rect>();
        bar.Place(Anchor.BottomEdge, new Vector2(-20, 80));
        // On a stretched axis the given size is added to the parent's, so -20 leaves 10 units free
        // on each side.
        Near(canvas.Size.X - 20, bar.Width, 0.05f);
        var dot = new SceneObject("dot", bar.SceneObject).AddComponent<Rect>().Centre(new Vector2(10, 10));
        var d = dot.ScreenBounds();
        Near(sw / 2f - 5 * s, d.X, 1);
        // The bar's centre is 40 units above the bottom and the dot reaches 5 higher, so its top
        // is 45 units up.
        Near(sh - 45 * s, d.Y, 1);
    }

    [Fact]
    public void ScaleAndRotationActAboutThePivot()
    {
        var canvas = Ui.NewCanvas();
        var popup = Ui.Box(canvas.SceneObject, "popup", new Vector2(400, 200), new Vector2(100, 0));
        popup.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        var b = popup.GetComponent<Rect>().ScreenBounds();
        // Half of 400 x 200 is 200 x 100 about the unmoved centre at pixel (640, 960).
        Assert.Equal(new RectI(540 + 100 - 100, 960 - 50, 200, 100), b);

        popup.Transform.LocalScale = Vector3.One;
        popup.Transform.LocalRotation = 90;
        b = popup.GetComponent<Rect>().ScreenBounds();
        // A quarter turn swaps the sides to 200 x 400, and the bounds are those of the turned
        // shape.
        Assert.Equal(new RectI(640 - 100, 960 - 200, 200, 400), b);
    }

    [Fact]
    public void MovingTheTransformMovesTheAnchoredPositionAndSurvivesAParentResize()
    {
        var canvas = Ui.NewCanvas();
        var panel = Ui.Box(canvas.SceneObject, "panel", new Vector2(600, 600));
        var menu = new SceneObject("menu", panel).AddComponent<Rect>();
        menu.Place(Anchor.Right, new Vector2(100, 100), new Vector2(-50, 0));
        // The panel's right edge is 300 from its centre, and 300 - 50 = 250.
        Near(250, menu.Transform.LocalPosition.X);

        // A tween of the local x, as the pause menu slides.
        var lp = menu.Transform.LocalPosition;
        menu.Transform.LocalPosition = lp with { X = lp.X - 200 };
        // The local x is now 50, which is 250 to the left of the edge at 300. Writing the
        // transform has to update the anchored position, or the next layout would undo the tween.
        Near(-250, menu.AnchoredPosition.X);

        // The parent grows: the menu keeps its offset from the right edge.
        panel.GetComponent<Rect>().SizeDelta = new Vector2(800, 600);
        Ui.Draw(canvas);
        // The edge is now at 400 and the offset is still -250, so the menu lands at 150.
        Near(400 - 250, menu.Transform.LocalPosition.X);

        // Setting the anchored position (a rectangle tween) moves the transform.
        menu.AnchoredPosition = new Vector2(-10, 5);
        // 400 - 10 = 390. No draw comes in between, so the new position must be readable straight
        // after the assignment.
        Near(390, menu.Transform.LocalPosition.X);
        Near(5, menu.Transform.LocalPosition.Y);
    }

    [Fact]
    public void ACopyOfATemplateLaysOutInItsNewParent()
    {
        var canvas = Ui.NewCanvas();
        var template = SceneObject.CreateTemplateRoot("tpl");
        template.AddComponent<Rect>().Place(Anchor.TopLeft, new Vector2(100, 50), new Vector2(10, -10));
        var copy = template.Instantiate(canvas.SceneObject);
        Ui.Draw(canvas);
        var b = copy.GetComponent<Rect>().ScreenBounds();
        // The template was placed without a canvas around it, so its anchors only take effect
        // under the new parent. The offset (10, -10) with y up becomes 10 pixels right and 10
        // down.
        Assert.Equal(new RectI(10, 10, 100, 50), b);
    }
}
