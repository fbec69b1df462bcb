using BlockPuzzle.Engine;

namespace PhoneWheel.I18;

/// <summary>Shows the picture of the table's language on its object's image each time it becomes active.</summary>
public class LocalizationImage : Component
{
    /// <summary>Resource folder of the picture; "UI" when empty.</summary>
    public string path;
    public string spriteName;

    protected override void OnEnabled()
    {
        var image = GetComponent<Image>();
        if (image == null) return;
        image.Sprite = LanguageSprite(path, spriteName);
    }

    /// <summary>The sprite at folder/name_Language (for example UI/start_English), or null when there is none.</summary>
    internal static Sprite LanguageSprite(string folder, string name)
    {
        string dir = string.IsNullOrEmpty(folder) ? "UI" : folder;
        return Pictures.LoadSprite(dir + "/" + name + "_" + Localization.Instance.CurrentLanguage);
    }
}
