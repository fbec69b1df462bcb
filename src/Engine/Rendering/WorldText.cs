using System.Numerics;

namespace BlockPuzzle.Engine;

/// <summary>
/// A text placed in the world (floating scores): its lines are centred vertically on the object's position and
/// aligned horizontally about it; the character size is in world units and follows the transform's scale and rotation.
/// </summary>
public sealed class WorldText : Component, IDrawable, IColored
{
    public string Text { get; set; } = "";
    /// <summary>Font size in world units (about the height of a capital plus descender).</summary>
    public float Size { get; set; } = 0.5f;
    public Color Color { get; set; } = Color.White;
    public bool Bold { get; set; }
    public HorizontalAlign Alignment { get; set; } = HorizontalAlign.Center;
    public float LineSpacing { get; set; } = 1f;
    public int SortingOrder { get; set; }

    int IDrawable.DrawLayer => 0;

    public void Draw(DrawList list, World world)
    {
        if (string.IsNullOrEmpty(Text) || Color.A <= 0 || Size <= 0) return;
        var m = Transform.WorldMatrix;
        // Scale and rotation of the transform as seen on screen.
        var xAxis = new Vector2(m.M11, m.M12);
        float scale = new Vector2(m.M21, m.M22).Length();
        if (scale <= 0) return;
        float rotation = -MathF.Atan2(xAxis.Y, xAxis.X) * MathUtil.Rad2Deg; // clockwise on screen
        float ppu = world.Camera.PixelsPerUnit;
        // Whole pixel sizes keep the font cache small; the transform's scale rides on Scale.
        float px = MathF.Max(1, MathF.Round(Size * ppu));
        var anchor = world.Camera.WorldToScreen(Transform.Position);

        var lines = Text.Split('\n');
        var measurer = TextMetrics.Measurer;
        float lineH = measurer.Measure("Ag", px, Bold).Y * LineSpacing;
        float total = lineH * lines.Length;
        float rad = rotation * MathUtil.Deg2Rad, cos = MathF.Cos(rad), sin = MathF.Sin(rad);
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i].TrimEnd('\r');
            if (line.Length == 0) continue;
            float w = measurer.Measure(line, px, Bold).X;
            float x = Alignment switch { HorizontalAlign.Left => 0, HorizontalAlign.Right => -w, _ => -w / 2 };
            float y = -total / 2 + i * lineH;
            // Rotate the run's corner about the anchor (screen y points down, so clockwise is positive).
            var offset = new Vector2(x * cos - y * sin, x * sin + y * cos) * scale;
            list.Add(new TextCommand
            {
                Text = line,
                Size = px,
                Bold = Bold,
                Color = Color,
                Position = anchor + offset,
                Rotation = rotation,
                Scale = scale,
            });
        }
    }
}
