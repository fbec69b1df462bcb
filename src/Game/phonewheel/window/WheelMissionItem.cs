using BlockPuzzle.Engine;
using PhoneWheel.I18;
using PhoneWheel.Net;

namespace PhoneWheel;

/// <summary>One day of the sign-in row: its title, what it awards (or that it was received) and today's mark.</summary>
public class WheelMissionItem : Component
{
    public Text Title;
    public Text Describe;
    public Image Select;
    public int id;
    public int target;
#pragma warning disable CS0414 // kept with the item, read by nothing
    int taskId = -1;
    bool isCanGetAward = false;
#pragma warning restore CS0414

    public void Init(SignTemplate template)
    {
        if (template == null) return;
        id = template.id;
        target = template.rewardNum;
        var table = Localization.Instance;
        if (Title != null) Title.Content = table.Format("SIGNDAY", 0, id);
        if (Describe != null) Describe.Content = table.Format("FRAGMENT", 0, PhoneWheelManager.Instance?.phoneModel ?? "", template.rewardNum);
    }

    /// <summary>State 1: the day was received; other states change nothing.</summary>
    public void UpdateItem(int state)
    {
        if (state == 1 && Describe != null) Describe.Content = Localization.Instance.GetLable("RECEIVED", 0);
    }

    public void ShowSelect(bool on)
    {
        if (Select != null) Select.SceneObject.SetActive(on);
    }
}
