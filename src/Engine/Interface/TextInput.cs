using System.Text;

namespace BlockPuzzle.Engine;

/// <summary>
/// A single-line text field. A click focuses it (the caret goes where the click was); typed text, Backspace,
/// Delete, Left, Right, Home and End edit it while focused; Enter or a press elsewhere ends the edit.
/// It shows its text in TextDisplay and, while empty, PlaceholderDisplay.
/// </summary>
public sealed class TextInput : Control
{
    string _text = "";
    int _caret;
    Text? _display, _placeholder;
    List<Action<string>> _changedActions = new();
    List<Action<string>> _endEditActions = new();
    [NotCopied] double _blinkStart;

    /// <summary>The entered text.</summary>
    public string Text
    {
        get => _text;
        set
        {
            var v = Limit(Clean(value ?? ""));
            if (v == _text) return;
            _text = v;
            _caret = Math.Clamp(_caret, 0, _text.Length);
            Refresh();
            RunAll(_changedActions, _text);
        }
    }

    /// <summary>Most characters the text may hold; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    /// <summary>The text component that shows the entered text (drawn without tags, on one line).</summary>
    public Text? TextDisplay { get => _display; set { _display = value; Refresh(); } }

    /// <summary>The text component shown while the field is empty.</summary>
    public Text? PlaceholderDisplay { get => _placeholder; set { _placeholder = value; Refresh(); } }

    /// <summary>Sets the placeholder's words.</summary>
    public string Placeholder
    {
        get => _placeholder?.Content ?? "";
        set { if (_placeholder != null) _placeholder.Content = value; }
    }

    /// <summary>True while the field takes the keyboard.</summary>
    public bool IsFocused { get; private set; }

    /// <summary>Index of the caret in the text.</summary>
    public int CaretPosition
    {
        get => _caret;
        set { _caret = SnapToChar(Math.Clamp(value, 0, _text.Length)); _blinkStart = Now; Refresh(); }
    }

    /// <summary>Seconds for one caret blink (shown for the first half).</summary>
    public float BlinkPeriod { get; set; } = 1f;

    public IReadOnlyList<Action<string>> ValueChangedActions => _changedActions;
    public IReadOnlyList<Action<string>> EndEditActions => _endEditActions;
    public void AddValueChangedAction(Action<string> action) { if (action != null) _changedActions.Add(action); }
    public void AddEndEditAction(Action<string> action) { if (action != null) _endEditActions.Add(action); }
    public void RemoveValueChangedAction(Action<string> action) => _changedActions.Remove(action);
    public void RemoveEndEditAction(Action<string> action) => _endEditActions.Remove(action);

    double Now => World?.Clock.RealTime ?? 0;

    protected override void OnCreate()
    {
        base.OnCreate();
        Refresh();
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        if (IsFocused) Unfocus();
    }

    /// <summary>Takes the keyboard, with the caret at the end.</summary>
    public void Focus()
    {
        if (!IsInteractable) return;
        World!.Interface.SetFocus(this);
    }

    /// <summary>Ends the edit: the end-edit actions run with the text.</summary>
    public void Unfocus()
    {
        var input = World?.Interface;
        if (input != null && input.Focused == this) input.SetFocus(null);
        else if (IsFocused) FocusChanged(false);
    }

    internal void FocusChanged(bool focused)
    {
        if (IsFocused == focused) return;
        IsFocused = focused;
        if (focused) { _caret = _text.Length; _blinkStart = Now; }
        Refresh();
        if (!focused) RunAll(_endEditActions, _text);
    }

    internal override void PointerClick()
    {
        if (!IsInteractable) return;
        var pointer = World!.Input.PointerPosition;
        if (!IsFocused) Focus();
        if (IsFocused) CaretPosition = CaretFromScreen(pointer);
    }

    /// <summary>Applies the frame's typing and editing keys (the interface input calls it while focused).</summary>
    internal void HandleKeys(InputState input)
    {
        if (!IsInteractable) { Unfocus(); return; }
        bool moved = false;
        var typed = input.TypedText;
        if (typed.Length > 0) { Insert(typed); moved = true; }
        if (input.KeyDown(Key.Backspace) && _caret > 0)
        {
            int from = _caret - 1, len = 1;
            if (from > 0 && char.IsLowSurrogate(_text[from]) && char.IsHighSurrogate(_text[from - 1])) { from--; len = 2; }
            _caret = from;
            Text = _text.Remove(from, len);
            moved = true;
        }
        if (input.KeyDown(Key.Delete) && _caret < _text.Length)
        {
            int len = _caret + 1 < _text.Length && char.IsHighSurrogate(_text[_caret]) && char.IsLowSurrogate(_text[_caret + 1]) ? 2 : 1;
            Text = _text.Remove(_caret, len);
            moved = true;
        }
        if (input.KeyDown(Key.Left) && _caret > 0) { _caret = SnapToChar(_caret - 1); moved = true; }
        if (input.KeyDown(Key.Right) && _caret < _text.Length) { _caret = Math.Min(_text.Length, _caret + (char.IsHighSurrogate(_text[_caret]) ? 2 : 1)); moved = true; }
        if (input.KeyDown(Key.Home)) { _caret = 0; moved = true; }
        if (input.KeyDown(Key.End)) { _caret = _text.Length; moved = true; }
        if (moved) { _blinkStart = Now; Refresh(); }
        // Last, so text typed in the same frame is kept.
        if (input.KeyDown(Key.Enter)) Unfocus();
    }

    void Insert(string typed)
    {
        var clean = Clean(typed);
        if (clean.Length == 0) return;
        if (CharacterLimit > 0)
        {
            int room = CharacterLimit - _text.Length;
            if (room <= 0) return;
            if (clean.Length > room)
            {
                if (char.IsHighSurrogate(clean[room - 1])) room--;
                clean = clean.Substring(0, room);
            }
            if (clean.Length == 0) return;
        }
        var caret = _caret;
        _caret = caret + clean.Length;
        Text = _text.Insert(caret, clean);
    }

    /// <summary>Drops control characters (the keys handle them); a single line keeps no breaks.</summary>
    static string Clean(string s)
    {
        StringBuilder? sb = null;
        for (int i = 0; i < s.Length; i++)
        {
            if (!char.IsControl(s[i])) { sb?.Append(s[i]); continue; }
            sb ??= new StringBuilder(s, 0, i, s.Length);
        }
        return sb?.ToString() ?? s;
    }

    string Limit(string s)
    {
        if (CharacterLimit <= 0 || s.Length <= CharacterLimit) return s;
        int n = CharacterLimit;
        if (char.IsHighSurrogate(s[n - 1])) n--;
        return s.Substring(0, n);
    }

    int SnapToChar(int i) => i > 0 && i < _text.Length && char.IsLowSurrogate(_text[i]) ? i - 1 : i;

    int CaretFromScreen(System.Numerics.Vector2 screen)
    {
        if (_display == null || _text.Length == 0) return _text.Length;
        var m = _display.Rect.LocalToScreen();
        if (!System.Numerics.Matrix3x2.Invert(m, out var inv)) return _text.Length;
        var local = System.Numerics.Vector2.Transform(screen, inv);
        float x = local.X - _display.Rect.LocalMin.X + _display.ScrollX;
        var layout = _display.CurrentLayout;
        int best = 0; float bestDist = float.MaxValue;
        for (int i = 0; i <= _text.Length; i++)
        {
            if (i > 0 && i < _text.Length && char.IsLowSurrogate(_text[i])) continue;
            float d = MathF.Abs(layout.CaretAt(i).X - x);
            if (d < bestDist) { bestDist = d; best = i; }
        }
        return best;
    }

    /// <summary>Shows the text, the placeholder and the caret; keeps the caret inside the display by scrolling.</summary>
    void Refresh()
    {
        if (_display != null && !_display.IsDestroyed)
        {
            _display.RichText = false;
            _display.WordWrap = false;
            _display.ClipToRect = true;
            _display.Content = _text;
            _display.CaretIndex = IsFocused ? _caret : -1;
            float width = _display.Rect.Width;
            var layout = _display.CurrentLayout;
            float caretX = layout.CaretAt(_caret).X;
            if (layout.Width <= width) _display.ScrollX = 0;
            else if (caretX - _display.ScrollX > width) _display.ScrollX = caretX - width;
            else if (caretX - _display.ScrollX < 0) _display.ScrollX = caretX;
            _display.ScrollX = Math.Clamp(_display.ScrollX, 0, MathF.Max(0, layout.Width - width + 2));
        }
        if (_placeholder != null && !_placeholder.IsDestroyed) _placeholder.Enabled = _text.Length == 0;
    }

    /// <summary>Updates the caret blink (the interface input calls it each frame while focused).</summary>
    internal void Blink()
    {
        if (_display == null || _display.IsDestroyed) return;
        double t = Now - _blinkStart;
        float period = BlinkPeriod > 0 ? BlinkPeriod : 1f;
        _display.CaretVisible = t % period < period / 2;
    }
}
