/*
 * Checks that F12 opens the data-erasing menu only when the kit is built with the developer keys
 * on, and that stored preferences survive until the erase button is followed by the confirm
 * button.
 */
using BlockPuzzle.Engine;

namespace BlockPuzzle.Game.Tests.ui;

[Collection("World")]
public class DeveloperMenuTests
{
    [Fact]
    public void WithoutTheDeveloperSwitchNoKeyOpensTheEraseMenu()
    {
        using var kit = new ScreensKit(devKeys: false);
        kit.World.Input.PressKey(Key.F12);
        kit.Step();
        Assert.False(kit.Ui.Top.DevMenu.ActiveSelf);
    }

    [Fact]
    public void WithTheDeveloperSwitchErasingNeedsAConfirmation()
    {
        using var kit = new ScreensKit(devKeys: true);
        Preferences.SetInt("best_score", 700);
        kit.World.Input.PressKey(Key.F12);
        kit.Step();
        kit.World.Input.ReleaseKey(Key.F12);
        Assert.True(kit.Ui.Top.DevMenu.ActiveSelf);

        kit.Tap(kit.Ui.Top.DevErase);
        // The first tap only asks; the score must still be there until the question is confirmed.
        Assert.Equal(700, Preferences.GetInt("best_score"));
        kit.Tap(kit.Ui.Top.DevCancel);
        Assert.Equal(700, Preferences.GetInt("best_score"));
        kit.Tap(kit.Ui.Top.DevErase);
        kit.Tap(kit.Ui.Top.DevConfirm);
        Assert.False(Preferences.HasKey("best_score"));
    }
}
