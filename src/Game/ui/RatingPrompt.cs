using BlockPuzzle.Engine;
using BlockPuzzle.Game.Android;
using BlockPuzzle.Game.Android.Desktop;

/// <summary>
/// The store-rating prompt in the window: the game's name, five stars and a close button. It opens when the
/// Android side is asked for the rating prompt. A tapped star lights the stars up to it, thanks the player and
/// closes the dialog a moment later. Sits on an always-active object so it hears the request while hidden.
/// </summary>
public sealed class RatingPrompt : Component
{
    /// <summary>Seconds the chosen stars stay on screen before the dialog closes.</summary>
    public const float ThanksSeconds = 0.8f;

    public static RatingPrompt Instance;

    static RatingPrompt()
    {
        World.WorldCreated += _ => Instance = null;
    }

    public SceneObject Dialog;
    public Image[] Stars = Array.Empty<Image>();
    public Color StarOn = new(1f, 0.83f, 0.3f);
    public Color StarOff = new(1f, 1f, 1f, 0.25f);
    public string ThanksText = "Thanks!";

    /// <summary>Stars the player gave in the dialog now on screen (0 while none was tapped).</summary>
    public int Rating { get; private set; }
    public bool IsShown => Dialog != null && Dialog.ActiveSelf;
    /// <summary>Times the prompt opened in this run.</summary>
    public int TimesShown { get; private set; }

    Tween _closing;

    protected override void OnCreate()
    {
        Instance = this;
        Dialog?.SetActive(false);
        DesktopAndroidSide.RatingPromptRequested += Requested;
    }

    protected override void OnDestroyed()
    {
        DesktopAndroidSide.RatingPromptRequested -= Requested;
        if (Instance == this) Instance = null;
    }

    void Requested()
    {
        if (World.IsMainThread) { Show(); return; }
        if (VukoGames.Thread.UnityMainThreadDispatcher.IsInstantiated())
            VukoGames.Thread.UnityMainThreadDispatcher.Instance.Enqueue(Show);
        else Log.Warning("rating prompt: asked for off the main thread without a dispatcher, not shown");
    }

    public void Show()
    {
        if (Dialog == null || IsDestroyed) return;
        _closing?.Kill();
        _closing = null;
        Rating = 0;
        PaintStars();
        Dialog.SetActive(true);
        Dialog.Transform.SetAsLastSibling();
        var pop = Dialog.GetComponentInChildren<Animator>();
        if (pop != null && pop.HasState("Show")) pop.Play("Show", 0f);
        TimesShown++;
        Log.Info("rating prompt shown");
    }

    /// <summary>The player tapped star number stars (1 to 5).</summary>
    public void Rate(int stars)
    {
        if (!IsShown || Rating > 0) return;
        Rating = Math.Clamp(stars, 1, Math.Max(1, Stars.Length));
        PaintStars();
        Log.Info("rating prompt: " + Rating + " stars");
        TipsManager.instance?.ShowTips(ThanksText);
        _closing = World.Tweens.Delay(ThanksSeconds, Close, ignoreTimeScale: true).WithTarget(this);
    }

    public void Close()
    {
        _closing?.Kill();
        _closing = null;
        if (Dialog != null && Dialog.ActiveSelf) Dialog.SetActive(false);
    }

    void PaintStars()
    {
        for (int i = 0; i < Stars.Length; i++)
            if (Stars[i] != null) Stars[i].Color = i < Rating ? StarOn : StarOff;
    }
}
