using BlockPuzzle.Engine;
using BlockPuzzle.Game;

namespace vuko;

/// <summary>Sets its object's text from the interface-language table each time it is enabled.</summary>
public class LocalizedText : Component
{
    public string textID;
    public string XXX;
    public bool capitalized;
    public bool randomColor;
    public ColorGradient colorRange = new();

    protected override void OnEnabled() => Refresh();

    /// <summary>Writes the key's text (coloured, filled, capitalised as set) to the text on this object.</summary>
    public void Refresh()
    {
        var target = LocalizableTargets.FindText(SceneObject);
        if (target == null)
        {
            Log.Warning($"LocalizedText '{textID}' on '{Name}' has no text to set");
            return;
        }
        var manager = LanguageLocalizationManager.GetInstance();
        if (manager == null) return; // logged by the loader
        var text = manager.GetString(textID);
        if (randomColor && colorRange != null) target.Color = colorRange.Evaluate((float)World.Random.NextDouble());
        if (!string.IsNullOrEmpty(XXX)) text = text.Replace("XXX", XXX);
        if (capitalized) text = text.ToUpperInvariant();
        target.Text = text;
    }
}
