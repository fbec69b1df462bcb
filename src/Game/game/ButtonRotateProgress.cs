using System.Numerics;
using BlockPuzzle.Engine;

/// <summary>
/// A progress ring on the rotate button: value added to it fills the ring, and each full ring is one more
/// rotation. Only a binding in the scene feeds it.
/// </summary>
public class ButtonRotateProgress : Component
{
    /// <summary>Units per second at which the ring fills.</summary>
    public const float FillSpeed = 4f;

    public static ButtonRotateProgress Instance;

    static ButtonRotateProgress()
    {
        World.WorldCreated += _ => Instance = null;
    }

    public float CurValue;
    public float MaxValue = 10f;
    public Image ImgProgress;
    public Tween _changeTween;
    /// <summary>The counter that pulses when a rotation is won.</summary>
    public Transform _txtNumberRotate;

    protected override void OnCreate()
    {
        Instance = this;
        if (ImgProgress != null) ImgProgress.FillAmount = 0;
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    public void ChangeValue(float add)
    {
        CurValue += add;
        if (_changeTween != null && _changeTween.IsActive) _changeTween.Kill();
        if (MaxValue <= 0 || ImgProgress == null) return;
        float from = ImgProgress.FillAmount * MaxValue;
        _changeTween = Tweens.Number(from, CurValue, 1f, Step).AtSpeed(FillSpeed).WithEase(Ease.Linear).WithTarget(this);
    }

    void Step(float value)
    {
        ImgProgress.FillAmount = value / MaxValue;
        if (value < MaxValue) return;
        _changeTween?.Kill();
        var game = GameController.Instance;
        if (game != null) game.NumRotate += 1;
        ImgProgress.FillAmount = 0;
        CurValue -= MaxValue;
        ImgProgress.FillAmount = 0;
        if (_txtNumberRotate == null) return;
        _txtNumberRotate.KillTweens();
        _txtNumberRotate.LocalScale = Vector3.One;
        _txtNumberRotate.ScaleTo(new Vector3(1.2f, 1.2f, 1f), 0.3f).WithLoops(2, LoopMode.Yoyo);
    }
}
