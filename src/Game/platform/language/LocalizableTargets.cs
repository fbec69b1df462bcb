/*
 * Lets language code set text or images through one interface, whichever component the object
 * carries. Each lookup returns the object's own implementation if present, or else wraps its
 * engine widget in a private adapter that forwards to it. Callers must handle null, which comes
 * back when the object has neither.
 */
using BlockPuzzle.Engine;

namespace BlockPuzzle.Game;

/// <summary>Finds the text or image a language component writes to: its own target, else the engine widget beside it.</summary>
public static class LocalizableTargets
{
    public static ILocalizableText FindText(SceneObject o)
    {
        var own = o.GetComponent<ILocalizableText>();
        if (own != null) return own;
        var text = o.GetComponent<BlockPuzzle.Engine.Text>();
        return text == null ? null : new WidgetText(text);
    }

    public static ILocalizableImage FindImage(SceneObject o)
    {
        var own = o.GetComponent<ILocalizableImage>();
        if (own != null) return own;
        var image = o.GetComponent<BlockPuzzle.Engine.Image>();
        return image == null ? null : new WidgetImage(image);
    }

    /// <summary>
    /// Each fallback lookup makes a new wrapper, so a Font set through one is not seen through the
    /// next; the other values live in the widget or its Rect.
    /// </summary>
    sealed class WidgetText(BlockPuzzle.Engine.Text text) : ILocalizableText
    {
        public string Text { get => text.Content; set => text.Content = value; }
        public Color Color { get => text.Color; set => text.Color = value; }
        // The window draws every text with the packaged fonts; a language font is remembered only.
        public LangFont Font { get; set; }
        public float FontSize { get => text.FontSize; set => text.FontSize = value; }
        public bool BestFit { get => text.BestFit; set => text.BestFit = value; }
        /// <summary>
        /// Without a Rect on the object, the height reads as 0 and setting it does nothing.
        /// </summary>
        public float Height
        {
            get => text.SceneObject.GetComponent<Rect>()?.Height ?? 0;
            set => text.SceneObject.GetComponent<Rect>()?.SetHeight(value);
        }
    }

    sealed class WidgetImage(BlockPuzzle.Engine.Image image) : ILocalizableImage
    {
        public Sprite Sprite { get => image.Sprite; set => image.Sprite = value; }
        public bool PreserveAspect { get => image.PreserveAspect; set => image.PreserveAspect = value; }
        public void SetNativeSize() => image.SetNativeSize();
    }
}
