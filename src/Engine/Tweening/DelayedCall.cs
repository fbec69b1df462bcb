namespace BlockPuzzle.Engine;

/// <summary>A tween that changes nothing: it runs its action when its time is up.</summary>
internal sealed class DelayedCall : Tween
{
    internal DelayedCall(float seconds, Action action)
    {
        Duration = Math.Max(0f, seconds);
        Ease = Ease.Linear;
        if (action != null) AddOnComplete(action);
    }

    internal override void Apply(float f) { }
}
