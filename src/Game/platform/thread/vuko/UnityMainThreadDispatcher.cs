/*
 * Moves actions and routines from any thread into a static queue, drained in OnUpdate. Instance
 * comes from the locked base and can be null after a destruction, so callers check it before
 * Enqueue. A new world clears the queue.
 */
using System.Collections;
using BlockPuzzle.Engine;

namespace vuko;

/// <summary>The cash network's main-thread dispatcher (same behaviour, locked singleton base).</summary>
public class UnityMainThreadDispatcher : SingletonMonoBehaviour<UnityMainThreadDispatcher>
{
    static readonly VukoGames.Thread.MainThreadQueue Queue = new();

    static UnityMainThreadDispatcher() { World.WorldCreated += _ => Queue.Clear(); }

    protected override void OnUpdate() => Queue.Drain();

    public void Enqueue(IEnumerator action) => Queue.Add(() => StartRoutine(action));
    /// <summary>
    /// The wrapper is lazy: the action runs when its routine is started in the drain, not here.
    /// </summary>
    public void Enqueue(Action action) => Enqueue(ActionWrapper(action));
    public IEnumerator ActionWrapper(Action a) => VukoGames.Thread.MainThreadQueue.ActionWrapper(a);
}
