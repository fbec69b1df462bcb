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

        _tipsFather.SceneObject.SetActive(true);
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
