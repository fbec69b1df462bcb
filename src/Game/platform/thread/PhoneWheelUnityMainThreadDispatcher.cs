/*
 * Runs work queued from other threads on the main thread through a static queue that OnUpdate
 * drains. An action is first wrapped as a routine, and the queued entry starts that routine on the
 * component Enqueue was called on. A new world discards entries still waiting.
 */
using System.Collections;
using BlockPuzzle.Engine;

namespace PhoneWheel.Thread;

/// <summary>The prize wheel's main-thread dispatcher (same behaviour).</summary>
public class PhoneWheelUnityMainThreadDispatcher : PhoneWheel.Singleton.SingletonMonoBehaviour<PhoneWheelUnityMainThreadDispatcher>
{
    static readonly VukoGames.Thread.MainThreadQueue Queue = new();

    static PhoneWheelUnityMainThreadDispatcher() { World.WorldCreated += _ => Queue.Clear(); }

    protected override void OnUpdate() => Queue.Drain();

    public void Enqueue(IEnumerator action) => Queue.Add(() => StartRoutine(action));
    public void Enqueue(Action action) => Enqueue(ActionWrapper(action));
    public IEnumerator ActionWrapper(Action a) => VukoGames.Thread.MainThreadQueue.ActionWrapper(a);
}
