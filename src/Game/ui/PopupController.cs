/*
 * Drives the layer that covers the game when it is paused or over. Pausing sets the world clock's
 * time scale to 0, and the menu, continue and replay handlers each set it back to 1 before hiding
 * the layer. The game-over path ends any pause, updates the stored count and best score, then
 * shows its popup. A new best also starts a routine that animates the effect into its place on
 * that popup.
 */
using System.Collections;
using System.Numerics;
using BlockPuzzle.Engine;

/// <summary>The popup layer: the pause popup and the game-over popup with its new-best effect.</summary>
public sealed class PopupController : PageBase
{
    public const string CountGameoverKey = "count_gameover";

    public PausePopup _pausePopup;
    public GameoverPopup _gameoverPopup;
    public SceneObject breakRewordEffect;
    public SceneObject breakRewordDest;
    public Transform destPos;

    /// <summary>Games that ended with 1000 points or more.</summary>
    public int _countGameover
    {
        get => Preferences.GetInt(CountGameoverKey, 0);
        set => Preferences.SetInt(CountGameoverKey, value);
    }

    public void ShowPausePopup()
    {
        World.Clock.TimeScale = 0f;
        HideAll();
        _pausePopup.Show();
    }

    public void ShowGameoverPopup()
    {
        // A game that ended while paused (the last drop's step, or the game-over wait, runs on) is no longer paused.
        UiManager.Instance?.GamePage?.EndPause();
        breakRewordEffect?.SetActive(false);
        // The limit is inclusive: 1000 counts, 999 does not.
        if (GameController.Score >= 1000) _countGameover += 1;
        HideAll();
        // Only a strictly higher score celebrates; equalling a best of 1200 with 1200 does nothing
        // here.
        if (GameController.Score > GameController.BestScore)
        {
            GameController.BestScore = GameController.Score;
            StartRoutine(ShowBreakScoreEffect());
            var sound = SoundController.Instance;
            if (sound != null)
            {
                sound.PlaySoundEffect(sound.Firework);
                sound.PlaySoundEffect(sound.NewHighScore);
            }
        }
        Show();
        _gameoverPopup.Show();
    }

    void HideAll()
    {
        // Turns the layer itself on; only the two popups are switched off, so a caller can then
        // show one of them.
        Show();
        _pausePopup?.SceneObject.SetActive(false);
        _gameoverPopup?.SceneObject.SetActive(false);
    }

    public void ButtonMenuClick()
    {
        World.Clock.TimeScale = 1f;
        GameController.Instance.StopGame();
        Hide();
        var ui = UiManager.Instance;
        ui.GamePage.EndPause();
        ui.GamePage.Hide();
        ui.HomePage.Show();
        var sound = SoundController.Instance;
        // With no sound controller the argument is not evaluated either, so the null case is
        // harmless.
        sound?.PlayBackgroundMusic(sound.MenuBackgroundSound);
    }

    public void ButtonContinueClick() => ContinueGame();

    void ContinueGame()
    {
        World.Clock.TimeScale = 1f;
        Hide();
    }

    public void ButtonReplayClick() => ReplayGame();

    internal void ReplayGame()
    {
        World.Clock.TimeScale = 1f;
        GameController.Instance.StopGame();
        Hide();
        UiManager.Instance?.GamePage?.EndPause();
        GameController.Instance.StartGame();
    }

    IEnumerator ShowBreakScoreEffect()
    {
        // The routine is started before the game-over popup is shown, so it waits out the frame
        // before reading the destination's position.
        yield return Wait.EndOfFrame();
        if (breakRewordEffect == null || breakRewordDest == null || destPos == null) yield break;
        destPos.Position = breakRewordDest.Transform.Position;
        breakRewordDest.SetActive(false);
        var effect = breakRewordEffect.Transform;
        effect.LocalPosition = new Vector3(0, -32, 0);
        effect.LocalScale = new Vector3(0.2f);
        var target = destPos.Position;
        var sequence = Tweens.Sequence(effect);
        // Grows from 0.2 to full size in 0.5 s, holds 0.5 s, then shrinks and flies to the target
        // together in 0.3 s: 1.3 s in all.
        sequence.Append(effect.ScaleTo(1f, 0.5f))
            .AppendInterval(0.5f)
            .Append(effect.ScaleTo(0.23f, 0.3f))
            .Join(effect.MoveTo(target, 0.3f));
        sequence.OnComplete(() =>
        {
            // The flying effect gives way to the destination object, hidden since the start.
            breakRewordEffect.SetActive(false);
            breakRewordDest.SetActive(true);
        });
        breakRewordEffect.SetActive(true);
    }
}
