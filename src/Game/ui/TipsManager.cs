using System.Numerics;
using BlockPuzzle.Engine;

/// <summary>The toast: a short text in a rounded box that fades in and out. A toast asked for while one is on screen is dropped.</summary>
public sealed class TipsManager : Component
{
    public static TipsManager instance;

    static TipsManager()
    {
        World.WorldCreated += _ => instance = null;
    }

    public Text _tips;
    public Image _tipsFather;
    public bool _tipIsPlaying;

    /// <summary>
    /// Where the toast may stand (its middle, canvas units above the screen's middle), in order of preference: over
    /// the board's lower half, then above the home page's consent row, then high up. It takes the first where it
    /// covers no control on screen, else the one that covers least.
    /// </summary>
    public static readonly float[] Heights = { -170, -570, 330 };

    protected override void OnCreate()
    {
        if (instance != null && instance != this && !instance.IsDestroyed)
        {
            Destroy();
            return;
        }
        instance = this;
    }

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    void PlaceClearOfControls(Rect box)
    {
        var controls = ControlsOnScreen();
        float best = Heights[0];
        long bestCovered = long.MaxValue;
        foreach (float y in Heights)
        {
            box.AnchoredPosition = new Vector2(0, y);
            var b = box.ScreenBounds();
            long covered = controls.Sum(c => Covered(b, c));
            if (covered == 0) return;
            if (covered < bestCovered) { bestCovered = covered; best = y; }
        }
        box.AnchoredPosition = new Vector2(0, best);
    }

    // The buttons a player may press now, but not the backdrops that take the presses around a dialog.
    List<RectI> ControlsOnScreen()
    {
        var screen = World.Screen;
        float half = screen.Width * screen.Height / 2f;
        var list = new List<RectI>();
        foreach (var button in World.FindComponents<Button>())
        {
            if (!button.IsInteractable) continue;
            var rect = button.GetComponent<Rect>();
            if (rect == null) continue;
            var b = rect.ScreenBounds();
            if (b.Width <= 0 || b.Height <= 0 || (float)b.Width * b.Height > half) continue;
            list.Add(b);
        }
        return list;
    }

    // The area two screen rectangles share.
    static long Covered(RectI a, RectI b)
    {
        long w = Math.Min(a.X + a.Width, b.X + b.Width) - Math.Max(a.X, b.X);
        long h = Math.Min(a.Y + a.Height, b.Y + b.Height) - Math.Max(a.Y, b.Y);
        return w > 0 && h > 0 ? w * h : 0;
    }

    public void ShowTips(string s)
    {
        if (_tipIsPlaying) return;
        _tipIsPlaying = true;
        s ??= "";
        _tipsFather.Color = _tipsFather.Color.WithAlpha(0);
        _tips.Color = _tips.Color.WithAlpha(0);
        _tips.Content = s;

        var box = _tipsFather.Rect;
        float h = 100;
        float k = _tips.FontSize;
        while (box.Width < s.Length * k)
        {
            k -= 900;
            h *= 2;
        }
        box.SetSize(new Vector2(900, h));
        PlaceClearOfControls(box);

        _tipsFather.SceneObject.SetActive(true);
        _tipsFather.Transform.SetAsLastSibling(); // over a dialog that opened since (its dim too)
        _tipsFather.FadeTo(0.8f, 0.3f);
        _tips.FadeTo(1f, 0.3f);
        _tipsFather.FadeTo(0f, 0.3f).WithDelay(1f).OnComplete(() =>
        {
            _tips.Color = _tips.Color.WithAlpha(0);
            _tipsFather.SceneObject.SetActive(false);
            _tipIsPlaying = false;
        });
    }
}
