/*
 * Forwards each call to the runner of whichever world is current at that moment, keeping no state
 * here, so the same call reaches another runner once World.Current changes.
 */
namespace BlockPuzzle.Engine;

/// <summary>Shortcuts to the tween runner of the current world.</summary>
public static class Tweens
{
    /// <summary>
    /// Looked up anew on each use; a cached runner would outlive a change of world.
    /// </summary>
    static TweenRunner Runner => (World.Current ?? throw new InvalidOperationException("no current world: create one with World.Create()")).Tweens;

    public static Sequence Sequence(object? target = null) => Runner.Sequence(target);
    public static ValueTween<float> Number(float from, float to, float duration, Action<float> onValue) => Runner.Number(from, to, duration, onValue);
    public static ValueTween<int> Integer(int from, int to, float duration, Action<int> onValue) => Runner.Integer(from, to, duration, onValue);
    /// <summary>
    /// The struct constraint admits more types than can be tweened: the ValueTween constructor
    /// throws NotSupportedException where Interpolation lacks support for T.
    /// </summary>
    public static ValueTween<T> To<T>(Func<T> getter, Action<T> setter, T end, float duration) where T : struct => Runner.To(getter, setter, end, duration);
    public static Tween Delay(float seconds, Action action, bool ignoreTimeScale = false) => Runner.Delay(seconds, action, ignoreTimeScale);
    /// <summary>
    /// With no current world this throws instead of returning 0, so late cleanup code must check
    /// World.Current first.
    /// </summary>
    public static int KillTweensOf(object target, bool complete = false) => Runner.KillTweensOf(target, complete);
    public static int KillTweensOn(SceneObject obj, bool complete = false) => Runner.KillTweensOn(obj, complete);
    public static bool IsTweening(object target) => Runner.IsTweening(target);
}
