using BlockPuzzle.Engine;
using PhoneWheel;
using PhoneWheel.Net;
using vuko;

namespace BlockPuzzle.Game.Tests.network;

/// <summary>
/// The game against a server that answers only after 6 s of the game's time, for two minutes: every request times out
/// there. Played on the simulated clock, with the time-outs on it too, so two minutes take a few seconds.
/// </summary>
[Collection("World")]
public class SlowServerTests
{
    const double SlowFrom = 8, SlowUntil = SlowFrom + 120, Hold = 6, TimeOut = 5;

    [Fact]
    public void NoKindOfRequestPilesUpAndAnOpeningIsAnsweredWithinATimeOutOfTheServersRecovery()
    {
        using var game = new GameAgainst(StrictServerTests.ShortestAnswers);
        var server = game.Server;
        double Now() => game.World.Clock.RealTime;
        server.Hold = async (request, cancel) =>
        {
            if (!request.Path.StartsWith("/cash/") || request.At < SlowFrom || request.At >= SlowUntil) return;
            while (Now() < request.At + Hold) await Task.Delay(1, cancel);
        };
        // The player: no autoplay here, every press is the test's.
        game.World.FindComponent<BlockPuzzle.Game.Scene.Autoplay>()!.Enabled = false;
        Assert.True(game.PlayUntil(() => game.Red is { isLoginSuccess: true } && game.Wheel is { isInit: true }, (float)SlowFrom - 1), "the login and the wheel");
        game.Play((float)(SlowFrom - Now()));
        int lookAdsBefore = server.To("/cash/look/ad/v2").Length;

        double openedAt = double.NaN, firstOpenAt = double.NaN;
        double nextCheck = SlowFrom, nextPress = 0;
        bool spun = false;
        var cash = NetworkManager.Lanes;
        var wheel = PhoneWheelBaseNetworkManager.Instance.Lanes;
        while (Now() < SlowUntil + 3 * TimeOut && double.IsNaN(openedAt))
        {
            double now = Now();
            // For a minute, a line cleared every 2 s asks for a packet; the server never answers in time.
            if (now < SlowFrom + 60 && now >= nextCheck)
            {
                game.Red.CheckRedPacket(null, null);
                nextCheck = now + 2;
            }
            if (!spun && now >= SlowFrom + 12)
            {
                spun = true;
                game.Wheel.OpenWheelWindow();
                game.Wheel.PhoneWheelWindow.StartLuckyDraw(); // a free spin
            }
            // Then a packet waits, and the player presses open every second until it opens.
            if (now >= SlowFrom + 60)
            {
                if (!game.Red.isHaveRedCash && double.IsNaN(firstOpenAt))
                {
                    game.Red.isHaveRedCash = true;
                    game.Red.ShowWaitOpen();
                }
                if (now >= nextPress && game.Red.waitOpen.ActiveSelf)
                {
                    if (double.IsNaN(firstOpenAt)) firstOpenAt = now;
                    game.Red.WaitOpenHandler();
                    nextPress = now + 1;
                }
            }
            Frame(game);
            if (game.Red.haveOpen.ActiveSelf) openedAt = Now();
        }

        // Never more than one request of a kind on its way, however often the player asked.
        Assert.All(server.MostHeldAtOnce, p => Assert.True(p.Value <= 1, $"{p.Value} of {p.Key} at once"));
        // The checks of that minute: one on its way at a time, and the failing ones held back longer each time.
        Assert.Equal(0, lookAdsBefore);
        Assert.InRange(server.To("/cash/look/ad/v2").Length, 2, 6);
        Assert.InRange(server.To("/cash/draw/trigger").Length, 1, 1);
        // Openings during the slowness went one at a time: at most one every time-out.
        var openings = server.To("/cash/cash/v2").Where(r => r.At < SlowUntil).Select(r => r.At).ToList();
        Assert.True(openings.Count >= 5, openings.Count + " openings");
        Assert.All(openings.Zip(openings.Skip(1), (a, b) => b - a), gap => Assert.True(gap >= TimeOut, "an opening after " + gap + " s"));
        Assert.True(openings[0] - firstOpenAt < 0.1, "the first press opens at once (the first packet is free)");

        // Answered within one time-out of the recovery (and the player's next press), and opened once.
        Assert.False(double.IsNaN(openedAt), "the packet never opened");
        Assert.InRange(openedAt - SlowUntil, 0, TimeOut + 1.5);
        Assert.Equal(1, game.Red.RedPacketOpenAllCount);
        Assert.Equal(0.3f, game.Red.gcCash.redMoney, 3);
        Assert.Empty(game.Logged(LogKind.Exception));
        Assert.Empty(server.To("/MusicError"));
    }

    /// <summary>
    /// One frame, then until every exchange still running has reached the server and is held there, and none past
    /// its time-out is still ending (at most 10 s of the machine's time): the network keeps pace with the simulated
    /// clock however fast the frames go, so a time-out of 5 s on it is never overtaken by an answer after 6.
    /// </summary>
    static void Frame(GameAgainst game)
    {
        game.World.Step(GameAgainst.Frame);
        game.World.EndFrame();
        var cash = NetworkManager.Lanes;
        var wheel = PhoneWheelBaseNetworkManager.Instance.Lanes;
        SpinWait.SpinUntil(() => cash.Overdue + wheel.Overdue == 0 && cash.Unfinished + wheel.Unfinished == game.Server.Holding,
            TimeSpan.FromSeconds(10));
    }
}
