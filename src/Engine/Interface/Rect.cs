using System.Numerics;

namespace BlockPuzzle.Engine;

/// <summary>
/// The rectangle of an interface object, placed inside its parent's rectangle by anchors, a pivot, a size delta
/// and an anchored position. Units are canvas units, y up.
/// </summary>
/// <remarks>
/// How it composes with the Transform: the object's origin is the rectangle's pivot. The rectangle writes the
/// pivot's place in the parent (in the parent's local canvas units) into Transform.LocalPosition (x, y; z is left
/// alone), and leaves LocalScale and LocalRotation to whoever animates them, so scaling or turning a popup happens
/// about its pivot. When something else moves Transform.LocalPosition (a tween of the local or world position), the
/// rectangle notices at its next layout and takes the move over into AnchoredPosition, so both views stay one value.
/// An object without a Rect counts as an empty rectangle at its own origin for the children placed in it.
/// </remarks>
public sealed class Rect : Component, IRectPlaced
{
    Vector2 _anchorMin = new(0.5f, 0.5f), _anchorMax = new(0.5f, 0.5f), _pivot = new(0.5f, 0.5f);
    Vector2 _sizeDelta = new(100, 100), _anchored;
    // The local position this rectangle last wrote; a difference means someone else moved the transform.
    Vector2 _written;
    bool _hasWritten;

    /// <summary>Lower-left anchor in the parent's rectangle, (0,0) bottom left to (1,1) top right.</summary>
    public Vector2 AnchorMin { get => _anchorMin; set { Adopt(); _anchorMin = value; ApplyTree(); } }
    /// <summary>Upper-right anchor in the parent's rectangle.</summary>
    public Vector2 AnchorMax { get => _anchorMax; set { Adopt(); _anchorMax = value; ApplyTree(); } }
    /// <summary>The point of this rectangle that sits at the object's origin, (0,0) bottom left to (1,1) top right.</summary>
    public Vector2 Pivot { get => _pivot; set { Adopt(); _pivot = value; ApplyTree(); } }
    /// <summary>Size added to the span between the anchors (the plain size when both anchors coincide).</summary>
    public Vector2 SizeDelta { get => _sizeDelta; set { Adopt(); _sizeDelta = value; ApplyTree(); } }

    /// <summary>Offset of the pivot from the anchors' reference point.</summary>
    public Vector2 AnchoredPosition
    {
        get { Adopt(); return _anchored; }
        set { Adopt(); _anchored = value; Apply(); }
    }

    /// <summary>Current size in canvas units.</summary>
    public Vector2 Size
    {
        get
        {
            var canvas = OwnRootCanvas();
            if (canvas != null) return canvas.Size;
            var (ps, _) = ParentFrame();
            return ps * (_anchorMax - _anchorMin) + _sizeDelta;
        }
    }

    public float Width => Size.X;
    public float Height => Size.Y;

    /// <summary>Lower-left corner in this object's local space (the pivot is the origin).</summary>
    public Vector2 LocalMin => -_pivot * Size;
    /// <summary>Upper-right corner in this object's local space.</summary>
    public Vector2 LocalMax => (Vector2.One - _pivot) * Size;

    /// <summary>Sets the size delta so that the current size becomes the given one.</summary>
    public void SetSize(Vector2 size)
    {
        var (ps, _) = ParentFrame();
        SizeDelta = size - ps * (_anchorMax - _anchorMin);
    }

    public void SetWidth(float width) => SetSize(new Vector2(width, Size.Y));
    public void SetHeight(float height) => SetSize(new Vector2(Size.X, height));

    // ---- placing (fluent) ----

    /// <summary>
    /// Hangs the rectangle at an anchor of its parent: its pivot (by default the anchor's own point) sits at the
    /// anchor, moved by the offset (canvas units, y up). The size is the rectangle's size at a point anchor, and
    /// what is added to the parent's span along an edge or over the whole parent.
    /// </summary>
    public Rect Place(Anchor anchor, Vector2 size, Vector2 offset = default, Anchor? pivot = null)
    {
        var (min, max) = AnchorPoints.Span(anchor);
        return Set(min, max, AnchorPoints.Point(pivot ?? anchor), size, offset);
    }

    /// <summary>
    /// Spans a part of the parent given by fractions (from the lower-left to the upper-right corner, (0,0) bottom
    /// left to (1,1) top right), grown by grow (negative: inset) and moved by the offset.
    /// </summary>
    public Rect Span(Vector2 from, Vector2 to, Vector2 grow = default, Vector2 offset = default, Anchor pivot = Anchor.Centre)
        => Set(from, to, AnchorPoints.Point(pivot), grow, offset);

    /// <summary>Fills the parent, inset by the given margins.</summary>
    public Rect Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0) =>
        Place(Anchor.Fill, new Vector2(-(left + right), -(bottom + top)), new Vector2((left - right) / 2f, (bottom - top) / 2f));

    /// <summary>A fixed size at the parent's centre, moved by an offset.</summary>
    public Rect Centre(Vector2 size, Vector2 offset = default) => Place(Anchor.Centre, size, offset);

    /// <summary>A fixed size anchored at any point of the parent (0..1 each axis), with the pivot at the same point.</summary>
    public Rect AnchorAt(Vector2 point, Vector2 size, Vector2 offset = default) => Set(point, point, point, size, offset);

    Rect Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 sizeDelta, Vector2 anchoredPosition)
    {
        Adopt();
        _anchorMin = anchorMin; _anchorMax = anchorMax; _pivot = pivot; _sizeDelta = sizeDelta; _anchored = anchoredPosition;
        ApplyTree();
        return this;
    }

    // ---- screen ----

    /// <summary>The four corners in screen pixels (top-left origin): bottom left, top left, top right, bottom right.</summary>
    public Vector2[] ScreenCorners()
    {
        var m = LocalToScreen();
        Vector2 a = LocalMin, b = LocalMax;
        return new[]
        {
            Vector2.Transform(a, m), Vector2.Transform(new Vector2(a.X, b.Y), m),
            Vector2.Transform(b, m), Vector2.Transform(new Vector2(b.X, a.Y), m),
        };
    }

    /// <summary>The axis-aligned screen rectangle (top-left origin) covering this rectangle.</summary>
    public RectI ScreenBounds()
    {
        var c = ScreenCorners();
        float x0 = c.Min(p => p.X), x1 = c.Max(p => p.X), y0 = c.Min(p => p.Y), y1 = c.Max(p => p.Y);
        int ix = (int)MathF.Floor(x0), iy = (int)MathF.Floor(y0);
        return new RectI(ix, iy, (int)MathF.Ceiling(x1) - ix, (int)MathF.Ceiling(y1) - iy);
    }

    /// <summary>True when a screen point (top-left origin) lies inside this rectangle, rotation and scale included.</summary>
    public bool ContainsScreenPoint(Vector2 screen)
    {
        if (!Matrix3x2.Invert(LocalToScreen(), out var inv)) return false;
        var p = Vector2.Transform(screen, inv);
        Vector2 a = LocalMin, b = LocalMax;
        return p.X >= a.X && p.X <= b.X && p.Y >= a.Y && p.Y <= b.Y;
    }

    /// <summary>This object's local space (canvas units, y up) to screen pixels (top-left origin).</summary>
    public Matrix3x2 LocalToScreen()
    {
        var canvas = Canvas.FindRoot(SceneObject);
        var toScreen = canvas != null ? canvas.WorldToScreen() : FallbackWorldToScreen();
        return Transform.WorldMatrix * toScreen;
    }

    Matrix3x2 FallbackWorldToScreen()
    {
        // Outside any canvas, world coordinates are taken as screen pixels with y up.
        var h = World?.Screen.Height ?? 1920;
        return Matrix3x2.CreateScale(1, -1) * Matrix3x2.CreateTranslation(0, h);
    }

    // ---- layout ----

    protected override void OnCreate() => Apply();

    /// <summary>Size and lower-left corner of the parent's rectangle in the parent's local space.</summary>
    (Vector2 Size, Vector2 Min) ParentFrame()
    {
        var parent = SceneObject.Parent;
        var pr = parent?.GetComponent<Rect>();
        if (pr == null) return (Vector2.Zero, Vector2.Zero);
        var s = pr.Size;
        return (s, -pr._pivot * s);
    }

    Canvas? OwnRootCanvas()
    {
        var c = SceneObject.GetComponent<Canvas>();
        return c != null && c.IsRoot ? c : null;
    }

    Vector2 AnchorReference()
    {
        var (ps, pmin) = ParentFrame();
        return pmin + ps * (_anchorMin + (_anchorMax - _anchorMin) * _pivot);
    }

    /// <summary>Takes a move of the transform made by someone else into the anchored position.</summary>
    void Adopt()
    {
        if (SceneObject == null || OwnRootCanvas() != null) return;
        var lp = Transform.LocalPosition;
        var now = new Vector2(lp.X, lp.Y);
        if (!_hasWritten)
        {
            _anchored = now - AnchorReference();
            _written = now;
            _hasWritten = true;
        }
        else if (now != _written)
        {
            _anchored += now - _written;
            _written = now;
        }
    }

    /// <summary>Writes the pivot's place into the transform (the canvas calls it for every rectangle before drawing).</summary>
    internal void Apply()
    {
        if (SceneObject == null) return;
        var canvas = OwnRootCanvas();
        if (canvas != null) { canvas.FitToScreen(); return; }
        Adopt();
        var target = AnchorReference() + _anchored;
        var lp = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(target.X, target.Y, lp.Z);
        _written = target;
    }

    void ApplyTree()
    {
        if (SceneObject == null) return;
        Apply();
        ApplyChildren(Transform);
    }

    static void ApplyChildren(Transform t)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            c.SceneObject.GetComponent<Rect>()?.Apply();
            ApplyChildren(c);
        }
    }
}
