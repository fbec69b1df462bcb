/*
 * Shows one tip at a time as a bubble that rises for RiseSeconds and then hides. OnCreate leaves
 * it hidden and publishes it through Instance; ShowTips places it, starts the tween and turns the
 * text object and image on, and the tween's completion turns both off. The references must be set
 * before OnCreate runs, since it uses them at once.
 */
using System.Numerics;
using BlockPuzzle.Engine;

namespace vuko;

/// <summary>A short text in a bubble that floats up the screen for 2 s (for example "金币不足").</summary>
public sealed class BubbleManager : Component
{
    public const string NoEnoughMoneyText = "金币不足";
    public const string NoEnoughMoneyTextEn = "Not enough coins";
    public const float RiseSeconds = 2f;

    public static BubbleManager Instance;
    public Text tipsText;
    public Image tipsBG;
    public Tween tipsAnim;

    static BubbleManager()
    {
        World.WorldCreated += _ => Instance = null;
    }

    protected override void OnCreate()
    {
        if (Instance != null && Instance != this && !Instance.IsDestroyed) Instance.SceneObject.Destroy();
        Instance = this;
        float k = World.Screen.Width / 1080f;
        tipsBG.Transform.LocalScale = new Vector3(k, k, 1);
        tipsText.SceneObject.SetActive(false);
        tipsBG.Enabled = false;
    }

    protected override void OnDestroyed()
    {
        // When a newer manager has replaced this one in OnCreate, its reference must stay.
        if (Instance == this) Instance = null;
    }

    public void ShowTips(string tips)
    {
        if (tipsAnim != null && tipsAnim.IsPlaying)
        {
            // Back to where it started, and its completion must not hide the new bubble.
            tipsAnim.Rewind();
            tipsAnim.Kill();
        }
        int h = World.Screen.Height;
        // A screen height of 1920 gives a rise from y -384 to 480; both integer divisions drop the
        // remainder.
        tipsBG.Transform.LocalPosition = new Vector3(0, -(h / 5), 0);
        tipsText.Content = tips ?? "";
        tipsAnim = tipsBG.Transform.LocalMoveYTo(h / 4, RiseSeconds).OnComplete(() =>
        {
            tipsText.SceneObject.SetActive(false);
            tipsBG.Enabled = false;
        });
        tipsText.SceneObject.SetActive(true);
        tipsBG.Enabled = true;
    }

    public void ShowNoEnoughMoney() => ShowTips(BlockPuzzle.Game.SystemLanguage.IsChinese(BlockPuzzle.Game.SystemLanguage.Current) ? NoEnoughMoneyText : NoEnoughMoneyTextEn);
}
