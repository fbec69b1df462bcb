/*
 * Checks that WorldText emits one text command per line around its object's screen point, by
 * drawing the same two lines centred and then left-aligned at double scale, with expected
 * positions taken from the shared measurer and not from fixed font widths.
 */
using System.Numerics;

namespace BlockPuzzle.Engine.Tests.Rendering;

[Collection("World")]
public class WorldTextTests
{
    [Fact]
    public void LinesAreCentredOnTheObjectAndFollowItsScale()
    {
        var world = World.Create();
        var o = new SceneObject("score");
        o.Transform.LocalPosition = new Vector3(1, 1, 0);
        var t = o.AddComponent<WorldText>();
        t.Text = "+50\n+100";
        t.Size = 0.5f;
        var list = new DrawList();
        t.Draw(list, world);
        Assert.Equal(2, list.Texts.Count);
        var anchor = world.Camera.WorldToScreen(o.Transform.Position);
        float px = MathF.Round(0.5f * world.Camera.PixelsPerUnit); // whole pixel font sizes
        var m = TextMetrics.Measurer;
        var first = list.Texts[0];
        Assert.Equal(px, first.Size);
        Assert.Equal(anchor.X - m.Measure("+50", px, false).X / 2, first.Position.X, 2);
        // "Ag" gives the height of one line. Two lines centred on the anchor start one line height
        // above it.
        Assert.Equal(anchor.Y - m.Measure("Ag", px, false).Y, first.Position.Y, 2); // two lines around the anchor
        Assert.True(list.Texts[1].Position.Y > first.Position.Y);

        o.Transform.LocalScale = new Vector3(2, 2, 1);
        t.Alignment = HorizontalAlign.Left;
        // Drops the first draw's commands, so that index 0 below is the scaled text.
        list.Clear();
        t.Draw(list, world);
        Assert.Equal(px, list.Texts[0].Size);        // same font size, scaled on drawing
        Assert.Equal(2, list.Texts[0].Scale, 3);
        // A left-aligned line starts at the anchor itself, whatever its width or scale.
        Assert.Equal(anchor.X, list.Texts[0].Position.X, 2);
    }
}
