using BlockPuzzle.Engine;

namespace PhoneWheel.I18;

/// <summary>Shows the picture of the table's language on its object's sprite renderer each time it becomes active.</summary>
public class LocalizationSpriteRenderer : Component
{
    public string path;
    public string spriteName;

    protected override void OnEnabled()
    {
        var renderer = GetComponent<SpriteRenderer>();
        if (renderer == null) return;
        renderer.Sprite = LocalizationImage.LanguageSprite(path, spriteName);
    }
}
