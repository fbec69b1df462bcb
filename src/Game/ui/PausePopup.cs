/*
 * Passes the buttons on to the shared popup layer; continue and replay then refresh the red
 * envelope's show state.
 */
using BlockPuzzle.Engine;
using vuko;

/// <summary>The pause popup of the popup layer.</summary>
public sealed class PausePopup : PageBase
{
    public void ButtonMenuClick() => UiManager.Instance.Popup.ButtonMenuClick();

    public void ButtonContinueClick()
    {
        // Set to 1 outright, whatever scale was in force.
        World.Clock.TimeScale = 1f;
        UiManager.Instance.Popup.Hide();
        RedEnvelopeManager.Instance?.RefreshShowState(true);
    }

    public void ButtonReplayClick()
    {
        UiManager.Instance.Popup.ReplayGame();
        RedEnvelopeManager.Instance?.RefreshShowState(true);
    }
}
