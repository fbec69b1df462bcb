/*
 * Lets the game play itself for a fixed number of frames with red packets switched on, then
 * compares what it did with what the cash server recorded. Run starts a CashPeer, writes
 * configuration documents that point to it, builds the scene in a TestHost and returns an Outcome.
 * The test calls Run twice with one seed and expects equal logs, so whatever feeds the log must
 * depend on frames and seed, not on real time.
 */
using BlockPuzzle.Engine;
using BlockPuzzle.Game.Scene;
using vuko;

namespace BlockPuzzle.Game.Tests.redpacket;

/// <summary>Autoplay through the red packets against a cash peer: offers, videos, the collect effect, a withdrawal.</summary>
[Collection("World")]
public class RedPacketAutoplayTests
{
    /// <summary>
    /// Read after Run has disposed the peer; its balance and recorded requests are plain memory and
    /// stay readable.
    /// </summary>
    sealed record Outcome(List<string> Log, Autoplay Player, float Balance, int Opened, CashPeer Peer);

    static Outcome Run(int seed, int frames)
    {
        // With 0.3 a packet, the fourth packet brings the balance to 1.2, which allows one
        // withdrawal and leaves 0.2.
        var peer = new CashPeer { CashLimit = 1 };
        var lines = new List<string>();
        using var packaged = typeof(GameConfig).Assembly.GetManifestResourceStream("Configs/GameConfig/GameConfig.json");
        // The peer must already be running here, because its port is known only after its start.
        var game = new StreamReader(packaged!).ReadToEnd().Replace("http://127.0.0.1:18630/cash", peer.BaseUrl);
        string url = config.ConfigTestKit.UrlFormat(config.ConfigTestKit.DeadPort());
        var app = "{\"channelID\":\"test\",\"localizedConfigs\":[{\"lang\":\"cn\",\"configURL\":\"" + url + "\"},{\"lang\":\"en\",\"configURL\":\"" + url + "\"}]}";
        // The documents are written before the world is made: the launch options name them from the start.
        var host = new TestHost("red-auto", seed, "zh", o =>
        {
            o.Autoplay = true;
            o.GameConfigFile = WriteBeside(o, "game.json", game);
            o.AppConfigFile = WriteBeside(o, "app.json", app);
        });
        try
        {
            var world = host.World;
            WallClock.Simulate(world, new DateTime(2030, 1, 1, 0, 0, 0, DateTimeKind.Utc));
            world.Screen.Width = 1080;
            world.Screen.Height = 1920;
            Resources.AddAssembly(typeof(LaunchOptions).Assembly);
            Log.MessageReceived += (m, _, k) =>
            {
                // Has to come before the next test, which would otherwise record this expected
                // failure as an error and break the assertion on the log.
                if (k >= LogKind.Error && m.StartsWith("Connection refused")) return; // the dead configuration address
                if (k >= LogKind.Error || m.StartsWith("Send====") || m.StartsWith("CheckFull") || m.StartsWith("rewarded video") || m.StartsWith("playerId"))
                    lock (lines) lines.Add(k + " " + m);
            };
            GameScene.Build(world);
            // Waiting for background work before each step makes a reply land in the same frame in
            // both runs. At 60 steps a second, 30000 frames are 500 simulated seconds.
            void Frames(int n) { for (int i = 0; i < n; i++) { BackgroundWork.WaitAll(TimeSpan.FromSeconds(15)); world.Step(1f / 60f); world.EndFrame(); } }
            Frames(frames);
            // The player stops; an opened packet still on screen is closed and its collect effect lands.
            world.FindComponent<Autoplay>().Enabled = false;
            var red = RedEnvelopeManager.Instance;
            Frames(60);
            red.CloseRedEnvelope();
            Frames(180);
            return new Outcome(lines, world.FindComponent<Autoplay>(), red.GetPlayerMoney(), red.RedPacketOpenAllCount, peer);
        }
        finally
        {
            host.Dispose();
            peer.Dispose();
        }
    }

    static string WriteBeside(LaunchOptions o, string name, string text)
    {
        var path = Path.Combine(o.DataDir, name);
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void AutoplayOpensPacketsWatchesTheVideosWithdrawsOnceAndAgreesWithTheServer()
    {
        var first = Run(4, 30000);
        Assert.DoesNotContain(first.Log, l => l.StartsWith("Error") || l.StartsWith("Exception"));
        Assert.True(first.Player.OffersSeen >= 3, $"{first.Player.OffersSeen} offers");
        Assert.True(first.Opened >= 3, $"{first.Opened} packets opened");
        Assert.Contains("Info rewarded video rewarded: OpenRed", first.Log);
        Assert.Equal(1, first.Player.WithdrawalsSubmitted);
        // Single throws unless the server received exactly one withdrawal request, so this checks
        // the server's side of the count above.
        var withdrawal = first.Peer.Requests.Single(r => r.Path == "cash/trigger/v2").Fields;
        Assert.Equal("autoplay-test@example.com", withdrawal.GetProperty("aliPayAccount").GetString());
        // What the game shows is what the server keeps.
        Assert.Equal(first.Peer.Balance, first.Balance, 3);

        var second = Run(4, 30000);
        Assert.Equal(first.Log, second.Log);
    }
}
