using System.Collections;
using BlockPuzzle.Engine;

namespace VukoGames.Thread
{
    /// <summary>
    /// The queue behind every main-thread dispatcher: entries added from any thread, drained once per frame
    /// on the main thread while holding the queue's own lock (re-entrant for entries queued by running ones).
    /// </summary>
    public sealed class MainThreadQueue
    {
        public readonly Queue<Action> _executionQueue = new();

        public void Add(Action entry)
        {
            lock (_executionQueue) _executionQueue.Enqueue(entry);
        }

        /// <summary>Runs every entry; an exception leaves the drain with the entries behind it still queued.</summary>
        public void Drain()
        {
            lock (_executionQueue)
            {
                while (_executionQueue.Count >= 1)
                    _executionQueue.Dequeue().Invoke();
            }
        }

        public int Count { get { lock (_executionQueue) return _executionQueue.Count; } }

        public void Clear() { lock (_executionQueue) _executionQueue.Clear(); }

        /// <summary>A routine of one step: runs the action, waits one frame, ends.</summary>
        public static IEnumerator ActionWrapper(Action a)
        {
            a();
            yield return null;
        }
    }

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
}

namespace vuko
{
    /// <summary>The cash network's main-thread dispatcher (same behaviour, locked singleton base).</summary>
    public class UnityMainThreadDispatcher : SingletonMonoBehaviour<UnityMainThreadDispatcher>
    {
        static readonly VukoGames.Thread.MainThreadQueue Queue = new();

        static UnityMainThreadDispatcher() { World.WorldCreated += _ => Queue.Clear(); }

        protected override void OnUpdate() => Queue.Drain();

        public void Enqueue(IEnumerator action) => Queue.Add(() => StartRoutine(action));
        public void Enqueue(Action action) => Enqueue(ActionWrapper(action));
        public IEnumerator ActionWrapper(Action a) => VukoGames.Thread.MainThreadQueue.ActionWrapper(a);
    }
}

namespace PhoneWheel.Thread
{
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
}
