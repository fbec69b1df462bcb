using System.Collections;
using System.Numerics;
using BlockPuzzle.Engine;
using Color = BlockPuzzle.Engine.Color;

/// <summary>
/// The news ticker: one line at a time, "用户" + name + "提现" + amount + "元成功", from the packaged name list,
/// shuffled, each line rising into place and held for a few seconds with a short random gap between lines.
/// </summary>
public sealed class PaoMaDengManager : Component
{
    public const string NameAssetPath = "name";

    public Text tips;
    public SceneObject obj;
    public bool isShowPaMaDeng;
    public int cashLimit = 100;
    public static PaoMaDengManager Instance;
    public Stack<string> tipsStack;
    public float showInterval = 4f;
    public Vector3 tipsOldPos;
    public float downDis = 50f;
    public float alphaStart = 0.2f;
    public Color tipsOldColor;
    public string nameAsset;

    Routine _show;

    static PaoMaDengManager()
    {
        World.WorldCreated += _ => Instance = null;
    }

    /// <summary>True while the show routine is running (it stops when its page is hidden).</summary>
    public bool IsRunning => _show != null && !_show.IsDone;

    protected override void OnCreate()
    {
        if (Instance != null && Instance != this && !Instance.IsDestroyed) Instance.SceneObject.Destroy();
        Instance = this;
        obj?.SetActive(false);
        tipsStack = new Stack<string>();
        if (tips != null)
        {
            tipsOldPos = tips.Transform.LocalPosition;
            tipsOldColor = tips.Color;
        }
        nameAsset = BlockPuzzle.Engine.Resources.LoadText(NameAssetPath) ?? "";
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>The ticker texts of a name list: every element but the last decorated, the last kept as it is.</summary>
    public List<string> BuildTexts(string names)
    {
        var list = (names ?? "").Split(',').ToList();
        for (int i = 0; i < list.Count - 1; i++) list[i] = "用户" + list[i] + "提现" + cashLimit + "元成功";
        return list;
    }

    public void StartShowTips()
    {
        var list = BuildTexts(nameAsset);
        var random = World.Random;
        for (int i = 0; i < list.Count - 1; i++)
        {
            int j = random.Next(list.Count);
            (list[i], list[j]) = (list[j], list[i]);
        }
        foreach (var text in list)
        {
            // An empty element (the one after a trailing ",") would show an empty bar for a whole interval.
            if (string.IsNullOrEmpty(text)) continue;
            if (!tipsStack.Contains(text)) tipsStack.Push(text);
        }
        isShowPaMaDeng = true;
        obj?.SetActive(true);
        // One routine pops the stack; a second start only refills it.
        if (!IsRunning) _show = StartRoutine(ShowRoutine());
    }

    IEnumerator ShowRoutine()
    {
        while (isShowPaMaDeng && tipsStack.Count > 0)
        {
            ShowNext();
            yield return Wait.Seconds(showInterval);
            obj?.SetActive(false);
            if (tipsStack.Count > 0)
            {
                yield return Wait.Seconds(0.5f + (float)World.Random.NextDouble() * 1.7f);
                // Stopped during the gap: leave the bar hidden instead of showing the old line again.
                if (isShowPaMaDeng) obj?.SetActive(true);
            }
        }
        if (tipsStack.Count == 0) isShowPaMaDeng = false;
    }

    void ShowNext()
    {
        if (tips == null)
        {
            tipsStack.Pop();
            return;
        }
        tips.Content = tipsStack.Pop();
        tips.Transform.KillTweens();
        tips.KillTweens();
        tips.Transform.LocalPosition = tipsOldPos - new Vector3(0, downDis, 0);
        tips.Transform.LocalMoveTo(tipsOldPos, 0.2f);
        tips.Color = tipsOldColor.WithAlpha(alphaStart);
        tips.ColorTo(tipsOldColor, 0.2f);
    }

    public void ShowTips(string str)
    {
        if (tipsStack.Count == 0 && isShowPaMaDeng) obj?.SetActive(true);
        tipsStack.Push(str);
    }

    public void StopShowTips() => isShowPaMaDeng = false;
}
