using BlockPuzzle.Engine;

namespace BlockPuzzle.Game.Scene;

/// <summary>
/// The game's dialogs for the keyboard (<see cref="DialogStack"/>): Esc closes the topmost one, Enter or Space
/// presses its main button. Under every dialog lies the game page, where Esc is the pause button: it pauses a
/// running game and resumes a paused one, as Enter and Space also do while paused. Each key presses the button
/// the pointer would, so every button's own rules hold (the offer's close button that shows after 2 s, a submit
/// that is already on its way). Where a dialog's only other choice is destructive or a guess, the main button is
/// the safe one: "Not now" on the rating prompt, cancel or close in the developer menu.
/// </summary>
public static class GameDialogs
{
    public static void Register(World world, InterfaceScene s)
    {
        var dialogs = DialogStack.For(world);
        var b = s.Buttons;

        var pause = b["Pause"];
        dialogs.Register(s.Game.SceneObject,
            confirm: () => GameController.Instance is { isPause: true } ? pause : null,
            // A piece held by the pointer stays with it: the game pauses once it is let go.
            cancel: () => GameController.Instance is { } game && (game.isPause || (game.IsPlaying && !world.Input.PointerHeld)) ? pause : null);
        dialogs.Register(s.Pause.SceneObject, () => b["PauseContinue"], () => b["PauseContinue"]);
        dialogs.Register(s.Gameover.SceneObject, () => b["GameoverReplay"], () => b["GameoverMenu"]);
        dialogs.Register(s.AddRotatePage.SceneObject, () => b["AddRotateVideo"], () => b["AddRotateClose"]);

        var red = s.RedEnvelope;
        dialogs.Register(red.waitOpen, () => b["RedOpen"], () => b["RedOfferClose"], () => red.IsOpen(red.waitOpen));
        dialogs.Register(red.haveOpen, () => b["RedWithdraw"], () => b["RedOpenedClose"], () => red.IsOpen(red.haveOpen));
        dialogs.Register(red.cashTips, () => b["RedTipsOk"], () => b["RedTipsOk"], () => red.IsOpen(red.cashTipsObj.SceneObject));
        dialogs.Register(red.fillInfo, () => b["RedSubmit"], () => b["RedFormClose"], () => red.IsOpen(red.fillInfo));
        dialogs.Register(red.SubInfo, () => b["RedSubInfoOk"], () => b["RedSubInfoOk"], () => red.IsOpen(red.SubInfo));
        dialogs.Register(red.cashRecord, () => b["RedRecordClose"], () => b["RedRecordClose"], () => red.IsOpen(red.cashRecord));

        // The prize wheel's window and its popups, which lie in the window and close with it.
        var wheel = s.Wheel.Window;
        dialogs.Register(wheel.SceneObject, () => b["WheelSpin"], () => b["WheelClose"], () => wheel.IsOpen);
        dialogs.Register(wheel.PhoneRule, () => b["WheelRuleClose"], () => b["WheelRuleClose"], () => wheel.IsOpen);
        dialogs.Register(wheel.PhoneRewardGet, () => b["WheelGetPhone"], () => b["WheelPopupBackdrop"], () => wheel.IsOpen);
        dialogs.Register(wheel.PhoneRewardCash, () => b["WheelFormSubmit"], () => b["WheelFormBack"], () => wheel.IsOpen);

        dialogs.Register(s.RatingPrompt.Dialog, () => b["RatingLater"], () => b["RatingClose"]);

        Button DevBack() => b["DevCancel"].SceneObject.ActiveSelf ? b["DevCancel"] : b["DevClose"];
        dialogs.Register(s.DevMenu, DevBack, DevBack);
    }
}
