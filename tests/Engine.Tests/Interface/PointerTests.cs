/*
 * Checks which graphic or control the pointer reaches and when a press becomes a click. Each test
 * builds overlapping controls in a new world and mostly drives them through Ui.Press, Release and
 * Tap, which set the pointer and then step the world by one frame. Buttons made by Ui.NewButton
 * append their name to the shared _clicks list, so the list shows which of them fired and in what
 * order. HitTest and ControlAt are asked directly where the target matters more than the click.
 */
using System.Numerics;

namespace BlockPuzzle.Engine.Tests.Interface;

[Collection("World")]
public class PointerTests
{
    readonly World _w;
    /// <summary>
    /// xunit makes a new instance for each test, so the list starts out empty; within a test it
    /// keeps growing, and the later assertions compare the whole history.
    /// </summary>
    readonly List<string> _clicks = new();

    public PointerTests() { _w = World.Create(); Log.ResetHooks(); }

    InterfaceInput Input => _w.Interface;

    [Fact]
    public void AKitDecorationLetsThePressThroughToTheButtonUnderItAndAKitPictureTakesIt()
    {
        var canvas = Ui.NewCanvas();
        var button = Ui.NewButton(canvas.SceneObject, "button", new Vector2(400, 400), Vector2.Zero, _clicks);
        var glow = InterfaceKit.Decoration(canvas.SceneObject, "glow", null, Color.White);
        // The left edge is at -540 + 340 = -200, so the glow covers x from -200 to -50 and the tap
        // at -100 falls on it.
        glow.Rect.Place(Anchor.Left, new Vector2(150, 300), new Vector2(340, 0)); // over the button's left half
        var card = InterfaceKit.Picture(canvas.SceneObject, "card", null, Color.White);
        // The mirror image: the card covers x from 50 to 200 and the tap at 100 falls on it.
        card.Rect.Place(Anchor.Right, new Vector2(150, 300), new Vector2(-340, 0)); // over its right half

        Ui.Tap(_w, Ui.Screen(-100, 0));
        Ui.Tap(_w, Ui.Screen(100, 0));
        // Only the first tap counts. The card takes the second one and has no click action, and
        // the button beneath it is not tried instead.
        Assert.Equal(new[] { "button" }, _clicks);
        Assert.Same(card, Input.HitTest(Ui.Screen(100, 0)));
        Assert.Same(button.TargetGraphic, Input.HitTest(Ui.Screen(-100, 0)));
    }

    [Fact]
    public void TheHigherCanvasWinsThenTheLaterDrawnGraphic()
    {
        // Created first but sorted above: the popup canvas.
        var popup = Ui.NewCanvas("popup", sortingOrder: 10);
        var main = Ui.NewCanvas("main", sortingOrder: 0);
        var under = Ui.NewButton(main.SceneObject, "under", new Vector2(400, 400), Vector2.Zero, _clicks);
        var over = Ui.NewButton(main.SceneObject, "over", new Vector2(200, 200), Vector2.Zero, _clicks);
        var top = Ui.NewButton(popup.SceneObject, "top", new Vector2(100, 100), Vector2.Zero, _clicks);

        // All three buttons are centred on the same point, with half widths of 50, 100 and 200. So
        // x = 0 lies in all of them, 80 is outside top, 150 is only in under, and 300 is in none.
        Assert.Same(top.TargetGraphic, Input.HitTest(Ui.Screen(0, 0)));
        Assert.Same(over, Input.ControlAt(Ui.Screen(80, 0)));
        Assert.Same(under, Input.ControlAt(Ui.Screen(150, 0)));
        Assert.Null(Input.HitTest(Ui.Screen(300, 0)));
        _w.Input.SetPointer(Ui.Screen(300, 0), false);
        // No step comes between SetPointer and this check, so the answer has to follow the
        // pointer's current position and not the last frame's.
        Assert.False(Input.IsPointerOverInterface);
        _w.Input.SetPointer(Ui.Screen(150, 0), false);
        Assert.True(Input.IsPointerOverInterface);

        Ui.Tap(_w, Ui.Screen(0, 0));
        Ui.Tap(_w, Ui.Screen(80, 0));
        Ui.Tap(_w, Ui.Screen(150, 0));
        Ui.Tap(_w, Ui.Screen(300, 0));
        Assert.Equal(new[] { "top", "over", "under" }, _clicks);

        // Swapping the orders puts the main canvas on top; a later sibling beats an earlier one.
        popup.SortingOrder = -1;
        Assert.Same(over, Input.ControlAt(Ui.Screen(0, 0)));
        // The first sibling is drawn first, so under now lies over it and takes the hit.
        over.SceneObject.Transform.SetAsFirstSibling();
        Assert.Same(under, Input.ControlAt(Ui.Screen(0, 0)));
    }

    [Fact]
    public void ANestedCanvasWithOverrideSortingDrawsAndHitsAtItsOwnOrder()
    {
        var main = Ui.NewCanvas("main");
        var layer = Ui.Box(main.SceneObject, "layer", new Vector2(300, 300));
        var nested = layer.AddComponent<Canvas>();
        nested.OverrideSorting = true;
        nested.SortingOrder = 30000;
        var inside = Ui.NewButton(layer, "inside", new Vector2(100, 100), Vector2.Zero, _clicks);
        var later = Ui.NewButton(main.SceneObject, "later", new Vector2(100, 100), Vector2.Zero, _clicks);
        inside.TargetGraphic.Color = Color.Red;
        later.TargetGraphic.Color = Color.Blue;

        // Drawn after everything of the main canvas even though it comes earlier in the tree.
        Assert.Equal(new[] { "later" }, DrawnNames(main));
        Assert.Equal(new[] { "inside" }, DrawnNames(nested));
        Assert.Same(inside, Input.ControlAt(Ui.Screen(0, 0)));
        // The list runs from the bottom canvas to the top one, so the last entry is the first to
        // be hit.
        Assert.Equal(new[] { main, nested }, Input.CanvasesInDrawOrder());

        // Without the override the nested canvas is drawn as part of main and its order of 30000
        // no longer counts. Tree order decides, so later covers inside.
        nested.OverrideSorting = false;
        Assert.Equal(new[] { "inside", "later" }, DrawnNames(main));
        Assert.Same(later, Input.ControlAt(Ui.Screen(0, 0)));
    }

    /// <summary>Names of the drawn images, told apart by their (distinct) colours.</summary>
    static string[] DrawnNames(Canvas c)
    {
        // Single throws if two images share a colour or if a tint has changed the drawn one, so
        // callers must give their images distinct colours and leave the controls in their normal
        // state.
        var images = c.World.FindComponents<Image>();
        return Ui.Draw(c).Quads.Select(q => images.Single(i => i.Color == q.Color).Name).ToArray();
    }

    [Fact]
    public void CanvasGroupsLetThePointerThroughOrDisableTheirControls()
    {
        var canvas = Ui.NewCanvas();
        var back = Ui.NewButton(canvas.SceneObject, "back", new Vector2(400, 400), Vector2.Zero, _clicks);
        var window = Ui.Box(canvas.SceneObject, "window", new Vector2(200, 200));
        var group = window.AddComponent<CanvasGroup>();
        var front = Ui.NewButton(window, "front", new Vector2(200, 200), Vector2.Zero, _clicks);
        var p = Ui.Screen(0, 0);

        group.BlocksRaycasts = false;
        // With BlocksRaycasts off the whole window is passed over, although front is drawn on top.
        Assert.Same(back, Input.ControlAt(p));
        Ui.Tap(_w, p);

        group.BlocksRaycasts = true;
        group.Interactable = false;
        // A disabled control is still found, and that is what keeps the tap from reaching back.
        Assert.Same(front, Input.ControlAt(p));
        Assert.False(front.IsInteractable);
        Ui.Tap(_w, p); // reaches the front button, which ignores it; the back one gets nothing
        Assert.True(Input.IsPointerOverInterface);

        group.Interactable = true;
        Ui.Tap(_w, p);

        window.SetActive(false);
        Ui.Tap(_w, p);
        // The taps went to back with the group letting them through, to nobody while it was
        // disabled, to front once it was enabled, and to back again with the window inactive.
        Assert.Equal(new[] { "back", "front", "back" }, _clicks);
    }

    [Fact]
    public void AClickNeedsPressAndReleaseOnTheSameButton()
    {
        var canvas = Ui.NewCanvas();
        var left = Ui.NewButton(canvas.SceneObject, "left", new Vector2(100, 100), new Vector2(-100, 0), _clicks);
        var right = Ui.NewButton(canvas.SceneObject, "right", new Vector2(100, 100), new Vector2(100, 0), _clicks);
        Vector2 l = Ui.Screen(-100, 0), r = Ui.Screen(100, 0), empty = Ui.Screen(0, 500);

        Ui.Press(_w, l);
        Assert.True(left.IsPressed);
        Assert.Same(left, Input.Pressed);
        // The pointer was already down, so this is a move and not a new press: right does not
        // become the pressed control, and the release over it clicks nothing.
        Ui.Press(_w, r); // dragged onto the other button while held
        Assert.False(left.IsPressed);
        Ui.Release(_w, r);
        Assert.Empty(_clicks);

        Ui.Press(_w, empty);
        // The press began on no control, so a release over left has nothing to complete.
        Ui.Release(_w, l);
        Assert.Empty(_clicks);

        // Leaving and coming back before the release still clicks.
        Ui.Press(_w, l);
        // Only where the press began and where it ended matter, not the path between them.
        Ui.Press(_w, empty);
        Ui.Release(_w, l);

        // Press and release within one frame (a quick tap between two steps).
        _w.Input.SetPointer(r, true);
        _w.Input.SetPointer(r, false);
        // At the step the pointer is already up again. Input that looked only at the latest state
        // would miss the tap, so the press and the release must both be kept until the step.
        _w.Step(0.016f);
        Assert.Equal(new[] { "left", "right" }, _clicks);
    }

    [Fact]
    public void ANonInteractableButtonSwallowsClicksAndLooksGrey()
    {
        var canvas = Ui.NewCanvas();
        var back = Ui.NewButton(canvas.SceneObject, "back", new Vector2(400, 400), Vector2.Zero, _clicks);
        var sign = Ui.NewButton(canvas.SceneObject, "sign", new Vector2(100, 100), Vector2.Zero, _clicks);
        sign.TargetGraphic.Color = Color.White;
        sign.Interactable = false;
        Ui.Tap(_w, Ui.Screen(0, 0));
        // Calling Click from code obeys Interactable as well, not only the pointer's path.
        sign.Click();
        Assert.Empty(_clicks);

        // Siblings are drawn in the order they were made, so index 0 is back and index 1 is sign.
        var q = Ui.Draw(canvas).Quads[1];
        Assert.True(q.Color.R < 0.9f && q.Color.R == q.Color.G && q.Color.G == q.Color.B);
        Assert.True(q.Grey > 0);

        sign.Interactable = true;
        Ui.Press(_w, Ui.Screen(0, 0));
        var pressed = Ui.Draw(canvas).Quads[1];
        Assert.True(pressed.Color.R < 1f && pressed.Grey == 0); // press feedback: a darker tint
        Ui.Release(_w, Ui.Screen(0, 0));
        // Neither the grey nor the pressed tint is written into the graphic's own colour, so the
        // drawn colour returns to white after the release.
        Assert.Equal(Color.White, Ui.Draw(canvas).Quads[1].Color);
        Assert.Equal(new[] { "sign" }, _clicks);
    }

    [Fact]
    public void ClickActionsRunInOrderPastAFailingOne()
    {
        // Recent entries have to be kept before the tap, or the exception could not be found
        // afterwards. The flag is static, so the finally block turns it off again for later tests.
        Log.KeepRecent = true;
        try
        {
            var canvas = Ui.NewCanvas();
            var b = Ui.NewButton(canvas.SceneObject, "b", new Vector2(100, 100), Vector2.Zero, _clicks);
            b.AddClickAction(() => throw new InvalidOperationException("broken handler"));
            b.AddClickAction(() => _clicks.Add("after"));
            Ui.Tap(_w, Ui.Screen(0, 0));
            // NewButton has already added the action that logs "b", so the throwing handler runs
            // second and "after" third.
            Assert.Equal(new[] { "b", "after" }, _clicks);
            Assert.Contains(Log.Recent, e => e.Kind == LogKind.Exception && e.Message.Contains("broken handler"));
        }
        finally { Log.KeepRecent = false; Log.ResetHooks(); }
    }

    [Fact]
    public void AToggleFlipsOnClickAndShowsItsCheckmarkOnlyWhenOn()
    {
        var canvas = Ui.NewCanvas();
        var bg = Ui.Panel(canvas.SceneObject, "agree", new Vector2(80, 80));
        var toggle = bg.SceneObject.AddComponent<Toggle>();
        var check = Ui.Panel(bg.SceneObject, "check", new Vector2(60, 60));
        // The mark lies over the middle of the box, just where the taps land. Left out of hit
        // testing, it leaves them to the box's own image.
        check.RaycastTarget = false;
        toggle.Checkmark = check;
        var seen = new List<bool>();
        toggle.AddValueChangedAction(seen.Add);

        // The toggle starts off, and assigning the checkmark is enough to hide it.
        Assert.False(check.Enabled);
        Ui.Tap(_w, Ui.Screen(0, 0));
        Assert.True(toggle.IsOn);
        Assert.True(check.Enabled);
        Ui.Tap(_w, Ui.Screen(0, 0));
        // The quiet setter updates the mark but does not call the action, so seen still holds only
        // the two values from the taps.
        toggle.SetIsOnQuietly(true);
        Assert.True(check.Enabled);
        toggle.IsOn = true; // unchanged: no notification
        Assert.Equal(new[] { true, false }, seen);

        toggle.Interactable = false;
        Ui.Tap(_w, Ui.Screen(0, 0));
        Assert.True(toggle.IsOn);
    }

    [Fact]
    public void ButtonsCopiedFromATemplateCallTheirCopy()
    {
        var canvas = Ui.NewCanvas();
        var template = SceneObject.CreateTemplateRoot("item");
        template.AddComponent<Rect>().Centre(new Vector2(100, 100));
        template.AddComponent<Image>();
        var counter = template.AddComponent<ClickCounter>();
        var button = template.AddComponent<Button>();
        // The delegate is bound to the template's own counter. Instantiate has to point it at the
        // matching component of the copy, or a tap on the copy would count on the template.
        button.AddClickAction(counter.Count);

        var copy = template.Instantiate(canvas.SceneObject);
        Ui.Tap(_w, Ui.Screen(0, 0));
        Assert.Equal(1, copy.GetComponent<ClickCounter>().Clicks);
        Assert.Equal(0, counter.Clicks);
    }

    /// <summary>
    /// The count lives in a component so that the template and its copy each have their own, which
    /// lets the test tell whose action ran.
    /// </summary>
    sealed class ClickCounter : Component
    {
        public int Clicks;
        public void Count() => Clicks++;
    }
}
