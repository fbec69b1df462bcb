namespace BlockPuzzle.Engine;

/// <summary>
/// The dialogs of a world's interface, for the keyboard: Esc presses the cancel button of the topmost open dialog,
/// Enter or Space its main button. A dialog is registered once, with its root object and two functions that name
/// its buttons when a key comes; a button that is hidden or not interactable then (a close button that shows only
/// after a delay) is not pressed, exactly as the pointer could not press it. A dialog is open while its root is
/// active in the hierarchy and its own test, when it has one, agrees. The topmost is the open dialog drawn last
/// (the canvas drawn last; in one canvas, the object later in scene order); it takes the key even when it has no
/// button for it, so nothing under it reacts. While a text input is being edited, Space and Enter are its own and
/// Esc only ends the edit. The interface input hands the frame's keys over (<see cref="HandleKeys"/>).
/// </summary>
public sealed class DialogStack
{
    sealed class Dialog(SceneObject root, Func<Button?>? confirm, Func<Button?>? cancel, Func<bool>? isOpen)
    {
        public readonly SceneObject Root = root;
        public readonly Func<Button?>? Confirm = confirm, Cancel = cancel;
        public readonly Func<bool>? IsOpen = isOpen;
    }

    readonly List<Dialog> _dialogs = new();

    internal DialogStack() { }

    /// <summary>
    /// Registers a dialog: its root object, its main button (Enter, Space) and its cancel button (Esc), either of
    /// which may be null or give null, and an optional test of whether it is open beyond its root being active.
    /// A dialog whose root is destroyed is forgotten.
    /// </summary>
    public void Register(SceneObject root, Func<Button?>? confirm, Func<Button?>? cancel, Func<bool>? isOpen = null)
    {
        ArgumentNullException.ThrowIfNull(root);
        // Dialogs made and destroyed again and again (every full-screen ad) are forgotten here too, not only when
        // a key comes: a run without keys would otherwise keep every one of them, and all they hold, alive.
        _dialogs.RemoveAll(d => d.Root.IsDestroyed);
        _dialogs.Add(new Dialog(root, confirm, cancel, isOpen));
    }

    /// <summary>The root of the topmost open dialog, or null when none is open.</summary>
    public SceneObject? Topmost => FindTopmost()?.Root;

    /// <summary>Presses the topmost open dialog's cancel button; false when no dialog is open.</summary>
    public bool Cancel() => Press(FindTopmost(), d => d.Cancel);

    /// <summary>Presses the topmost open dialog's main button; false when no dialog is open.</summary>
    public bool Confirm() => Press(FindTopmost(), d => d.Confirm);

    /// <summary>Applies the frame's Esc, Enter and Space; editing is the text input that has the keyboard, if any.</summary>
    internal void HandleKeys(InputState input, TextInput? editing)
    {
        bool escape = input.KeyDown(Key.Escape);
        bool confirm = input.KeyDown(Key.Enter) || input.KeyDown(Key.Space);
        if (!escape && !confirm) return;
        if (editing != null)
        {
            if (escape) editing.Unfocus();
            return;
        }
        if (escape) Cancel();
        else Confirm();
    }

    static bool Press(Dialog? dialog, Func<Dialog, Func<Button?>?> which)
    {
        if (dialog == null) return false;
        try
        {
            var button = which(dialog)?.Invoke();
            if (button != null && !button.IsDestroyed) button.Click(); // does nothing unless it can be pressed now
        }
        catch (Exception e) { Log.Exception(e); }
        return true;
    }

    Dialog? FindTopmost()
    {
        _dialogs.RemoveAll(d => d.Root.IsDestroyed);
        Dialog? top = null;
        Canvas? topCanvas = null;
        foreach (var d in _dialogs)
        {
            if (!d.Root.ActiveInHierarchy || !Open(d)) continue;
            var canvas = DrawingCanvas(d.Root);
            if (canvas == null || !canvas.IsActiveAndEnabled) continue; // not on screen
            if (top == null || DrawnAfter(d.Root, canvas, top.Root, topCanvas!)) { top = d; topCanvas = canvas; }
        }
        return top;
    }

    static bool Open(Dialog d)
    {
        if (d.IsOpen == null) return true;
        try { return d.IsOpen(); }
        catch (Exception e)
        {
            Log.Exception(e);
            return false;
        }
    }

    /// <summary>The canvas whose drawing includes the object: the nearest one that draws a subtree of its own.</summary>
    static Canvas? DrawingCanvas(SceneObject o)
    {
        for (var c = Canvas.FindNearest(o); c != null; c = c.SceneObject.Parent == null ? null : Canvas.FindNearest(c.SceneObject.Parent))
            if (c.DrawsItself) return c;
        return null;
    }

    // Canvases draw by sorting order, then scene order (as the interface input orders them); inside one canvas,
    // parents before children and siblings in order.
    static bool DrawnAfter(SceneObject a, Canvas ca, SceneObject b, Canvas cb)
    {
        if (ca != cb)
        {
            int s = ca.SortingOrder.CompareTo(cb.SortingOrder);
            return s != 0 ? s > 0 : SceneOrder.Compare(ca.Transform, cb.Transform) > 0;
        }
        return SceneOrder.Compare(a.Transform, b.Transform) > 0;
    }
}
