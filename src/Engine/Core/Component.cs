using System.Collections;

namespace BlockPuzzle.Engine;

/// <summary>
/// Behaviour attached to a scene object. Hooks run in this order: creation, enable, start (once, before the
/// first update), update / late update each frame, disable, destruction. Creation waits until the object is
/// first active. An exception in a hook is logged and the frame goes on.
/// </summary>
public abstract class Component
{
    bool _enabled = true;
    internal bool Created, Started, Live, StartPending;
    internal List<Routine>? Routines;

    /// <summary>The object this component is attached to (set when it is attached, before any hook).</summary>
    public SceneObject SceneObject { get; private set; } = null!;
    public Transform Transform => SceneObject.Transform;
    public string Name => SceneObject.Name;
    public bool IsDestroyed { get; private set; }

    /// <summary>An enabled component on an active object gets its per-frame hooks.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsDestroyed) return;
            if (value) Activate(); else if (Live) GoDormant();
        }
    }

    public bool IsActiveAndEnabled => Live;

    internal void Bind(SceneObject owner) => SceneObject = owner;

    protected virtual void OnCreate() { }
    protected virtual void OnEnabled() { }
    protected virtual void OnStart() { }
    protected virtual void OnUpdate() { }
    protected virtual void OnLateUpdate() { }
    protected virtual void OnDisabled() { }
    protected virtual void OnDestroyed() { }

    internal void Activate()
    {
        if (IsDestroyed || SceneObject.World == null || !SceneObject.ActiveInHierarchy) return;
        if (!Created)
        {
            Created = true;
            Guard(OnCreate);
            if (IsDestroyed || !SceneObject.ActiveInHierarchy) return;
        }
        if (!_enabled || Live) return;
        Live = true;
        SceneObject.World.OnComponentLive(this);
        Guard(OnEnabled);
    }

    /// <summary>The object went inactive: disable hook, and its routines stop.</summary>
    internal void Deactivate()
    {
        StopAllRoutines();
        if (Live) GoDormant();
    }

    void GoDormant()
    {
        Live = false;
        SceneObject.World?.OnComponentDormant(this);
        Guard(OnDisabled);
    }

    internal void RunStart() { Started = true; Guard(OnStart); }

    // Written out rather than through Guard so the per-frame hooks allocate no delegate.
    internal void RunUpdate()
    {
        try { OnUpdate(); }
        catch (Exception e) { Log.Exception(e); }
    }

    internal void RunLateUpdate()
    {
        try { OnLateUpdate(); }
        catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>Removes this component from its object, running disable and destruction hooks.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        StopAllRoutines();
        if (Live) GoDormant();
        IsDestroyed = true;
        if (Created) Guard(OnDestroyed);
        SceneObject.DetachComponent(this);
        SceneObject.World?.UnregisterComponent(this);
    }

    void Guard(Action hook)
    {
        try { hook(); }
        catch (Exception e) { Log.Exception(e); }
    }

    // ---- routines ----

    /// <summary>
    /// Starts a routine on this component. Its first step runs at once, as part of this call: an exception
    /// there reaches the caller. Later steps' exceptions are logged. Null on an inactive object.
    /// </summary>
    public Routine? StartRoutine(IEnumerator steps)
    {
        if (steps == null) throw new ArgumentNullException(nameof(steps));
        if (IsDestroyed || !SceneObject.ActiveInHierarchy || SceneObject.World == null)
        {
            Log.Warning($"routine not started: '{SceneObject?.Name}' is inactive");
            return null;
        }
        var r = new Routine(this, steps);
        (Routines ??= new List<Routine>()).Add(r);
        SceneObject.World.Routines.Add(r);
        r.Advance(SceneObject.World, rethrow: true);
        return r;
    }

    public void StopRoutine(Routine routine)
    {
        if (routine == null || routine.Owner != this) return;
        routine.Stop();
    }

    public void StopAllRoutines()
    {
        if (Routines == null) return;
        foreach (var r in Routines.ToArray()) r.Stop();
        Routines.Clear();
    }

    // ---- convenience ----
    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public World? World => SceneObject.World ?? World.Current;

    public override string ToString() => $"{GetType().Name}({SceneObject?.Name})";
}
