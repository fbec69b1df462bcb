namespace BlockPuzzle.Engine;

/// <summary>What a routine can yield. Yielding null waits one frame; yielding an enumerator runs it nested.</summary>
public abstract class WaitCondition
{
    /// <summary>Called once when the routine yields this; lets the wait capture the time.</summary>
    internal virtual void Begin(World world) { }
    internal abstract bool IsDone(World world);
    internal virtual bool AtEndOfFrame => false;
}
