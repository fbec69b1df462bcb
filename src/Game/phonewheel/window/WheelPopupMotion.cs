using BlockPuzzle.Engine;

namespace PhoneWheel;

/// <summary>How the wheel window's popups come and go.</summary>
internal static class WheelPopupMotion
{
    // A popup grows from nothing with a slight overshoot while its picture fades in; its picture catches no touches.
    public static void Pop(SceneObject o, float alpha)
    {
        if (o == null) return;
        o.SetActive(true);
        o.Transform.KillTweens();
        o.Transform.ScaleTo(1f, 0.2f).WithEase(Ease.OutBack);
        var image = o.GetComponent<Image>();
        if (image == null) return;
        image.RaycastTarget = false;
        image.KillTweens();
        image.FadeTo(alpha, 0.2f);
    }

    public static void Unpop(SceneObject o, Ease ease)
    {
        if (o == null) return;
        o.SetActive(false);
        o.Transform.KillTweens();
        o.Transform.ScaleTo(0f, 0.2f).WithEase(ease);
        var image = o.GetComponent<Image>();
        if (image == null) return;
        image.KillTweens();
        image.FadeTo(0f, 0.2f);
    }
}
