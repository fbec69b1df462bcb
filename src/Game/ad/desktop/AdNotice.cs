using System.Numerics;
using BlockPuzzle.Engine;
using static BlockPuzzle.Engine.InterfaceKit;

namespace VukoGames.ad.Desktop;

/// <summary>
/// The ad network's own short notice (what a click would have opened, a video closed without its reward), drawn
/// above its ads and the game, low in the window and clear of the ads' buttons and the game's controls. It fades
/// out on real time, so it also shows while the game's time stands; a new notice takes the place of the last.
/// </summary>
public static class AdNotice
{
    /// <summary>Above every ad (the splash included).</summary>
    public const int SortingOrder = 32000;
    /// <summary>Seconds on screen before it fades (a quarter of a second) away.</summary>
    public const float Seconds = 2.6f;
    /// <summary>The notice's width, and its centre's height above the bottom edge (clear of the product bar and the rotate button).</summary>
    public const float Width = 860, CentreY = 560;

    /// <summary>The notice on screen (its box), or null.</summary>
    public static Image Current => _box != null && !_box.IsDestroyed ? _box : null;

    static Image _box;

    static AdNotice()
    {
        World.WorldCreated += _ => _box = null;
    }

    public static void Show(string text)
    {
        Log.Info("ad network notice: " + text);
        if (World.Current == null) return;
        Current?.SceneObject.Parent?.Destroy();
        var canvas = AdViewKit.NewCanvas("AdNotice", SortingOrder);
        var root = canvas.SceneObject;
        var group = root.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        var box = Decoration(root, "Box", AdCreatives.Panel("notice", Color.White, 36), new Color(0.07f, 0.07f, 0.12f, 0.92f), sliced: true);
        box.Rect.Place(Anchor.Bottom, new Vector2(Width, 400), new Vector2(0, CentreY), pivot: Anchor.Centre);
        var label = Label(box.SceneObject, "Text", text, 44, Color.White);
        label.BalanceLines = true;
        label.Rect.Stretch(40, 22, 40, 22);
        // As high as its lines need (up to three at this width), low in the window.
        float height = Math.Min(label.PreferredHeight, 3 * 53) + 44;
        box.Rect.Place(Anchor.Bottom, new Vector2(Width, height), new Vector2(0, CentreY), pivot: Anchor.Centre);
        _box = box;
        group.Alpha = 0;
        group.FadeTo(1f, 0.2f).IgnoreTimeScale();
        group.FadeTo(0f, 0.25f).WithDelay(Seconds).IgnoreTimeScale().OnComplete(() =>
        {
            if (!root.IsDestroyed) root.Destroy();
        });
    }
}
