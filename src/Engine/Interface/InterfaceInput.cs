using System.Numerics;

namespace BlockPuzzle.Engine;

/// <summary>
/// Routes the pointer to the interface each frame: hit-tests it against the raycast-target graphics of the live
/// canvases, topmost first (higher canvas sorting order, then what is drawn later), and delivers press, release
/// and click (press and release on the same control) to buttons, toggles and text inputs; feeds the keyboard to
/// the focused text input, and Esc, Enter and Space to the topmost dialog (<see cref="DialogStack"/>) while no text
/// input is being edited. One per world (<see cref="World.Interface"/>).
/// </summary>
public sealed class InterfaceInput
{
    readonly World _world;
    readonly List<Canvas> _canvases = new();
    readonly List<Graphic> _scratch = new();
    Control? _pressed;

    internal InterfaceInput(World world) { _world = world; }

    /// <summary>The text input that takes the keyboard, or null.</summary>
    public TextInput? Focused { get; private set; }

    /// <summary>Raised after a button or toggle took a click and ran its actions (one place for a click sound).</summary>
    public event Action<Control>? Clicked;

    /// <summary>Tells the world's interface input that a control took a click.</summary>
    internal static void RaiseClicked(World? world, Control control)
    {
        if (world == null) return;
        try { world.Interface.Clicked?.Invoke(control); }
        catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>The control the current press started on, or null.</summary>
    public Control? Pressed => _pressed;

    /// <summary>True when the pointer is over a raycast-target graphic of a canvas (the board must not take the press).</summary>
    public bool IsPointerOverInterface => HitTest(_world.Input.PointerPosition) != null;

    internal void Register(Canvas c) { if (!_canvases.Contains(c)) _canvases.Add(c); }
    internal void Unregister(Canvas c) => _canvases.Remove(c);

    /// <summary>The canvases that draw themselves, in drawing order (first drawn first).</summary>
    public List<Canvas> CanvasesInDrawOrder()
    {
        var list = new List<Canvas>();
        foreach (var c in _canvases)
            if (!c.IsDestroyed && c.IsActiveAndEnabled && c.DrawsItself && !HiddenByDisabledCanvas(c)) list.Add(c);
        list.Sort((a, b) =>
        {
            int s = a.SortingOrder.CompareTo(b.SortingOrder);
            return s != 0 ? s : SceneOrder.Compare(a.Transform, b.Transform);
        });
        return list;
    }

    static bool HiddenByDisabledCanvas(Canvas c)
    {
        for (var p = c.SceneObject.Parent; p != null; p = p.Parent)
            if (p.GetComponent<Canvas>() is { } up && !up.Enabled) return true;
        return false;
    }

    /// <summary>The topmost raycast-target graphic under a screen point (pixels, top-left origin), or null.</summary>
    public Graphic? HitTest(Vector2 screen)
    {
        var canvases = CanvasesInDrawOrder();
        for (int ci = canvases.Count - 1; ci >= 0; ci--)
        {
            _scratch.Clear();
            new CanvasWalk(canvases[ci]).CollectTargets(_scratch);
            for (int i = _scratch.Count - 1; i >= 0; i--)
                if (_scratch[i].ContainsScreenPoint(screen)) { var g = _scratch[i]; _scratch.Clear(); return g; }
        }
        _scratch.Clear();
        return null;
    }

    /// <summary>The control that the pointer reaches at a screen point: the first one at or above the hit graphic.</summary>
    public Control? ControlAt(Vector2 screen) => ControlOf(HitTest(screen));

    static Control? ControlOf(Graphic? hit)
    {
        if (hit == null) return null;
        for (var o = hit.SceneObject; o != null; o = o.Parent)
        {
            foreach (var c in o.Components)
                if (c is Control control && control.IsActiveAndEnabled) return control;
            if (o.GetComponent<Canvas>() is { IsRoot: true }) break;
        }
        return null;
    }

    internal void SetFocus(TextInput? input)
    {
        if (Focused == input) return;
        var old = Focused;
        Focused = input;
        old?.FocusChanged(false);
        if (Focused == input) input?.FocusChanged(true);
    }

    internal void Tick()
    {
        var input = _world.Input;
        var pos = input.PointerPosition;

        // A release and a new press in one frame: the old press ends first.
        if (input.PointerReleased && input.PointerPressed && input.PointerHeld) { Release(pos); Press(pos); }
        else
        {
            if (input.PointerPressed) Press(pos);
            if (input.PointerReleased) Release(pos);
        }

        if (_pressed != null)
        {
            if (_pressed.IsDestroyed || !_pressed.IsActiveAndEnabled) { _pressed.IsPressed = false; _pressed = null; }
            else _pressed.IsPressed = input.PointerHeld && _pressed.IsInteractable && ControlAt(pos) == _pressed;
        }

        if (Focused != null && (Focused.IsDestroyed || !Focused.IsActiveAndEnabled)) SetFocus(null);
        // Esc, Enter and Space go to the topmost dialog, unless a text input is being edited.
        if (input.AnyKeyDown) _world.Dialogs.HandleKeys(input, Focused);

        var focused = Focused;
        if (focused != null)
        {
            if (focused.IsDestroyed || !focused.IsActiveAndEnabled) SetFocus(null);
            else
            {
                focused.HandleKeys(input);
                if (Focused == focused) focused.Blink();
            }
        }
    }

    void Press(Vector2 pos)
    {
        var control = ControlAt(pos);
        if (Focused != null && control != Focused) SetFocus(null);
        _pressed = control;
        if (control == null) return;
        control.IsPressed = control.IsInteractable;
        Guard(control.PointerDown);
    }

    void Release(Vector2 pos)
    {
        var pressed = _pressed;
        _pressed = null;
        if (pressed == null || pressed.IsDestroyed) return;
        pressed.IsPressed = false;
        Guard(pressed.PointerUp);
        if (pressed.IsActiveAndEnabled && ControlAt(pos) == pressed) Guard(pressed.PointerClick);
    }

    static void Guard(Action a)
    {
        try { a(); }
        catch (Exception e) { Log.Exception(e); }
    }
}
