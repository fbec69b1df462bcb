/*
 * Drives a TextInput field through simulated taps, typed characters and keys, and checks its text,
 * caret, events and drawn output. The constructor builds a field 400 by 60 in the middle of the
 * canvas and records each change and end-of-edit event in two lists. Tests then feed input through
 * Frame, which runs one World step, and read either the field or the draw list. The measurer is
 * shared static state, so it is swapped for a fixed one and put back in Dispose.
 */
using System.Numerics;

namespace BlockPuzzle.Engine.Tests.Interface;

[Collection("World")]
public class TextInputTests : IDisposable
{
    readonly World _w;
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the measurer in use before
    /// FixedMeasurer replaces it.
    /// </summary>
    readonly ITextMeasurer _saved = TextMetrics.Measurer;
    readonly TextInput _input;
    readonly Text _shown, _hint;
    readonly Canvas _canvas;
    readonly List<string> _changes = new(), _ends = new();

    public TextInputTests()
    {
        _w = World.Create();
        TextMetrics.Measurer = new FixedMeasurer();
        _canvas = Ui.NewCanvas();
        var field = Ui.Panel(_canvas.SceneObject, "nameInput", new Vector2(400, 60));
        _input = field.SceneObject.AddComponent<TextInput>();
        _shown = new SceneObject("Text", field.SceneObject).AddComponent<Text>();
        _shown.Rect.Stretch();
        _shown.FontSize = 20;
        _hint = new SceneObject("Placeholder", field.SceneObject).AddComponent<Text>();
        _hint.Rect.Stretch();
        _input.TextDisplay = _shown;
        _input.PlaceholderDisplay = _hint;
        _input.Placeholder = "请输入姓名";
        _input.AddValueChangedAction(_changes.Add);
        _input.AddEndEditAction(_ends.Add);
    }

    public void Dispose() => TextMetrics.Measurer = _saved;

    /// <summary>
    /// Characters and keys are queued first and seen together by the single step. Keys are released
    /// only after that step, so the next call can press the same key afresh.
    /// </summary>
    void Frame(string typed = null, params Key[] keys)
    {
        if (typed != null) _w.Input.Type(typed);
        foreach (var k in keys) _w.Input.PressKey(k);
        _w.Step(0.016f);
        foreach (var k in keys) _w.Input.ReleaseKey(k);
    }

    [Fact]
    public void TypingChineseAndEditingKeys()
    {
        Ui.Tap(_w, Ui.Screen(0, 0));
        Assert.True(_input.IsFocused);
        Assert.Same(_input, _w.Interface.Focused);

        Frame("张三丰");
        Assert.Equal("张三丰", _input.Text);
        Assert.False(_hint.Enabled);
        Frame(null, Key.Backspace);
        Assert.Equal("张三", _input.Text);
        Frame(null, Key.Home);
        Frame("李");
        Assert.Equal("李张三", _input.Text);
        Assert.Equal(1, _input.CaretPosition);
        // The caret stands at 1, after "李", so Delete removes "张" and leaves "李三".
        Frame(null, Key.Delete);
        Frame(null, Key.End);
        Frame("\t\r\n四"); // control characters never enter a single line
        Frame(null, Key.Left);
        Frame(null, Key.Backspace);
        Assert.Equal("李四", _input.Text);
        // One entry per frame that altered the text: three characters typed together give a single
        // change, and Home, End and Left give none.
        Assert.Equal(new[] { "张三丰", "张三", "李张三", "李三", "李三四", "李四" }, _changes);

        // Backspace at the start does nothing; Right past the end stays at the end.
        Frame(null, Key.Home);
        Frame(null, Key.Backspace);
        Frame(null, Key.End);
        Frame(null, Key.Right);
        Assert.Equal(("李四", 2), (_input.Text, _input.CaretPosition));
    }

    [Fact]
    public void BackspaceRemovesAWholeCharacterOutsideTheBasicPlane()
    {
        _input.Focus();
        // The second character is a surrogate pair, two chars in the string. Removing only one of
        // them would leave half a character behind.
        Frame("a𠀋");
        Frame(null, Key.Backspace);
        Assert.Equal("a", _input.Text);
    }

    [Fact]
    public void TheCharacterLimitCutsTyping()
    {
        _input.CharacterLimit = 11;
        _input.Focus();
        Frame("1380013800012345");
        Assert.Equal("13800138000", _input.Text);
        Frame("9");
        Assert.Equal("13800138000", _input.Text);
        _input.Text = "123456789012345"; // set from code: cut as well
        Assert.Equal("12345678901", _input.Text);
    }

    [Fact]
    public void EnterOrAPressElsewhereEndsTheEditAndKeysStopArriving()
    {
        Ui.Tap(_w, Ui.Screen(0, 0));
        // Text and Enter arrive in the same step, and the end event already carries "abc", so the
        // characters go in before the edit closes.
        Frame("abc", Key.Enter);
        Assert.False(_input.IsFocused);
        Assert.Equal(new[] { "abc" }, _ends);

        Ui.Tap(_w, Ui.Screen(0, 0));
        Ui.Tap(_w, Ui.Screen(0, 600)); // empty space
        Assert.False(_input.IsFocused);
        Frame("zzz");
        Assert.Equal("abc", _input.Text);
        // The second edit changed nothing, yet it still reports its end with the current text.
        Assert.Equal(new[] { "abc", "abc" }, _ends);

        // A non-interactable field cannot be focused.
        _input.Interactable = false;
        Ui.Tap(_w, Ui.Screen(0, 0));
        Assert.False(_input.IsFocused);
    }

    [Fact]
    public void TheCaretBlinksAtTheInsertionPoint()
    {
        _input.Text = "ab";
        Ui.Tap(_w, Ui.Screen(-200 + 10, 0)); // on the boundary between a and b (10 each at size 20)
        Assert.Equal(1, _input.CaretPosition);
        // The caret is recognised in the draw list as a quad without a picture, in the text's
        // colour and under 5 pixels wide, which tells it from the 400 wide panel.
        var caret = Assert.Single(Ui.Draw(_canvas).Quads, q => q.Picture == null && q.Color == _shown.Color && CaretWidth(q) < 5);
        Assert.Equal(540 - 200 + 10, Vector2.Transform(new Vector2(0.5f, 0), caret.ToScreen).X, 2);

        // Half a second later it is hidden, then back.
        for (int i = 0; i < 35; i++) _w.Step(0.016f);
        Assert.DoesNotContain(Ui.Draw(_canvas).Quads, q => CaretWidth(q) < 5);
        for (int i = 0; i < 32; i++) _w.Step(0.016f);
        Assert.Contains(Ui.Draw(_canvas).Quads, q => CaretWidth(q) < 5);
    }

    [Fact]
    public void ALongTextScrollsToKeepTheCaretInsideTheClippedField()
    {
        _input.Focus();
        Frame(new string('x', 50)); // 500 wide in a 400 field
        var list = Ui.Draw(_canvas);
        Assert.Contains(DrawList.Kind.PushClip, list.Order);
        Assert.Equal(new RectI(340, 930, 400, 60), list.Clips[0]);
        var run = Assert.Single(list.Texts);
        // The field's left edge is at 540 - 200 = 340. The text is 100 wider than the field, so
        // with the caret at the end it starts at 240; Home brings it back to 340.
        Assert.Equal(340 - 100, run.Position.X, 2); // scrolled left by the overflow
        Frame(null, Key.Home);
        Assert.Equal(340, Assert.Single(Ui.Draw(_canvas).Texts).Position.X, 2);
    }

    /// <summary>
    /// ToScreen maps the unit square to the screen, so the distance in X between its two opposite
    /// corners is the width of an upright quad.
    /// </summary>
    static float CaretWidth(in QuadCommand q) =>
        (Vector2.Transform(Vector2.One, q.ToScreen) - Vector2.Transform(Vector2.Zero, q.ToScreen)).X;
}
