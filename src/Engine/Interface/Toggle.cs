namespace BlockPuzzle.Engine;

/// <summary>An on/off control: a click flips it; its checkmark graphic is shown exactly while it is on.</summary>
public sealed class Toggle : Control
{
    bool _isOn;
    Graphic? _checkmark;
    List<Action<bool>> _changedActions = new();

    /// <summary>The state; setting a different value runs the value-changed actions.</summary>
    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) { ShowState(); return; }
            _isOn = value;
            ShowState();
            RunAll(_changedActions, value);
        }
    }

    /// <summary>Sets the state without running the value-changed actions.</summary>
    public void SetIsOnQuietly(bool value) { _isOn = value; ShowState(); }

    /// <summary>The graphic shown while on.</summary>
    public Graphic? Checkmark { get => _checkmark; set { _checkmark = value; ShowState(); } }

    public IReadOnlyList<Action<bool>> ValueChangedActions => _changedActions;
    public void AddValueChangedAction(Action<bool> action) { if (action != null) _changedActions.Add(action); }
    public void RemoveValueChangedAction(Action<bool> action) => _changedActions.Remove(action);

    protected override void OnCreate()
    {
        base.OnCreate();
        ShowState();
    }

    void ShowState()
    {
        if (_checkmark != null && !_checkmark.IsDestroyed) _checkmark.Enabled = _isOn;
    }

    internal override void PointerClick()
    {
        if (!IsInteractable) return;
        var world = World;
        IsOn = !_isOn;
        InterfaceInput.RaiseClicked(world, this);
    }
}
