using System.Collections;
using BlockPuzzle.Engine;
using PhoneWheel;
using PhoneWheel.I18;
using PhoneWheel.Net;

/// <summary>One task of the wheel: its title picture, description, progress and the button that claims its reward.</summary>
public class WheelTaskItem : Component
{
    public Image TitleImage;
    public Image Title;
    /// <summary>The title pictures a task may name, found by their names.</summary>
    public Sprite[] Titles = Array.Empty<Sprite>();
    public Text Describe;
    public Text ProgressText;
    public Image Progress;
    public Button Receive;
    /// <summary>The claim button's words (optional): what the button does in the task's state.</summary>
    public Text ReceiveLabel;
    public Dictionary<string, Sprite> Sprites = new();
    public int id;
    public int goalNum;

    /// <summary>Room the title background may take, so a long description stays inside the item.</summary>
    public float MaxTitleWidth = float.MaxValue;

    public void Init(DrawTaskTemplate template, Action<int> onReceive)
    {
        if (template == null) return;
        Sprites.Clear();
        foreach (var s in Titles)
            if (s != null) Sprites[s.Name] = s;
        goalNum = template.goalNum;
        if (Describe != null) Describe.Content = template.desc ?? "";
        if (Title != null && template.icon != null && Sprites.TryGetValue(template.icon, out var picture)) Title.Sprite = picture;
        if (Receive != null)
        {
            // A second information reply initialises the items again: each click must still claim once.
            Receive.ClearClickActions();
            int taskID = template.taskID;
            Receive.AddClickAction(() => onReceive?.Invoke(taskID));
        }
        UpdateTaskProgress(template.finishNum, (int)template.state);
    }

    public void UpdateTaskProgress(int cur, int state)
    {
        if (Progress != null) Progress.FillAmount = goalNum > 0 ? cur / (float)goalNum : 0f;
        if (ProgressText != null) ProgressText.Content = string.Format("{0}/{1}", cur, goalNum);
        UpdateTaskState(state);
    }

    public void UpdateTaskState(int state)
    {
        bool claimable = state == (int)TaskState.SECOND_STATE;
        if (Receive != null) Receive.Interactable = claimable;
        if (ReceiveLabel != null)
            ReceiveLabel.Content = Localization.Instance.GetLable(state == (int)TaskState.THIRD_STATE ? "CLAIMED" : claimable ? "CLAIM" : "INPROGRESS", 0);
        var manager = PhoneWheelManager.Instance;
        if (manager == null) return;
        manager.taskState = claimable;
        manager.RedTipsState();
    }

    protected override void OnStart() => StartRoutine(FitTitle());

    // The title background grows to hold the description written over it.
    IEnumerator FitTitle()
    {
        yield return Wait.Seconds(0.2f);
        if (TitleImage == null || Describe == null) yield break;
        var rect = TitleImage.Rect;
        float width = Describe.PreferredWidth - 100 + rect.Width;
        rect.SetWidth(Math.Min(width, MaxTitleWidth));
    }
}
