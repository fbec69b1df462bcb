using System.Numerics;

namespace BlockPuzzle.Engine.Tests.Interface;

/// <summary>Builds small interface scenes and drives the pointer through whole frames.</summary>
static class Ui
{
    public static Canvas NewCanvas(string name = "Canvas", int sortingOrder = 0)
    {
        var o = new SceneObject(name);
        var c = o.AddComponent<Canvas>();
        c.SortingOrder = sortingOrder;
        return c;
    }

    public static SceneObject Box(SceneObject parent, string name, Vector2 size, Vector2 offset = default)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<Rect>().Centre(size, offset);
        return o;
    }

    public static Image Panel(SceneObject parent, string name, Vector2 size, Vector2 offset = default)
    {
        var img = Box(parent, name, size, offset).AddComponent<Image>();
        return img;
    }

    public static Button NewButton(SceneObject parent, string name, Vector2 size, Vector2 offset, List<string> log)
    {
        var img = Panel(parent, name, size, offset);
        var b = img.SceneObject.AddComponent<Button>();
        b.AddClickAction(() => log.Add(name));
        return b;
    }

    /// <summary>Screen pixel of a canvas point when the canvas is 1080 x 1920 at scale 1 (centre origin, y up).</summary>
    public static Vector2 Screen(float x, float y) => new(540 + x, 960 - y);

    public static void Press(World w, Vector2 p) { w.Input.SetPointer(p, true); w.Step(0.016f); }
    public static void Release(World w, Vector2 p) { w.Input.SetPointer(p, false); w.Step(0.016f); }
    public static void Tap(World w, Vector2 p) { Press(w, p); Release(w, p); }

    public static DrawList Draw(Canvas c)
    {
        var list = new DrawList();
        c.Draw(list, c.World);
        return list;
    }
}

/// <summary>A measurer with round numbers: narrow characters half the size wide, wide ones the size, lines the size high.</summary>
sealed class FixedMeasurer : ITextMeasurer
{
    public Vector2 Measure(string text, float size, bool bold)
    {
        float w = 0;
        foreach (var ch in text ?? "") w += TextLayout.IsWide(ch) ? size : size * 0.5f;
        return new Vector2(w, size);
    }
}
