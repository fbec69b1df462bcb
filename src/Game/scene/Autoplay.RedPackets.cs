using BlockPuzzle.Engine;
using vuko;

namespace BlockPuzzle.Game.Scene;

/// <summary>
/// Autoplay at the red packets: it opens an offered packet (sitting through the video when one is asked), but
/// now and then closes the offer instead, by the world's seeded random source; it looks at the amount and closes
/// the opened panel; once the balance covers the threshold it withdraws it once with invented test data, and
/// closes every withdrawal panel it meets. Then it goes back to the board.
/// </summary>
public partial class Autoplay
{
    /// <summary>Chance of closing an offered packet instead of opening it.</summary>
    public double CloseOfferChance = 0.2;
    /// <summary>Invented withdrawal data (no real person).</summary>
    public string TestName = "测试用户", TestAccount = "autoplay-test@example.com", TestPhone = "13800000000";

    /// <summary>Offers met, presses of their open button, offers closed, withdrawals submitted.</summary>
    public int OffersSeen { get; private set; }
    public int OpenTaps { get; private set; }
    public int OffersClosed { get; private set; }
    public int WithdrawalsSubmitted { get; private set; }

    bool _offerDecided, _closeOffer;
    int _openTries;
    bool _withdrawn;
    float _formSince;

    /// <summary>True while a red-packet panel holds the screen (handled or waited for).</summary>
    bool HandleRedPackets(InterfaceScene ui)
    {
        var red = RedEnvelopeManager.Instance;
        if (red == null || !red.isInit) return false;
        float dt = World.Clock.UnscaledDeltaTime;

        // The withdrawal panels lie over the others: the newest first.
        if (Open(red.SubInfo)) return Press(ui.RedPackets.SubInfoOk, red.CloseInfo, dt);
        if (Open(red.cashTips)) return Press(ui.RedPackets.TipsOk, red.CloseCashTips, dt);
        if (Open(red.cashRecord)) return Press(ui.RedPackets.RecordClose, red.CloseCashRecord, dt);
        if (Open(red.fillInfo)) return HandleForm(ui, red, dt);

        if (Open(red.waitOpen))
        {
            if (!_offerDecided)
            {
                _offerDecided = true;
                _openTries = 0;
                _closeOffer = World.Random.NextDouble() < CloseOfferChance;
                OffersSeen++;
            }
            if ((_settled += dt) < SettleSeconds * 1.5f) return true;
            // After a few opens that found no video, or by chance, it lets this packet go (once it may).
            if (_closeOffer || _openTries >= 3)
            {
                if (red.waitOpenClose != null && !red.waitOpenClose.ActiveInHierarchy) return true;
                _settled = 0;
                OffersClosed++;
                _offerDecided = false;
                TapButton(ui.RedPackets.OfferClose, red.CloseRedEnvelope);
                return true;
            }
            _settled = 0;
            _openTries++;
            OpenTaps++;
            TapButton(ui.RedPackets.Open, red.WaitOpenHandler);
            return true;
        }
        _offerDecided = false;

        if (Open(red.haveOpen))
        {
            if ((_settled += dt) < SettleSeconds * 1.5f) return true;
            _settled = 0;
            if (!_withdrawn && red.isLoginSuccess && red.GetPlayerMoney() >= red.cashLimit)
                TapButton(ui.RedPackets.Withdraw, red.OpenCashTips);
            else
                TapButton(ui.RedPackets.OpenedClose, red.CloseRedEnvelope);
            return true;
        }
        // A panel on its way in or out, the reminder, or the collect effect: wait for them.
        if (red.isShowingRedEnvelope() || Open(red.haveOne) || Open(red.getPacketEffectObj)) return true;
        if (red.getPacketEffectText != null && red.getPacketEffectText.SceneObject.ActiveInHierarchy) return true;

        // Enough to withdraw: through the entry's cash button, once a run.
        if (!_withdrawn && red.isLoginSuccess && red.GetPlayerMoney() >= red.cashLimit && Open(red.getCash)
            && GameController.Instance != null && GameController.Instance.IsPlaying && !GameController.Instance.IsLock)
        {
            TapButton(ui.RedPackets.Cash, red.GetCashHandler);
            return true;
        }
        return false;
    }

    bool HandleForm(InterfaceScene ui, RedEnvelopeManager red, float dt)
    {
        if (red.isHaveSub) return true; // waiting for the reply
        if ((_settled += dt) < SettleSeconds) return true;
        _settled = 0;
        if (_withdrawn || (_formSince += SettleSeconds) > 6 * SettleSeconds)
        {
            // Submitted (or refused): leave the form.
            _formSince = 0;
            _withdrawn = true;
            TapButton(ui.RedPackets.FormClose, red.CloseInfo);
            return true;
        }
        if (red.nameInput != null) red.nameInput.Text = TestName;
        if (red.acountInput != null) red.acountInput.Text = TestAccount;
        if (red.phoneInput != null && red.phoneInput.SceneObject.ActiveInHierarchy) red.phoneInput.Text = TestPhone;
        WithdrawalsSubmitted++;
        _withdrawn = true;
        TapButton(ui.RedPackets.Submit, red.OnSubInfoHandle);
        return true;
    }

    bool Press(Button button, Action fallback, float dt)
    {
        if ((_settled += dt) < SettleSeconds) return true;
        _settled = 0;
        TapButton(button, fallback);
        return true;
    }

    static bool Open(SceneObject o) => o != null && o.ActiveInHierarchy;
}
