using BlockPuzzle.Engine;
using PhoneWheel.Net;
using vuko;

namespace BlockPuzzle.Game.Tests.network;

/// <summary>The game against servers that answer only what the protocol gives, and no more.</summary>
[Collection("World")]
public class StrictServerTests
{
    static readonly string Segments = WheelSegments();

    static string WheelSegments()
    {
        var segments = Enumerable.Range(1, 8).Select(i => $"{{\"bonusNum\":{(i == 8 ? 0 : i)},\"desc\":\"x{i}\"}}");
        return "[" + string.Join(",", segments) + "]";
    }

    /// <summary>The shortest answers the protocol allows: absent keys are its defaults (0, false, none).</summary>
    internal static void ShortestAnswers(StrictServer s)
    {
        s.Answers["/cash/login/v2"] = () => "{\"id\":4242}";
        s.Answers["/cash/look/ad/v2"] = () => "{}";
        s.Answers["/cash/cash/record/v2"] = () => "{}";
        s.Answers["/cash/cash/v2"] = () => "{\"redMoney\":0.3,\"sumCash\":0.3}";
        s.Answers["/cash/cash/trigger/v2"] = () => "{\"isCash\":false,\"TIP\":\"满100元才可以提现\"}";
        // The wheel's information without tasks: the segments and the days, one free draw.
        s.Answers["/cash/draw/info/list"] = () => "{\"freeDrawNum\":1,\"phoneModel\":\"Nova\",\"drawTemplate\":" + Segments
            + ",\"signTemplate\":[{\"id\":1,\"rewardNum\":1},{\"id\":2,\"rewardNum\":2}]}";
        s.Answers["/cash/draw/trigger"] = () => "{\"areaID\":3,\"rewardNum\":5}";
        s.Answers["/cash/draw/sign"] = () => "{\"totalSignCount\":1,\"isSign\":true,\"rewardNum\":6}";
        s.Answers["/cash/task/receive"] = () => "{\"result\":false}";
        s.Answers["/cash/draw/update/task"] = () => "{\"taskID\":1,\"finishNum\":1}";
    }

    [Fact]
    public void NothingIsRefusedTheIntervalsHoldTheWheelStartsRefusalsShowTheirTipAndNoErrorIsReported()
    {
        using var game = new GameAgainst(ShortestAnswers);
        Assert.True(game.PlayUntil(() => game.Red is { isLoginSuccess: true } && game.Wheel is { isInit: true }, 20), "the login and the wheel");
        Assert.True(game.Wheel.WheelBtn.SceneObject.ActiveSelf);

        game.Play(120);
        // A withdrawal and a claim, both refused in few words.
        game.Red.nameInput.Text = "王小明";
        game.Red.acountInput.Text = "wang.xm@example.com";
        game.Red.phoneInput.Text = "13912345678";
        game.Red.OnSubInfoHandle();
        PhoneWheel.WheelWindow.instance.TaskReceive(1);
        game.Play(3);

        var s = game.Server;
        // Nothing was refused: no reply logged as unreadable, no error of any kind.
        Assert.DoesNotContain(game.Lines, l => l.Message.StartsWith("捕获到消息错误") || l.Message.StartsWith("Error Null"));
        Assert.Empty(game.Logged(LogKind.Error));
        Assert.Empty(game.Logged(LogKind.Exception));
        Assert.Empty(s.To("/MusicError"));
        Assert.NotEmpty(s.To("/event")); // uploads do go there

        // What the intervals give: one configuration, one login, one information request; checks at least the
        // new player's 15 s apart, however many lines were cleared.
        Assert.Single(s.To("/config/gameconfig"));
        Assert.Single(s.To("/cash/login/v2"));
        Assert.Single(s.To("/cash/draw/info/list"));
        var checks = s.To("/cash/look/ad/v2").Select(r => r.At).ToList();
        Assert.InRange(checks.Count, 4, 9); // two minutes: at most one each 15 s, and lines are cleared often enough to ask
        Assert.All(checks.Zip(checks.Skip(1), (a, b) => b - a), gap => Assert.True(gap >= 15 - 1e-6, "a check after " + gap + " s"));
        int cleared = game.Lines.Count(l => l.Message.StartsWith("总消除行数"));
        Assert.True(cleared > checks.Count, $"{cleared} line clears, {checks.Count} checks");

        // The wheel started and was played (a spin and a sign-in), and the refusals: the withdrawal's tip, the claim silent.
        Assert.NotEmpty(s.To("/cash/draw/trigger"));
        Assert.NotEmpty(s.To("/cash/draw/sign"));
        Assert.Contains("满100元才可以提现", game.Toasts);
        Assert.Single(s.To("/cash/task/receive"));
        Assert.DoesNotContain(game.Toasts, t => t.Contains('{'));
        Assert.False(game.Red.isHaveSub);
        Assert.Equal(0f, game.Red.GetPlayerMoney());
    }
}
