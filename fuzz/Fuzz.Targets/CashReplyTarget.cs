using BlockPuzzle.Engine;
using vuko;

namespace BlockPuzzle.Fuzz;

/// <summary>
/// The cash server's replies, through the red-packet controller's per-frame reply step with the game's handlers
/// (login, packet check, opened packet, withdrawal, withdrawal record) on the real scene with its panels.
/// The first input byte picks the request the reply answers; the rest is the reply body.
/// Boundary: the reply step, which logs and drops a reply it cannot read. Refusals: the JSON reader's, and the
/// controller's own (InvalidDataException), and a text that is not a number where one is due (FormatException,
/// OverflowException). A fault: anything else thrown on the way (a reply taken half), an exception reaching the
/// engine's guard, or a balance that is no longer a finite number.
/// </summary>
public sealed class CashReplyTarget : IFuzzTarget
{
    public static readonly string[] ReplyTypes = { "vuko.GCLogin", "vuko.GCLookAd", "vuko.GCCash", "vuko.GCCashTrigger", "vuko.GCCashRecord" };

    GameHost _host;
    FaultWatch _watch;
    RedEnvelopeManager _red;

    public string Name => "cash";

    public void Setup()
    {
        _host = GameHost.WithScene("zh");
        _red = RedEnvelopeManager.Instance ?? throw new InvalidOperationException("the scene has no red-packet controller");
        // The wheel has a target of its own. Here it would start on every login reply the fuzzer makes up (the real
        // transport gives one reply per request, and logins stop with the first success), each start adding a poller.
        var loaded = VukoGames.Config.ConfigManager<GameConfig>.Instance.GetConfig();
        if (loaded.redPacketConfig != null) loaded.redPacketConfig.isOpenPhoneWheel = false;
        var settings = new RedPacketConfig { isOpenRedEnvelope = true, redPacketServerUrl = new[] { GameHost.NowhereUrl + "/cash" } };
        // Each request registers the game's handler for its reply; nobody answers them.
        _red.Init(settings, new TableRedpacketListener());
        _red.CheckRedPacket(null, null);
        _red.OpenRedPacket();
        _red.RequestCashRecord();
        _red.nameInput.Text = "Fuzz";
        _red.acountInput.Text = "fuzz@example.org";
        _red.phoneInput.Text = "13800000000";
        _red.OnSubInfoHandle();
        _host.Step(3);
        _watch = new FaultWatch(e => e is InvalidDataException or FormatException or OverflowException);
    }

    public void Run(ReadOnlySpan<byte> input)
    {
        if (input.Length == 0) return;
        string type = ReplyTypes[input[0] % ReplyTypes.Length];
        while (NetworkManager.HasBufferedMessage()) NetworkManager.GetBufferedMessage();
        NetworkManager.messsageBuffer.Add(new Message(type, input[1..].ToArray()));
        _watch.Begin();
        _host.Step();
        _watch.End();
        if (NetworkManager.HasBufferedMessage()) throw new FuzzFault("the reply was not taken in its frame");
        if (!float.IsFinite(_red.playerMoney) || !float.IsFinite(_red.GetPlayerMoney()))
            throw new FuzzFault("the balance is no longer a number: " + _red.playerMoney);
    }

    public void Dispose()
    {
        _watch?.Dispose();
        _host?.Dispose();
    }
}
