namespace BlockPuzzle.Engine;

/// <summary>A pressable control: a click (press and release on it) runs its click actions in order.</summary>
public sealed class Button : Control
{
    List<Action> _clickActions = new();

    /// <summary>The actions a click runs, in order.</summary>
    public IReadOnlyList<Action> ClickActions => _clickActions;

    public void AddClickAction(Action action) { if (action != null) _clickActions.Add(action); }
    public void RemoveClickAction(Action action) => _clickActions.Remove(action);
    public void ClearClickActions() => _clickActions.Clear();

    /// <summary>Clicks the button as the pointer would: nothing happens unless it is interactable.</summary>
    public void Click()
    {
        if (!IsInteractable) return;
        var world = World;
        RunAll(_clickActions);
        InterfaceInput.RaiseClicked(world, this);
    }

    internal override void PointerClick() => Click();
}
