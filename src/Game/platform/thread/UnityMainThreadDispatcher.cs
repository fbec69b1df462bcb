using System.Collections;
using BlockPuzzle.Engine;

namespace VukoGames.Thread;

/// <summary>Hands work from other threads to the main thread (re-entry splash service, Android callbacks).</summary>
public class UnityMainThreadDispatcher : VukoGames.Singleton.SingletonMonoBehaviour<UnityMainThreadDispatcher>
{
    static readonly MainThreadQueue Queue = new();

    static UnityMainThreadDispatcher() { World.WorldCreated += _ => Queue.Clear(); }

    protected override void OnUpdate() => Queue.Drain();

    public void Enqueue(IEnumerator action) => Queue.Add(() => StartRoutine(action));
    public void Enqueue(Action action) => Enqueue(ActionWrapper(action));
    public IEnumerator ActionWrapper(Action a) => MainThreadQueue.ActionWrapper(a);
}
