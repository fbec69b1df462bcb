using System.Numerics;

namespace BlockPuzzle.Engine;

/// <summary>
/// The root of an interface drawn over the screen. A root canvas sizes its rectangle to the screen seen through a
/// reference resolution and draws its widget subtree, parents before children, into the frame's draw list.
/// A canvas placed inside another one keeps the parent's scale; with OverrideSorting it draws its own subtree at its
/// own sorting order (popups on top), otherwise it is part of its parent's drawing.
/// </summary>
/// <remarks>
/// Interface world space under a root canvas at the scene root is screen pixels with y up (origin bottom left):
/// the canvas object sits at the screen's centre with its scale factor as local scale.
/// </remarks>
public sealed class Canvas : Component, IDrawable
{
    int _sortingOrder;

    /// <summary>The design resolution the interface is authored at.</summary>
    public Vector2 ReferenceResolution { get; set; } = new(1080, 1920);

    /// <summary>0 scales with the screen's width, 1 with its height, values between blend the two.</summary>
    public float MatchWidthOrHeight { get; set; }

    /// <summary>Canvases with a higher order draw later (on top) and are hit first.</summary>
    public int SortingOrder
    {
        get => IsRoot || OverrideSorting ? _sortingOrder : ParentCanvas()?.SortingOrder ?? _sortingOrder;
        set => _sortingOrder = value;
    }

    /// <summary>A nested canvas with this set draws its subtree separately at its own sorting order.</summary>
    public bool OverrideSorting { get; set; }

    public int DrawLayer => 1;

    /// <summary>True when no ancestor carries a canvas.</summary>
    public bool IsRoot => ParentCanvas() == null;

    /// <summary>The topmost canvas this one lies in (itself when root).</summary>
    public Canvas RootCanvas => FindRoot(SceneObject) ?? this;

    /// <summary>True for canvases that draw a subtree of their own: roots and nested canvases with override sorting.</summary>
    public bool DrawsItself => IsRoot || OverrideSorting;

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor
    {
        get
        {
            if (!IsRoot) return RootCanvas.ScaleFactor;
            var s = World?.Screen;
            float w = s?.Width ?? 1080, h = s?.Height ?? 1920;
            if (ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0 || w <= 0 || h <= 0) return 1f;
            float lw = MathF.Log2(w / ReferenceResolution.X), lh = MathF.Log2(h / ReferenceResolution.Y);
            return MathF.Pow(2f, MathUtil.Lerp(lw, lh, MathUtil.Clamp01(MatchWidthOrHeight)));
        }
    }

    /// <summary>The root rectangle's size in canvas units (the screen divided by the scale factor).</summary>
    public Vector2 Size
    {
        get
        {
            if (!IsRoot) return Rect.Size;
            var s = World?.Screen;
            float f = ScaleFactor;
            return new Vector2((s?.Width ?? 1080) / f, (s?.Height ?? 1920) / f);
        }
    }

    /// <summary>The rectangle on this canvas's object.</summary>
    public Rect Rect => SceneObject.GetComponent<Rect>() ?? SceneObject.AddComponent<Rect>();

    /// <summary>The topmost canvas at or above an object, or null outside any canvas.</summary>
    public static Canvas? FindRoot(SceneObject o)
    {
        Canvas? found = null;
        for (var p = o; p != null; p = p.Parent)
        {
            var c = p.GetComponent<Canvas>();
            if (c != null) found = c;
        }
        return found;
    }

    /// <summary>The nearest canvas at or above an object, or null.</summary>
    public static Canvas? FindNearest(SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent)
        {
            var c = p.GetComponent<Canvas>();
            if (c != null) return c;
        }
        return null;
    }

    Canvas? ParentCanvas() => SceneObject.Parent == null ? null : FindNearest(SceneObject.Parent);

    /// <summary>Places a root canvas over the screen: centred, scaled by the scale factor, unrotated.</summary>
    internal void FitToScreen()
    {
        if (!IsRoot) return;
        var s = World?.Screen;
        float w = s?.Width ?? 1080, h = s?.Height ?? 1920, f = ScaleFactor;
        var rect = SceneObject.GetComponent<Rect>();
        var pivot = rect?.Pivot ?? new Vector2(0.5f, 0.5f);
        var z = Transform.LocalPosition.Z;
        Transform.LocalPosition = new Vector3(w * pivot.X, h * pivot.Y, z);
        Transform.LocalScale = new Vector3(f, f, 1);
        Transform.LocalRotation = 0;
    }

    /// <summary>Interface world space to screen pixels (top-left origin) for the objects of this canvas.</summary>
    public Matrix3x2 WorldToScreen()
    {
        var root = RootCanvas;
        root.FitToScreen();
        var s = World?.Screen;
        float w = s?.Width ?? 1080, h = s?.Height ?? 1920, f = root.ScaleFactor;
        var pivot = root.SceneObject.GetComponent<Rect>()?.Pivot ?? new Vector2(0.5f, 0.5f);
        // World -> the canvas's local space -> screen with y up -> screen with y down.
        Matrix3x2.Invert(root.Transform.WorldMatrix, out var inv);
        return inv * Matrix3x2.CreateScale(f) * Matrix3x2.CreateTranslation(w * pivot.X, h * pivot.Y)
               * Matrix3x2.CreateScale(1, -1) * Matrix3x2.CreateTranslation(0, h);
    }

    /// <summary>Screen pixels (top-left origin) to this canvas's root space (canvas units, y up, origin at the pivot).</summary>
    public Vector2 ScreenToCanvas(Vector2 screen)
    {
        var root = RootCanvas;
        var m = root.Transform.WorldMatrix * WorldToScreen();
        Matrix3x2.Invert(m, out var inv);
        return Vector2.Transform(screen, inv);
    }

    protected override void OnCreate()
    {
        _ = Rect;
        FitToScreen();
    }

    protected override void OnEnabled() => World!.Interface.Register(this); // a live component is in a world
    protected override void OnDisabled() => World?.Interface.Unregister(this);

    public void Draw(DrawList list, World world)
    {
        if (!DrawsItself || !IsActiveAndEnabled) return;
        var walk = new CanvasWalk(this);
        walk.Draw(list);
    }
}
