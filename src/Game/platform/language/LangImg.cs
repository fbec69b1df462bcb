using BlockPuzzle.Engine;
using BlockPuzzle.Game;

/// <summary>Shows the Chinese or the English sprite on its object's image, by the system language.</summary>
public class LangImg : Component
{
    public Sprite CnSprite;
    public Sprite EnSprite;
    public bool isNativeSize;

    ILocalizableImage _image;

    protected override void OnCreate()
    {
        _image = GetComponent<ILocalizableImage>();
        if (_image == null)
        {
            Log.Warning($"LangImg on '{Name}' has no image");
            return;
        }
        _image.PreserveAspect = true;
        if (isNativeSize) _image.SetNativeSize();
    }

    protected override void OnEnabled()
    {
        if (_image == null) return;
        _image.Sprite = SystemLanguage.IsChinese(SystemLanguage.Current) ? CnSprite : EnSprite;
    }
}
