namespace BlockPuzzle.Engine;

/// <summary>
/// Something the pointer can press: buttons, toggles, text inputs. It is reached when the pointer hits a
/// raycast-target graphic on its object or below it. A control that is not interactable (itself or through a
/// canvas group) ignores the pointer and tints its target graphic grey.
/// </summary>
public abstract class Control : Component
{
    bool _interactable = true;
    Graphic? _target;

    /// <summary>Whether this control reacts to the pointer (canvas groups above can also forbid it).</summary>
    public bool Interactable { get => _interactable; set => _interactable = value; }

    /// <summary>True when this control and every canvas group above it allow interaction.</summary>
    public bool IsInteractable => _interactable && IsActiveAndEnabled && CanvasGroup.AllowsInteraction(SceneObject);

    /// <summary>The graphic that shows this control's state (by default the first graphic on its object).</summary>
    public Graphic? TargetGraphic
    {
        get => _target != null && !_target.IsDestroyed ? _target : null;
        set
        {
            if (_target != null && _target.TintedBy == this) _target.TintedBy = null;
            _target = value;
            if (value != null) value.TintedBy = this;
        }
    }

    /// <summary>Multiplies the target graphic's colour while the control is disabled.</summary>
    public Color DisabledTint { get; set; } = new(0.7f, 0.7f, 0.7f, 0.9f);
    /// <summary>Greyscale blend of the target graphic while the control is disabled.</summary>
    public float DisabledGrey { get; set; } = 0.6f;
    /// <summary>Multiplies the target graphic's colour while the pointer holds the control down.</summary>
    public Color PressedTint { get; set; } = new(0.8f, 0.8f, 0.8f, 1f);

    /// <summary>True while the pointer that pressed this control is held and still over it.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>A live control that may not be used shows it; a switched-off control component leaves its graphic alone.</summary>
    internal bool ShowsDisabled => IsActiveAndEnabled && !IsInteractable;

    internal Color CurrentTint => ShowsDisabled ? DisabledTint : IsPressed ? PressedTint : Color.White;

    protected override void OnCreate()
    {
        if (TargetGraphic == null) TargetGraphic = GetComponent<Graphic>();
        else TargetGraphic = _target; // binds a target set before creation or copied from a template
    }

    protected override void OnDisabled() => IsPressed = false;

    internal virtual void PointerDown() { }
    internal virtual void PointerUp() { }
    internal virtual void PointerClick() { }

    /// <summary>Runs a list of actions in order; an action that throws is logged and the others still run.</summary>
    internal static void RunAll(List<Action> actions)
    {
        foreach (var a in actions.ToArray())
        {
            try { a?.Invoke(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    internal static void RunAll<T>(List<Action<T>> actions, T value)
    {
        foreach (var a in actions.ToArray())
        {
            try { a?.Invoke(value); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}
