namespace BlockPuzzle.Engine;

/// <summary>
/// The live scene with its clock, input, camera, random source and systems, and the frame loop.
/// One world is current at a time; tests create a fresh one each.
/// </summary>
/// <remarks>
/// A world's services are reached through its properties: <see cref="Physics"/> answers queries and is never
/// ticked; the per-frame systems run after the component updates and routines, in this order: animators,
/// <see cref="Tweens"/>, particles, <see cref="Interface"/> (the pointer's presses and clicks).
/// </remarks>
public sealed class World
{
    static World? _current;

    readonly List<Transform> _roots = new();
    readonly List<Component> _all = new();
    readonly List<Component> _update = new();
    readonly List<Component> _late = new();
    readonly List<Component> _pendingStart = new();
    internal readonly List<Routine> Routines = new();
    Component[] _scratch = new Component[64];
    Routine[] _routineScratch = new Routine[64];

    /// <summary>The current world (the one the scene code talks to).</summary>
    public static World? Current => _current;

    /// <summary>Creates a world and makes it current. The calling thread becomes the main thread.</summary>
    public static World Create(int seed = 0)
    {
        var w = new World(seed);
        _current = w;
        Log.SetMainThread();
        MainThreadId = Environment.CurrentManagedThreadId;
        WorldCreated?.Invoke(w);
        return w;
    }

    /// <summary>
    /// The calling thread becomes the main thread: a world built on a worker (while the window opened) is run from
    /// here on. Nothing else may touch the world while it changes hands.
    /// </summary>
    public static void BecomeMainThread()
    {
        Log.SetMainThread();
        MainThreadId = Environment.CurrentManagedThreadId;
    }

    /// <summary>Raised whenever a new world becomes current, so static services can reset.</summary>
    public static event Action<World>? WorldCreated;

    public static int MainThreadId { get; private set; } = Environment.CurrentManagedThreadId;
    public static bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    World(int seed)
    {
        Seed = seed;
        Random = new Random(seed);
        Clock = new Clock();
        Input = new InputState();
        Screen = new ScreenInfo();
        Camera = new Camera(this);
        Physics = new PhysicsWorld();
        Animators = new AnimatorSystem();
        Tweens = new TweenRunner(this);
        Particles = new ParticleSystems();
        Interface = new InterfaceInput(this);
        Dialogs = new DialogStack();
    }

    public int Seed { get; }
    /// <summary>The one random source for everything the game draws.</summary>
    public Random Random { get; }
    public Clock Clock { get; }
    public InputState Input { get; }
    public ScreenInfo Screen { get; }
    public Camera Camera { get; }
    /// <summary>The 2D physics queries over this world's colliders.</summary>
    public PhysicsWorld Physics { get; }
    /// <summary>Every tween, sequence and delayed call of this world.</summary>
    public TweenRunner Tweens { get; }
    /// <summary>The interface's pointer and keyboard routing over this world's canvases.</summary>
    public InterfaceInput Interface { get; }
    /// <summary>The dialogs of this world's interface, for Esc, Enter and Space.</summary>
    public DialogStack Dialogs { get; }
    internal AnimatorSystem Animators { get; }
    internal ParticleSystems Particles { get; }
    /// <summary>
    /// False when nothing will ever draw this world (a headless run): what only shows on screen is then not simulated
    /// (particles keep just their lifetimes), while every random draw stays as it is when drawn. Set before the scene.
    /// </summary>
    public bool Drawn { get; set; } = true;
    /// <summary>True while the world is being stepped by the real-time window loop.</summary>
    public bool IsInteractive { get; set; }
    /// <summary>Set when something asked the application to quit.</summary>
    public bool QuitRequested { get; private set; }
    public event Action? Quitting;

    public IReadOnlyList<Transform> Roots => _roots;
    internal List<Transform> RootTransforms => _roots;
    internal int RootIndexOf(SceneObject o) => _roots.IndexOf(o.Transform);

    internal void AddRoot(SceneObject o)
    {
        if (!_roots.Contains(o.Transform)) _roots.Add(o.Transform);
    }

    internal void RemoveRoot(SceneObject o) => _roots.Remove(o.Transform);

    internal void RegisterComponent(Component c) => _all.Add(c);

    internal void UnregisterComponent(Component c)
    {
        _all.Remove(c);
        _pendingStart.Remove(c);
    }

    internal void OnComponentLive(Component c)
    {
        if (!c.Started && !c.StartPending) { c.StartPending = true; _pendingStart.Add(c); }
        var t = c.GetType();
        if (HookInfo.HasUpdate(t)) _update.Add(c);
        if (HookInfo.HasLateUpdate(t)) _late.Add(c);
    }

    internal void OnComponentDormant(Component c)
    {
        _update.Remove(c);
        _late.Remove(c);
    }

    /// <summary>Finds an active live object by name (depth first over the roots), or null.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var r in _roots)
        {
            if (!r.SceneObject.ActiveInHierarchy) continue;
            if (r.Name == name) return r.SceneObject;
            var f = FindActive(r, name);
            if (f != null) return f;
        }
        return null;
    }

    static SceneObject? FindActive(Transform t, string name)
    {
        foreach (var c in t.Children)
        {
            if (!c.SceneObject.ActiveInHierarchy) continue;
            if (c.Name == name) return c.SceneObject;
            var f = FindActive(c, name);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>Finds a live object by name, inactive ones included.</summary>
    public SceneObject? FindIncludingInactive(string name)
    {
        foreach (var r in _roots)
        {
            if (r.Name == name) return r.SceneObject;
            var f = r.FindDeep(name);
            if (f != null) return f.SceneObject;
        }
        return null;
    }

    /// <summary>The first component of type T on a live object (active objects only unless asked).</summary>
    public T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        foreach (var c in _all)
            if (c is T t && !c.IsDestroyed && (includeInactive || c.SceneObject.ActiveInHierarchy)) return t;
        return null;
    }

    public List<T> FindComponents<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var c in _all)
            if (c is T t && !c.IsDestroyed && (includeInactive || c.SceneObject.ActiveInHierarchy)) list.Add(t);
        return list;
    }

    /// <summary>Advances one frame by the given real seconds: starts, updates, routines, systems, late updates, end of frame.</summary>
    public void Step(float realDelta)
    {
        Clock.Advance(realDelta);

        // Start before the first update.
        if (_pendingStart.Count > 0)
        {
            int n = Snapshot(_pendingStart);
            _pendingStart.Clear();
            for (int i = 0; i < n; i++)
            {
                var c = _scratch[i];
                c.StartPending = false;
                if (c.IsDestroyed || c.Started) continue;
                if (!c.Live) continue; // started when it next goes live
                c.RunStart();
            }
        }

        RunList(_update, late: false);
        TickRoutines(endOfFrame: false);
        TickSystems();
        RunList(_late, late: true);
        Input.EndFrame();
    }

    /// <summary>Runs the routines waiting for the end of the frame; the window loop calls it after drawing.</summary>
    public void EndFrame() => TickRoutines(endOfFrame: true);

    void RunList(List<Component> list, bool late)
    {
        int n = Snapshot(list);
        for (int i = 0; i < n; i++)
        {
            var c = _scratch[i];
            _scratch[i] = null!;
            if (!c.Live || c.IsDestroyed) continue;
            if (!c.Started) continue; // went live this frame: starts next frame
            if (late) c.RunLateUpdate(); else c.RunUpdate();
        }
    }

    int Snapshot(List<Component> list)
    {
        if (_scratch.Length < list.Count) _scratch = new Component[list.Count * 2];
        list.CopyTo(_scratch);
        return list.Count;
    }

    void TickRoutines(bool endOfFrame)
    {
        if (Routines.Count == 0) return;
        Routines.RemoveAll(r => r.IsDone);
        int n = Routines.Count;
        if (_routineScratch.Length < n) _routineScratch = new Routine[n * 2];
        Routines.CopyTo(_routineScratch);
        for (int i = 0; i < n; i++)
        {
            var r = _routineScratch[i];
            _routineScratch[i] = null!;
            r.Tick(this, endOfFrame);
        }
    }

    void TickSystems()
    {
        // A failing system is logged; the others still run this frame.
        try { Animators.Tick(this); } catch (Exception e) { Log.Exception(e); }
        try { Tweens.Tick(); } catch (Exception e) { Log.Exception(e); }
        try { Particles.Tick(this); } catch (Exception e) { Log.Exception(e); }
        try { Interface.Tick(); } catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>Asks the application to end (the window loop or the headless runner stops after this frame).</summary>
    public void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        try { Quitting?.Invoke(); } catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>Destroys every root object (services included): the end of the run.</summary>
    public void Shutdown()
    {
        foreach (var r in _roots.ToArray()) r.SceneObject.Destroy();
    }

    /// <summary>Number of live components (for diagnostics and benchmarks).</summary>
    public int ComponentCount => _all.Count;
}
