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
        var dialogs = world.Dialogs;

        var pause = s.Game.Pause;
        dialogs.Register(s.Game.Page.SceneObject,
            confirm: () => GameController.Instance is { isPause: true } ? pause : null,
            // A piece held by the pointer stays with it: the game pauses once it is let go.
            cancel: () => GameController.Instance is { } game && (game.isPause || (game.IsPlaying && !world.Input.PointerHeld)) ? pause : null);
        var privacy = s.Privacy;
        dialogs.Register(privacy.Page.SceneObject, () => privacy.Page.Next.ActiveSelf ? privacy.Next : privacy.Close, () => privacy.Close);
        dialogs.Register(s.Game.RotationsOffer, () => s.Game.OfferWatch, () => s.Game.OfferNotNow);
        var p = s.Popups;
        dialogs.Register(p.Pause.SceneObject, () => p.Continue, () => p.Continue);
        dialogs.Register(p.Gameover.SceneObject, () => p.Replay, () => p.GameoverHome);
        dialogs.Register(s.AddRotate.Page.SceneObject, () => s.AddRotate.Video, () => s.AddRotate.GiveUp);

        var r = s.RedPackets;
        var red = r.Manager;
        dialogs.Register(red.waitOpen, () => r.Open, () => r.OfferClose, () => red.IsOpen(red.waitOpen));
        dialogs.Register(red.haveOpen, () => r.Withdraw, () => r.OpenedClose, () => red.IsOpen(red.haveOpen));
        dialogs.Register(red.cashTips, () => r.TipsOk, () => r.TipsOk, () => red.IsOpen(red.cashTipsObj.SceneObject));
        dialogs.Register(red.fillInfo, () => r.Submit, () => r.FormClose, () => red.IsOpen(red.fillInfo));
        dialogs.Register(red.SubInfo, () => r.SubInfoOk, () => r.SubInfoOk, () => red.IsOpen(red.SubInfo));
        dialogs.Register(red.cashRecord, () => r.RecordClose, () => r.RecordClose, () => red.IsOpen(red.cashRecord));

        // The prize wheel's window and its popups, which lie in the window and close with it.
        var w = s.Wheel;
        var wheel = w.Window;
        dialogs.Register(wheel.SceneObject, () => w.Spin, () => w.Close, () => wheel.IsOpen);
        dialogs.Register(wheel.PhoneRule, () => w.RuleClose, () => w.RuleClose, () => wheel.IsOpen);
        dialogs.Register(wheel.PhoneRewardGet, () => w.GetPhone, () => w.PopupBackdrop, () => wheel.IsOpen);
        dialogs.Register(wheel.PhoneRewardCash, () => w.FormSubmit, () => w.FormBack, () => wheel.IsOpen);

        var top = s.Top;
        dialogs.Register(top.Rating.Dialog, () => top.RatingLater, () => top.RatingClose);

        Button DevBack() => top.DevCancel.SceneObject.ActiveSelf ? top.DevCancel : top.DevClose;
        dialogs.Register(top.DevMenu, DevBack, DevBack);
    }
}
