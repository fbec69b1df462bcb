using System.Numerics;
using BlockPuzzle.Engine;

namespace BlockPuzzle.Game.Scene;

/// <summary>The whole game scene: camera, the game page's backdrop, the sound controller, the board and the interface.</summary>
public static class GameScene
{
    /// <summary>The interface of the scene built last (for autoplay and tests).</summary>
    public static InterfaceScene Interface { get; private set; }

    /// <summary>The board of the scene built last (for autoplay and tests).</summary>
    public static BoardScene Board { get; private set; }

    static GameScene()
    {
        World.WorldCreated += _ => { Interface = null; Board = null; };
    }

    public static InterfaceScene Build(World world)
    {
        world.Camera.Background = UiArt.Night;
        var backdrop = BuildBackdrop(world);

        var soundObject = new SceneObject("SoundController");
        var sound = soundObject.AddComponent<SoundController>();
        GameSounds.Fill(sound);

        // The game's ad flows and the match state of the game-over cadence.
        new SceneObject("PuzzleMatchManager").AddComponent<PuzzleMatchManager>();
        new SceneObject("PuzzleADManager").AddComponent<PuzzleADManager>();

        var board = BoardSceneBuilder.Build(world);

        var ui = InterfaceSceneBuilder.Build(world);
        ui.Game.Page.BG = backdrop;
        BoardSceneBuilder.Link(board, ui);
        Board = board;
        Interface = ui;
        return ui;
    }


    /// <summary>The game page's backdrop in the world, behind the board: a soft gradient with slowly drifting lights.</summary>
    static SceneObject BuildBackdrop(World world)
    {
        var bg = new SceneObject("GameBG");
        var sprite = bg.AddComponent<SpriteRenderer>();
        sprite.Sprite = UiArt.GameBackground;
        sprite.SortingOrder = -100;
        // Covers the widest and tallest windows the game is played in.
        var size = UiArt.GameBackground.WorldSize;
        bg.Transform.LocalScale = new Vector3(24f / size.X, 19.4f / size.Y, 1);

        var lights = new SceneObject("Lights");
        var colours = new[] { UiArt.Sky, UiArt.Dusk, UiArt.Mint, UiArt.Gold, UiArt.Coral, UiArt.Sky };
        var random = new Random(5); // the same backdrop every run; not part of play
        for (int i = 0; i < 6; i++)
        {
            var dot = new SceneObject("Light" + i, lights);
            var r = dot.AddComponent<SpriteRenderer>();
            r.Sprite = UiArt.Dot;
            r.SortingOrder = -90;
            r.Color = colours[i].WithAlpha(0.18f);
            float scale = 4f + (float)random.NextDouble() * 5f;
            var start = new Vector3(-4.5f + i * 1.8f, -8f + (float)random.NextDouble() * 16f, 0);
            dot.Transform.LocalPosition = start;
            dot.Transform.LocalScale = new Vector3(scale, scale, 1);
            var anim = dot.AddComponent<Animator>();
            float seconds = 9f + (float)random.NextDouble() * 6f;
            anim.AddState(new AnimationClip("Drift", loop: true).Move("",
                (0f, start, Ease.InOutQuad),
                (seconds / 2, start + new Vector3(0.8f, 1.6f, 0), Ease.InOutQuad),
                (seconds, start)));
            anim.DefaultState = "Drift";
        }
        // Kept separate from the gradient's scale, under one root the game page switches on and off.
        var root = new SceneObject("GameBackdrop");
        bg.Transform.SetParent(root.Transform, keepWorld: true);
        lights.Transform.SetParent(root.Transform, keepWorld: true);
        root.SetActive(false);
        return root;
    }
}
