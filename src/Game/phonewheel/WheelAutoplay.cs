using BlockPuzzle.Engine;
using BlockPuzzle.Game.Scene;
using PhoneWheel.Net;

namespace PhoneWheel;

/// <summary>
/// What autoplay does about the prize wheel: once the wheel is up, it opens the window within a minute of play
/// whenever a free draw, an unsigned day or a claimable task waits; inside, it spins while free draws last,
/// signs in, claims what can be claimed, and closes the window again. It looks before each press, as a player
/// would, and gives up on a window where nothing it pressed changed anything.
/// </summary>
public sealed class WheelAutoplay
{
    /// <summary>Seconds of play between two looks at the wheel, at most.</summary>
    public float LookInterval = 45f;
    /// <summary>Seconds to look at the window before each press.</summary>
    public float SettleSeconds = 1f;
    /// <summary>Presses in one visit before it closes the window whatever waits.</summary>
    public int MaxPressesPerVisit = 12;

    public int Visits { get; private set; }
    public int Spins { get; private set; }
    public int SignIns { get; private set; }
    public int Claims { get; private set; }

    // Real time of the last look (NaN until the wheel is up) and of the last press or opening.
    double _lookedAt = double.NaN, _pressedAt;
    int _presses;

    /// <summary>
    /// The button to press now, or null. busy is true while the wheel's window is open: the board waits.
    /// Called once a frame while the game page is up and no other screen needs the player.
    /// </summary>
    public Button Next(World world, PhoneWheelScene wheel, out bool busy)
    {
        busy = false;
        var manager = wheel?.Manager;
        if (manager == null || !manager.isInit || wheel.Window == null) return null;
        var window = wheel.Window;
        double now = world.Clock.RealTime;
        if (double.IsNaN(_lookedAt)) _lookedAt = now;

        if (!window.IsOpen)
        {
            if (now - _lookedAt < LookInterval || !SomethingWaits(manager) || !wheel.WheelButton.IsInteractable) return null;
            _lookedAt = _pressedAt = now;
            _presses = 0;
            Visits++;
            Log.Info("autoplay: opens the wheel");
            return wheel.WheelButton;
        }

        busy = true;
        if (window.isWheel || !window.StartWheel.Interactable)
        {
            _pressedAt = now; // a spin runs (or lands): it looks again a moment after
            return null;
        }
        if (now - _pressedAt < SettleSeconds) return null;
        _pressedAt = now;
        if (++_presses > MaxPressesPerVisit) return Close(window, now);

        if (window.popupType == 4) return window.closePopup;
        if (window.popupType == 5) return window.CloseRulePopup;
        if (window.PhoneRewardCash != null && window.PhoneRewardCash.ActiveSelf) return window.Back;
        if (manager.freeDrawNum > 0 && window.StartWheel.IsInteractable)
        {
            Spins++;
            Log.Info("autoplay: spins the wheel");
            return window.StartWheel;
        }
        if (!manager.isSign && window.SignBtn.IsInteractable)
        {
            SignIns++;
            Log.Info("autoplay: signs in");
            return window.SignBtn;
        }
        foreach (var task in window.WheelTaskItems)
        {
            if (!task.SceneObject.ActiveInHierarchy || !task.Receive.IsInteractable) continue;
            Claims++;
            Log.Info("autoplay: claims a task");
            return task.Receive;
        }
        return Close(window, now);
    }

    Button Close(WheelWindow window, double now)
    {
        Log.Info("autoplay: closes the wheel");
        _lookedAt = now;
        return window.blackWheeClose;
    }

    static bool SomethingWaits(PhoneWheelManager m)
    {
        if (m.freeDrawNum > 0 || !m.isSign) return true;
        if (m.taskTemplate == null) return false;
        foreach (var t in m.taskTemplate)
            if (t != null && t.state == TaskState.SECOND_STATE) return true;
        return false;
    }
}
