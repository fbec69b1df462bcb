/*
 * Drives an enumerator step by step across frames. Tick tests what the routine is waiting for and,
 * once that is over, calls Advance, which runs steps until one yields a new wait or the stack
 * empties. The stack holds nested enumerators, the running one on top, and the wait fields carry
 * the state between ticks.
 */
using System.Collections;

namespace BlockPuzzle.Engine;

/// <summary>A resumable routine run on a component, advanced once per frame (or at the end of the frame).</summary>
public sealed class Routine
{
    readonly Stack<IEnumerator> _stack = new();
    WaitCondition? _wait;
    Routine? _waitingFor;
    /// <summary>
    /// Earliest frame count at which Tick may resume; -1 sets no frame limit.
    /// </summary>
    long _resumeFrame = -1;

    internal Routine(Component owner, IEnumerator steps)
    {
        Owner = owner;
        _stack.Push(steps);
    }

    public Component Owner { get; }
    public bool IsDone { get; private set; }

    internal bool WaitsForEndOfFrame => _wait != null && _wait.AtEndOfFrame;

    internal void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        _stack.Clear();
        Owner.Routines?.Remove(this);
    }

    /// <summary>Resumes if the wait is over. endOfFrame: the end-of-frame pass.</summary>
    internal void Tick(World world, bool endOfFrame)
    {
        if (IsDone) return;
        // A routine waiting for the end of the frame resumes only in that pass, any other only in
        // the regular one.
        if (endOfFrame != WaitsForEndOfFrame) return;
        if (_resumeFrame >= 0 && world.Clock.FrameCount < _resumeFrame) return;
        if (_waitingFor != null) { if (!_waitingFor.IsDone) return; _waitingFor = null; }
        if (_wait != null)
        {
            bool done;
            try { done = _wait.IsDone(world); }
            catch (Exception e) { Log.Exception(e); Stop(); return; }
            if (!done) return;
            _wait = null;
        }
        Advance(world);
    }

    /// <summary>Runs steps until the routine yields something to wait for, or ends.</summary>
    internal void Advance(World world, bool rethrow = false)
    {
        while (!IsDone)
        {
            if (_stack.Count == 0) { Stop(); return; }
            var top = _stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Stop();
                if (rethrow) throw;
                Log.Exception(e);
                return;
            }
            // Stop has emptied the stack by now, so the Pop below would throw.
            if (IsDone) return; // stopped from inside its own step
            if (!moved) { _stack.Pop(); continue; }

            switch (top.Current)
            {
                case null:
                    _resumeFrame = world.Clock.FrameCount + 1;
                    return;
                case WaitCondition w:
                    _wait = w;
                    w.Begin(world);
                    // Yielded in frame 10, an ordinary wait is first tested in frame 11, even if
                    // already met; an end-of-frame wait can finish in frame 10's own pass.
                    _resumeFrame = w.AtEndOfFrame ? -1 : world.Clock.FrameCount + 1;
                    return;
                case Routine other:
                    _waitingFor = other;
                    _resumeFrame = -1;
                    // Waiting on a finished routine costs no frame: the next step runs at once.
                    if (other.IsDone) { _waitingFor = null; continue; }
                    return;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                default:
                    // Any other value waits one frame.
                    _resumeFrame = world.Clock.FrameCount + 1;
                    return;
            }
        }
    }
}
