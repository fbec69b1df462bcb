using System.Numerics;
using BlockPuzzle.Engine;
using static BlockPuzzle.Engine.InterfaceKit;

namespace BlockPuzzle.Game.Scene;

/// <summary>
/// The game's own widgets, made of the interface kit's blocks and the game's art: the dimming layer, panels,
/// buttons with a label or an icon, and the motions the screens share (the pages' pop, a pulse, a spin, a bob).
/// </summary>
public static class GameWidgets
{
    /// <summary>The dim behind a popup or a page; it takes the presses meant for what lies under it.</summary>
    public static readonly Color DimColour = new(0.03f, 0.03f, 0.1f, 0.62f);

    /// <summary>A dimming picture over the whole parent.</summary>
    public static Image Dim(SceneObject parent, Color? colour = null)
    {
        var dim = Picture(parent, "Dim", UiArt.White, colour ?? DimColour);
        dim.Rect.Stretch();
        return dim;
    }

    /// <summary>A panel of the given size at the parent's centre, moved by an offset, with its rim.</summary>
    public static SceneObject Panel(SceneObject parent, string name, Vector2 size, Vector2 offset)
    {
        var panel = Picture(parent, name, UiArt.Panel, UiArt.PanelBlue, sliced: true);
        panel.Rect.Centre(size, offset);
        Decoration(panel.SceneObject, "Rim", UiArt.Panel, UiArt.Dusk.WithAlpha(0.6f), sliced: true).Rect.Stretch(14, 14, 14, 14);
        return panel.SceneObject;
    }

    /// <summary>A coloured button with a one-line label that shrinks to fit, at the parent's centre moved by an offset.</summary>
    public static Button BigButton(SceneObject parent, string name, string label, Color color, Vector2 size, Vector2 offset, float fontSize)
    {
        var image = Picture(parent, name, UiArt.ButtonShape, color, sliced: true);
        image.Rect.Centre(size, offset);
        var text = Label(image.SceneObject, "Label", label, fontSize, Color.White, bold: true);
        text.Rect.Stretch(20, 6, 20, 10);
        // One line that shrinks to fit: longer labels (English) stay on the button.
        text.WordWrap = false;
        text.MinSize = MathF.Floor(fontSize * 0.6f);
        return image.SceneObject.AddComponent<Button>();
    }

    /// <summary>A round button with an icon inset by a share of its size, at the parent's centre (place it afterwards).</summary>
    public static Button RoundButton(SceneObject parent, string name, Sprite icon, Color color, float size, float iconInset = 0.18f)
    {
        var image = Picture(parent, name, UiArt.Round, color);
        image.Rect.Centre(new Vector2(size, size));
        float inset = size * iconInset;
        Decoration(image.SceneObject, "Icon", icon, Color.White).Rect.Stretch(inset, inset, inset, inset);
        return image.SceneObject.AddComponent<Button>();
    }

    /// <summary>A round toggle for sound effects or music at the parent's centre moved by an offset; its icon shows the switch's state.</summary>
    public static Button SoundToggle(SceneObject parent, string name, bool effects, Vector2 offset, float size = 120)
    {
        var image = Picture(parent, name, UiArt.Round, effects ? UiArt.Mint : UiArt.Sky);
        image.Rect.Centre(new Vector2(size, size), offset);
        var icon = Decoration(image.SceneObject, "Icon", effects ? UiArt.SoundOn : UiArt.MusicOn, Color.White);
        icon.Rect.Centre(new Vector2(size * 0.8f, size * 0.8f));
        var button = image.SceneObject.AddComponent<Button>();
        var toggle = image.SceneObject.AddComponent<ButtonSound>();
        toggle._img = icon;
        toggle._isButtonSound = effects;
        toggle.OnSprite = effects ? UiArt.SoundOn : UiArt.MusicOn;
        toggle.OffSprite = effects ? UiArt.SoundOff : UiArt.MusicOff;
        return button;
    }

    /// <summary>The rectangle of a widget's object.</summary>
    public static Rect RectOf(Component widget) => widget.GetComponent<Rect>();

    // ---------------------------------------------------------------- motion

    /// <summary>The pages' "Show" state: a short pop from slightly small and transparent, on real time.</summary>
    public static void ShowAnimation(SceneObject page)
    {
        var anim = page.AddComponent<Animator>();
        anim.UnscaledTime = true; // popups open while the game's time is stopped
        anim.AddState(new AnimationClip("Show")
            .Scale("", (0f, 0.9f), (0.25f, 1f, Ease.OutBack))
            .Fade("", (0f, 0f), (0.18f, 1f)));
        page.AddComponent<CanvasGroup>();
    }

    /// <summary>Moves an object up and down by a height, forever.</summary>
    public static void Bob(SceneObject o, float height, float seconds)
    {
        var y = o.Transform.LocalPosition.Y;
        o.Transform.LocalMoveYTo(y + height, seconds).WithEase(Ease.InOutSine).WithLoops(-1, LoopMode.Yoyo);
    }

    /// <summary>Breathes an object's scale a little (up to scale and back, seconds each way), forever.</summary>
    public static void Pulse(SceneObject o, float scale = 1.05f, float seconds = 0.8f) =>
        o.Transform.ScaleTo(new Vector2(scale, scale), seconds).WithEase(Ease.InOutSine).WithLoops(-1, LoopMode.Yoyo);

    /// <summary>Turns an object clockwise, one turn in the given seconds, on real time.</summary>
    public static void Spin(SceneObject o, float secondsPerTurn)
    {
        var anim = o.AddComponent<Animator>();
        anim.UnscaledTime = true;
        anim.AddState(new AnimationClip("Spin", loop: true).Rotate("", (0f, 0f), (secondsPerTurn, -360f)));
        anim.DefaultState = "Spin";
    }
}
