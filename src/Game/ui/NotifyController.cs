/*
 * Shows one notice at a time through the static Instance, which lasts from creation until
 * destruction or a new world; a further ShowNotify replaces the current notice instead of
 * queueing.
 */
using System.Numerics;
using BlockPuzzle.Engine;

/// <summary>The notification banner: a text bar that slides in from the right, stays 3 s and slides back out.</summary>
public sealed class NotifyController : Component
{
    public static NotifyController Instance;

    static NotifyController()
    {
        World.WorldCreated += _ => Instance = null;
    }

    public Rect NotifyRect;
    public Text TxtContent;

    protected override void OnCreate()
    {
        Instance = this;
        NotifyRect.SceneObject.SetActive(false);
    }

    protected override void OnDestroyed()
    {
        // A banner created later may already hold Instance, and must keep it.
        if (Instance == this) Instance = null;
    }

    public void ShowNotify(string content)
    {
        NotifyRect.SceneObject.SetActive(true);
        // Stops an earlier notice's pending slide-out, which would otherwise hide the bar under
        // the new text.
        NotifyRect.KillTweens();
        TxtContent.Content = content ?? "";
        float outside = NotifyRect.Width + 40;
        NotifyRect.AnchoredPosition = new Vector2(outside, 0);
        NotifyRect.AnchorMoveXTo(0, 0.3f).OnComplete(() =>
            NotifyRect.AnchorMoveXTo(outside, 0.3f).WithDelay(3f).OnComplete(() => NotifyRect.SceneObject.SetActive(false)));
    }
}
