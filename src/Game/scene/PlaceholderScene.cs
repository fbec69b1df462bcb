/*
 * Fills a world with a demonstration scene: five looping cells in world space and, on a canvas,
 * text, a button and a fading message. Build works from top to bottom and returns nothing, so what
 * lives on is the scene objects, their tweens and the click handler. That handler closes over the
 * message, the click sound, the audio source and a counter, which is how state carries from one
 * click to the next. NewText makes the white text nodes, whose alignment or colour Build then
 * adjusts.
 */
using System.Numerics;
using BlockPuzzle.Engine;

namespace BlockPuzzle.Game.Scene;

/// <summary>
/// A small scene that exercises every layer: tweened sprites in the world, Chinese and Latin text with rich-text
/// tags, a button that pops a toast-like text and plays a sound.
/// </summary>
public static class PlaceholderScene
{
    public static void Build(World world)
    {
        world.Camera.Background = new Color(0.16f, 0.2f, 0.33f);
        var colours = new[]
        {
            new Color(0.95f, 0.35f, 0.35f), new Color(0.98f, 0.72f, 0.25f), new Color(0.4f, 0.8f, 0.45f),
            new Color(0.3f, 0.65f, 0.95f), new Color(0.7f, 0.45f, 0.9f),
        };
        var cellPicture = PictureMaker.RoundedRect(96, 96, 16, Color.White, bevel: 0.25f, gloss: 0.35f);
        var cell = new Sprite(cellPicture, "cell");
        for (int i = 0; i < 5; i++)
        {
            var o = new SceneObject("cell" + i);
            // Steps of 1.92 from -3.84 give x = -3.84, -1.92, 0, 1.92 and 3.84, so the row is
            // centred on x = 0.
            o.Transform.LocalPosition = new Vector3(-3.84f + i * 1.92f, 3f, 0);
            var r = o.AddComponent<SpriteRenderer>();
            r.Sprite = cell;
            r.Color = colours[i];
            r.ShineEnabled = i % 2 == 0;
            // The delay staggers the cells: the first starts at once, the last after 4 * 0.12 =
            // 0.48 seconds.
            o.Transform.MoveYTo(1.5f, 0.8f).WithDelay(i * 0.12f).WithEase(Ease.OutBack).WithLoops(-1, LoopMode.Yoyo);
            o.Transform.RotateTo(90f * (i % 2 == 0 ? 1 : -1), 1.2f).WithLoops(-1, LoopMode.Yoyo);
        }

        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var root = canvas.SceneObject;

        var title = NewText(root, "Title", "<b>方块消除</b>  <color=#FFD54A>Block Puzzle</color>", 96, new Vector2(1000, 160), new Vector2(0, 640));
        title.Alignment = TextAlign.MiddleCenter;
        var body = NewText(root, "Body", "拖动方块到棋盘上，填满一行或一列即可消除。\n<size=44>Drag pieces onto the board; fill a row or column to clear it.</size>", 56, new Vector2(920, 360), new Vector2(0, -560));
        body.Alignment = TextAlign.MiddleCenter;

        var buttonObject = new SceneObject("PlayButton", root);
        buttonObject.AddComponent<Rect>().Centre(new Vector2(480, 150), new Vector2(0, -260));
        var image = buttonObject.AddComponent<Image>();
        // Drawn at half the button's 480 by 150 units; both have the ratio 3.2, so the corners
        // stay round.
        image.Sprite = new Sprite(PictureMaker.RoundedRect(240, 75, 36, Color.White, bevel: 0.2f, gloss: 0.3f), "button");
        image.Color = new Color(0.98f, 0.6f, 0.2f);
        var label = NewText(buttonObject, "Label", "开始 Play", 64, new Vector2(480, 150), Vector2.Zero);
        label.Alignment = TextAlign.MiddleCenter;
        var button = buttonObject.AddComponent<Button>();

        var toast = NewText(root, "Toast", "", 52, new Vector2(900, 120), new Vector2(0, -20));
        toast.Alignment = TextAlign.MiddleCenter;
        toast.Color = Color.White.WithAlpha(0);

        var click = Synth.Sequence(0.01f, Synth.Tone(660, 0.08f, Wave.Triangle, Envelope.Pluck), Synth.Tone(990, 0.12f, Wave.Triangle, Envelope.Pluck));
        var audio = buttonObject.AddComponent<AudioSource>();
        int clicks = 0;
        button.AddClickAction(() =>
        {
            clicks++;
            toast.Content = $"你好！点击了 <color=#7CFC9A>{clicks}</color> 次 · clicked {clicks}×";
            // An earlier click's fade may still be running; left alive, it would go on changing
            // the alpha beside the new one.
            toast.KillTweens();
            toast.Color = Color.White.WithAlpha(0);
            // One showing lasts 0.2 + 1.2 + 0.4 = 1.8 seconds, unless another click cuts it short.
            toast.FadeTo(1f, 0.2f).OnComplete(() => toast.FadeTo(0f, 0.4f).WithDelay(1.2f));
            audio.PlayOneShot(click, 0.8f);
        });
    }

    static Text NewText(SceneObject parent, string name, string content, float size, Vector2 box, Vector2 offset)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<Rect>().Centre(box, offset);
        var t = o.AddComponent<Text>();
        t.Content = content;
        t.FontSize = size;
        t.Color = Color.White;
        return t;
    }
}
