using BlockPuzzle.Engine;
using PhoneWheel.I18;
using PhoneWheel.Net;

namespace PhoneWheel;

/// <summary>One segment of the wheel: its picture (no prize, or a prize in the table's language), label and highlight.</summary>
public class WheelItem : Component
{
    public Image Item;
    /// <summary>[0] no prize, [1] prize in simplified Chinese, [2] prize in English.</summary>
    public Sprite[] Items = new Sprite[3];
    public Image Selection;
    public Text describe;

    public void Init(DrawTemplate template)
    {
        if (template == null) return;
        if (describe != null) describe.Content = template.desc ?? "";
        if (Item == null || Items == null || Items.Length < 3) return;
        Item.Sprite = template.bonusNum == 0 ? Items[0]
            : Localization.Instance.CurrentLanguage == LanguageEnum.ChineseSimplified ? Items[1] : Items[2];
        Item.SetNativeSize();
    }

    /// <summary>Lights or darkens this segment's highlight.</summary>
    public void Select(bool on)
    {
        if (Selection != null) Selection.Enabled = on;
    }
}
