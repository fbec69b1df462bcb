using BlockPuzzle.Engine;
using BlockPuzzle.Game.Scene;

namespace BlockPuzzle.Game.Tests.scene;

/// <summary>Autoplay on the whole game scene, headless: it starts from the home page and plays by the pointer.</summary>
[Collection("World")]
public class AutoplayTests
{
    static (List<string> Game, Autoplay Player) Run(int seed, int frames)
    {
        var lines = new List<string>();
        using var host = new TestHost("auto", seed, "zh", o => o.Autoplay = true);
        {
            var world = host.World;
            // The red packets would talk to whatever answers on the packaged cash address; they have their own run.
            StartupSteps.Current.RedPackets = _ => { };
            Resources.AddAssembly(typeof(LaunchOptions).Assembly);
            string[] game = { "CheckFull", "GAMEOVER", "CheckEmptySet", "CreateThreeBlock", "SpawnBonusEffect", "当前可放置" };
            Log.MessageReceived += (m, _, _) => { if (game.Any(m.StartsWith) || m.Contains("当前可放置")) lock (lines) lines.Add(m); };
            GameScene.Build(world);
            for (int i = 0; i < frames; i++) { BackgroundWork.WaitAll(TimeSpan.FromSeconds(15)); world.Step(1f / 60f); world.EndFrame(); }
            return (lines, world.FindComponent<Autoplay>());
        }
    }

    [Fact]
    public void AutoplayStartsAGameFromTheHomePagePlacesPiecesByDraggingAndIsReproducible()
    {
        var (first, player) = Run(5, 9000);
        Assert.True(player.GamesStarted >= 1);
        Assert.True(player.Drops > 40, $"{player.Drops} drops");
        int commits = first.Count(l => l == "CheckFull");
        // Nearly every drag ends in a commit: the aim goes through the same fit test as the drop.
        Assert.True(commits >= player.Drops - 2, $"{commits} commits of {player.Drops} drops");
        var (second, _) = Run(5, 9000);
        Assert.Equal(first, second);
    }
}
