using System.Globalization;
using BlockPuzzle.Engine;

/// <summary>
/// The extra-rotations page: opened when the only pieces that still fit must be turned and no rotation is left.
/// It counts down five seconds and ends the game unless the player takes the offer.
/// </summary>
public class AddRotatePage : PageBase
{
    public Image timeBg;
    public Text timeText;
    public bool isStart;
    public readonly float adTimeMax = 5f;
    public float adTimeTimer;

    public override void Show()
    {
        base.Show();
        if (timeText != null) timeText.Content = adTimeMax.ToString(CultureInfo.InvariantCulture);
        isStart = true;
        adTimeTimer = adTimeMax;
        if (timeBg != null) timeBg.FillAmount = 1f;
        Log.Info("extra-rotations page shown");
    }

    public const string Position = "FinalGetRotate";
    public const int Rotations = 3;

    protected override void OnUpdate()
    {
        if (!isStart) return;
        // On a phone a full-screen ad covers the game and the game stops updating until it is closed; in the
        // window the game runs on under the ad, so the countdown waits for it like it would there.
        if (FullScreenAdOnScreen) return;
        adTimeTimer -= World.Clock.DeltaTime;
        float t = adTimeTimer;
        (string digit, int baseSecond) = t > 4 ? ("5", 4) : t > 3 ? ("4", 3) : t > 2 ? ("3", 2) : t > 1 ? ("2", 1) : ("1", 0);
        if (timeText != null) timeText.Content = digit;
        if (timeBg != null) timeBg.FillAmount = Math.Clamp(t - baseSecond, 0f, 1f);
        if (t < 0)
        {
            isStart = false;
            GameController.Instance?.ShowGameover();
            Hide();
        }
    }

    public void ButtonClosePressed()
    {
        isStart = false;
        GameController.Instance?.ShowGameover();
        Hide();
    }

    /// <summary>Asks for the rewarded video "FinalGetRotate"; the countdown keeps running meanwhile.</summary>
    public void ButttonGetADPressed()
    {
        PuzzleADManager.Instance?.ShowRewardVideo(Position, () =>
        {
            var game = GameController.Instance;
            if (game != null) game.NumRotate += Rotations;
            isStart = false;
            Hide();
        });
    }

    static bool FullScreenAdOnScreen => VukoGames.ad.Desktop.FullWindowAds.OnScreen;
}
