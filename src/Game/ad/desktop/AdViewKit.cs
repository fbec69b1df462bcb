using System.Numerics;
using BlockPuzzle.Engine;

namespace VukoGames.ad.Sdk
{
    /// <summary>Small builders for the ads' interface pieces (canvas units of a 1080 x 1920 design, y up).</summary>
    public static class AdViewKit
    {
        /// <summary>Sorting orders: ads lie above every page and popup of the game.</summary>
        public const int NativeOrder = 20000, BannerOrder = 25000, FullScreenOrder = 30000, SplashOrder = 31000;

        public static readonly Color Ink = new(0.12f, 0.13f, 0.18f);

        /// <summary>A root canvas on its own object that survives scene loads.</summary>
        public static Canvas NewCanvas(string name, int order)
        {
            var o = new SceneObject(name) { KeepAcrossLoads = true };
            var canvas = o.AddComponent<Canvas>();
            canvas.SortingOrder = order;
            canvas.MatchWidthOrHeight = 0.5f;
            return canvas;
        }

        public static Rect Node(SceneObject parent, string name)
        {
            var o = new SceneObject(name, parent);
            return o.AddComponent<Rect>();
        }

        public static Image Picture(SceneObject parent, string name, Sprite sprite, Color? color = null, bool sliced = false)
        {
            var rect = Node(parent, name);
            var image = rect.SceneObject.AddComponent<Image>();
            image.Sprite = sprite;
            image.Color = color ?? Color.White;
            image.Sliced = sliced;
            return image;
        }

        public static Text Label(SceneObject parent, string name, string content, float size, Color color, TextAlign align = TextAlign.MiddleCenter, bool bold = false)
        {
            var rect = Node(parent, name);
            var text = rect.SceneObject.AddComponent<Text>();
            text.Content = content;
            text.FontSize = size;
            text.MaxSize = size;
            text.MinSize = Math.Max(8, size * 0.4f);
            text.BestFit = true;
            text.Color = color;
            text.Alignment = align;
            text.Bold = bold;
            return text;
        }

        /// <summary>A pill button with a label; its image is the click target.</summary>
        public static Button PillButton(SceneObject parent, string name, string label, float fontSize, Color fill, Color ink, Action onClick)
        {
            var image = Picture(parent, name, AdCreatives.Panel("pill", Color.White, 40), fill, sliced: true);
            var text = Label(image.SceneObject, "Label", label, fontSize, ink, bold: true);
            text.Rect.Stretch(12, 6, 12, 6);
            var button = image.SceneObject.AddComponent<Button>();
            button.AddClickAction(onClick);
            return button;
        }

        /// <summary>The round close button of full-window ads (named "CloseButton").</summary>
        public static Button CloseButton(SceneObject parent, Action onClick)
        {
            var image = Picture(parent, "CloseButton", AdCreatives.Disc("close", Color.White), new Color(0, 0, 0, 0.55f));
            image.Rect.AnchorAt(new Vector2(1, 1), new Vector2(120, 120), new Vector2(-40, -40));
            image.Rect.Pivot = new Vector2(1, 1);
            var x = Label(image.SceneObject, "X", "✕", 64, Color.White, bold: true);
            x.Rect.Stretch();
            var button = image.SceneObject.AddComponent<Button>();
            button.AddClickAction(onClick);
            return button;
        }

        /// <summary>The small "Ad" badge every ad carries.</summary>
        public static Image Badge(SceneObject parent, float height = 56)
        {
            var image = Picture(parent, "AdBadge", AdCreatives.Panel("badge", Color.White, 16), new Color(1f, 0.8f, 0.2f), sliced: true);
            image.Rect.SetSize(new Vector2(height * 1.6f, height));
            var t = Label(image.SceneObject, "Label", "Ad", height * 0.62f, Ink, bold: true);
            t.Rect.Stretch();
            return image;
        }

        /// <summary>A rectangle placed by fractions of its parent (x0, y0, x1, y1 from the bottom left), inset in canvas units.</summary>
        public static Rect Place(this Rect rect, float x0, float y0, float x1, float y1, float inset = 0)
        {
            rect.Set(new Vector2(x0, y0), new Vector2(x1, y1), new Vector2(0.5f, 0.5f), new Vector2(-2 * inset, -2 * inset), Vector2.Zero);
            return rect;
        }
    }
}
