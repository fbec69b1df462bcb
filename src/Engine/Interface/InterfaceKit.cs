namespace BlockPuzzle.Engine;

/// <summary>
/// The building blocks of every screen, panel and view built in code, with one set of defaults: an empty
/// rectangle, a picture that takes presses, a decoration that never does, a label (centred, wrapped, shrinking
/// to fit from its size down to 20 units) and a button on a picture. Each returns its component, to be placed
/// with <see cref="Rect.Place"/>, <see cref="Rect.Centre"/> or <see cref="Rect.Stretch"/>.
/// </summary>
public static class InterfaceKit
{
    /// <summary>An empty rectangle (a group or an anchor for what is placed in it).</summary>
    public static Rect Node(SceneObject parent, string name) => new SceneObject(name, parent).AddComponent<Rect>();

    /// <summary>A picture (a plain colour without a sprite) that is a click target: it takes the presses on it.</summary>
    public static Image Picture(SceneObject parent, string name, Sprite sprite, Color color, bool sliced = false)
    {
        var image = Node(parent, name).SceneObject.AddComponent<Image>();
        image.Sprite = sprite;
        image.Color = color;
        image.Sliced = sliced;
        return image;
    }

    /// <summary>A picture that is only seen: presses go through it to whatever lies below.</summary>
    public static Image Decoration(SceneObject parent, string name, Sprite sprite, Color color, bool sliced = false)
    {
        var image = Picture(parent, name, sprite, color, sliced);
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>A label: centred, wrapped, shrinking from its size down to 20 units (or its size, when smaller) to fit.</summary>
    public static Text Label(SceneObject parent, string name, string content, float size, Color color, bool bold = false,
        TextAlign align = TextAlign.MiddleCenter)
    {
        var text = Node(parent, name).SceneObject.AddComponent<Text>();
        text.Content = content;
        text.FontSize = size;
        text.Color = color;
        text.Bold = bold;
        text.Alignment = align;
        text.WordWrap = true;
        text.BestFit = true;
        text.MaxSize = size;
        text.MinSize = Math.Min(size, 20);
        return text;
    }

    /// <summary>Makes a picture a button that runs the action when clicked.</summary>
    public static Button Clickable(Image picture, Action? onClick = null)
    {
        var button = picture.SceneObject.AddComponent<Button>();
        if (onClick != null) button.AddClickAction(onClick);
        return button;
    }
}
