using System.Numerics;

namespace BlockPuzzle.Engine;

/// <summary>
/// Something an interface canvas draws: an image or a text. Its rectangle is the Rect on the same object (added
/// when missing). Its colour is multiplied by the alpha of the canvas groups above it and by the tint of the
/// control that uses it as its target.
/// </summary>
public abstract class Graphic : Component, IColored
{
    [NotCopied] Rect? _rect;
    // The control that tints this graphic (disabled, pressed); set when the control binds it.
    internal Control? TintedBy;

    /// <summary>Tint colour; its alpha fades the graphic.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>When set, the pointer hits this graphic's rectangle (and the control above it).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The rectangle this graphic fills.</summary>
    public Rect Rect => _rect != null && !_rect.IsDestroyed ? _rect : _rect = GetComponent<Rect>() ?? SceneObject.AddComponent<Rect>();

    protected override void OnCreate() => _ = Rect;

    /// <summary>True when the screen point (top-left origin) lies in this graphic's rectangle.</summary>
    public virtual bool ContainsScreenPoint(Vector2 screen) => Rect.ContainsScreenPoint(screen);

    internal abstract void Render(in GraphicPass pass);
}

/// <summary>What a graphic needs to add its commands: the list, its local-to-screen matrix and the inherited fades.</summary>
internal readonly struct GraphicPass
{
    public GraphicPass(DrawList list, World world, Matrix3x2 toScreen, float alpha, Color tint, float grey)
    {
        List = list; World = world; ToScreen = toScreen; Alpha = alpha; Tint = tint; Grey = grey;
    }

    public readonly DrawList List;
    public readonly World World;
    /// <summary>The graphic's local space (canvas units, y up, origin at the pivot) to screen pixels (y down).</summary>
    public readonly Matrix3x2 ToScreen;
    public readonly float Alpha;
    public readonly Color Tint;
    public readonly float Grey;

    /// <summary>A colour with the pass's tint and alpha applied.</summary>
    public Color Apply(Color c) => new(c.R * Tint.R, c.G * Tint.G, c.B * Tint.B, c.A * Tint.A * Alpha);

    /// <summary>The quad matrix for a local rectangle (y up) given by its lower-left corner and size.</summary>
    public Matrix3x2 QuadMatrix(Vector2 min, Vector2 size) =>
        Matrix3x2.CreateScale(size.X, -size.Y) * Matrix3x2.CreateTranslation(min.X, min.Y + size.Y) * ToScreen;
}
