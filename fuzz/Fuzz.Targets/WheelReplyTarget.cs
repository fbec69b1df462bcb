using System.Text;
using BlockPuzzle.Engine;
using PhoneWheel;
using PhoneWheel.Net;

namespace BlockPuzzle.Fuzz;

/// <summary>
/// The prize-wheel server's replies, through the wheel's per-frame reply loop with the game's handlers (the
/// information reply of the controller; draw, claim, progress and sign-in of the window) on the real scene.
/// The first input byte picks the reply type (the eight of the catalogue); the rest is the reply body.
/// Boundary: the reply loop, which shows an undecodable reply as a toast and drops it. Refusals: the JSON reader's
/// and the loop's own (InvalidOperationException from its decoding). A fault: anything else thrown on the way, or an
/// exception reaching the engine's guard.
/// </summary>
public sealed class WheelReplyTarget : IFuzzTarget
{
    public static readonly string[] ReplyTypes =
    {
        "PhoneWheelGCData_Draw_Info_List", "PhoneWheelGCData_Draw_Trigger", "PhoneWheelGCData_Draw_Sign",
        "PhoneWheelGCData_Task_Receive", "PhoneWheelGCData_Draw_Update_Task", "PhoneWheelGCData_Exchange",
        "PhoneWheelGCData_Turntable_Trigger", "PhoneWheelGCData_Notice",
    };

    /// <summary>An information reply that opens the wheel, so that the window registers its handlers.</summary>
    public const string OpeningReply =
        "{\"totalRewardNum\":100,\"surplusDrawNum\":3,\"rewardNum\":10,\"totalSignCount\":2,\"freeDrawNum\":1,\"isSign\":false," +
        "\"tip\":\"\",\"phoneModel\":\"Phone X\"," +
        "\"drawTemplate\":[{\"bonusNum\":1,\"desc\":\"1\",\"icon\":\"\",\"id\":1},{\"bonusNum\":0,\"desc\":\"none\",\"icon\":\"\",\"id\":2}," +
        "{\"bonusNum\":2,\"desc\":\"2\",\"icon\":\"\",\"id\":3},{\"bonusNum\":0,\"desc\":\"none\",\"icon\":\"\",\"id\":4}," +
        "{\"bonusNum\":5,\"desc\":\"5\",\"icon\":\"\",\"id\":5},{\"bonusNum\":0,\"desc\":\"none\",\"icon\":\"\",\"id\":6}," +
        "{\"bonusNum\":3,\"desc\":\"3\",\"icon\":\"\",\"id\":7},{\"bonusNum\":0,\"desc\":\"none\",\"icon\":\"\",\"id\":8}]," +
        "\"taskTemplate\":[{\"desc\":\"videos\",\"goalNum\":3,\"icon\":\"\",\"rewardType\":1,\"rewardNum\":1,\"taskID\":1,\"finishNum\":0,\"state\":0}," +
        "{\"desc\":\"packets\",\"goalNum\":5,\"icon\":\"\",\"rewardType\":1,\"rewardNum\":1,\"taskID\":2,\"finishNum\":0,\"state\":0}]," +
        "\"signTemplate\":[{\"id\":1,\"rewardNum\":1,\"sheetName\":\"\"},{\"id\":2,\"rewardNum\":2,\"sheetName\":\"\"},{\"id\":3,\"rewardNum\":3,\"sheetName\":\"\"}," +
        "{\"id\":4,\"rewardNum\":4,\"sheetName\":\"\"},{\"id\":5,\"rewardNum\":5,\"sheetName\":\"\"},{\"id\":6,\"rewardNum\":6,\"sheetName\":\"\"},{\"id\":7,\"rewardNum\":7,\"sheetName\":\"\"}]}";

    GameHost _host;
    FaultWatch _watch;

    public string Name => "wheel";

    public void Setup()
    {
        _host = GameHost.WithScene("en");
        var manager = PhoneWheelManager.Instance ?? throw new InvalidOperationException("the scene has no prize wheel");
        manager.Init(9_000_000_001, GameHost.NowhereUrl);
        _host.Step(2);
        Deliver(ReplyTypes[0], Encoding.UTF8.GetBytes(OpeningReply));
        _host.Step(2);
        if (!manager.isInit) throw new InvalidOperationException("the opening reply did not open the wheel");
        _watch = new FaultWatch(e => e is InvalidOperationException && e.TargetSite?.DeclaringType == typeof(PhoneWheelNetWorkManager));
    }

    static void Deliver(string type, byte[] body)
    {
        var buffer = PhoneWheelBaseNetworkManager.Instance.messsageBuffer;
        while (buffer.HasBufferedMessage()) buffer.GetBufferedMessage();
        buffer.DecodeMsg(body, type);
    }

    public void Run(ReadOnlySpan<byte> input)
    {
        if (input.Length < 2) return; // an empty body is never queued
        Deliver(ReplyTypes[input[0] % ReplyTypes.Length], input[1..].ToArray());
        _watch.Begin();
        _host.Step();
        _watch.End();
        if (PhoneWheelBaseNetworkManager.Instance.HasBufferedMessage()) throw new FuzzFault("the reply was not taken in its frame");
    }

    public void Dispose()
    {
        _watch?.Dispose();
        _host?.Dispose();
    }
}
