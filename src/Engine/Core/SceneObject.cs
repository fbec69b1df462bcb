using System.Reflection;

namespace BlockPuzzle.Engine;

/// <summary>
/// A node of the scene: a name, a transform, components, children and an active flag.
/// Objects created under a template root are templates themselves: they are kept out of the live scene.
/// </summary>
public sealed class SceneObject
{
    readonly List<Component> _components = new();
    bool _activeSelf = true;
    bool _activeInHierarchy;

    /// <summary>Creates a live object in the current world, at the root or under a parent.</summary>
    public SceneObject(string name = "SceneObject", SceneObject? parent = null)
        : this(name, parent, parent?.IsTemplate ?? false, parent == null ? World.Current : parent.World) { }

    SceneObject(string name, SceneObject? parent, bool template, World? world)
    {
        Name = name;
        IsTemplate = template;
        World = template ? null : world;
        Transform = new Transform(this);
        if (parent != null) Transform.SetParent(parent.Transform, keepWorld: false);
        else if (!template)
        {
            if (World == null) throw new InvalidOperationException("no current world: create one with World.Create()");
            World.AddRoot(this);
            RefreshActiveState();
        }
    }

    /// <summary>Creates the root of a new template tree, never part of the live scene.</summary>
    public static SceneObject CreateTemplateRoot(string name) => new(name, null, true, null);

    public string Name { get; set; }
    public Transform Transform { get; }
    public World? World { get; private set; }

    /// <summary>True for objects that belong to a template tree.</summary>
    public bool IsTemplate { get; }

    int _layer;

    /// <summary>Physics layer index (0..31).</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (_layer == value) return;
            _layer = value;
            World?.Physics.LayerChanged();
        }
    }

    public bool IsDestroyed { get; private set; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active and every ancestor active, and part of the live scene.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    public IReadOnlyList<Component> Components => _components;

    public SceneObject? Parent => Transform.Parent?.SceneObject;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        _activeSelf = value;
        RefreshActiveState();
    }

    internal void OnParentChanged()
    {
        if (IsTemplate) return;
        if (Transform.Parent == null) World?.AddRoot(this);
        else World?.RemoveRoot(this);
    }

    /// <summary>Recomputes the effective active state of this subtree and runs the hooks of every change.</summary>
    internal void RefreshActiveState()
    {
        if (IsDestroyed) return;
        bool parentActive = Transform.Parent == null ? !IsTemplate : Transform.Parent.SceneObject._activeInHierarchy;
        bool now = _activeSelf && parentActive && !IsTemplate;
        if (now == _activeInHierarchy)
        {
            // Children may still differ (e.g. after re-parenting under an active parent).
            if (now) foreach (var c in Transform.Children.ToArray()) c.SceneObject.RefreshActiveState();
            return;
        }
        _activeInHierarchy = now;
        if (now)
        {
            // Parent first, then children, like a scene load.
            foreach (var comp in _components.ToArray()) comp.Activate();
            foreach (var c in Transform.Children.ToArray()) c.SceneObject.RefreshActiveState();
        }
        else
        {
            foreach (var c in Transform.Children.ToArray()) c.SceneObject.RefreshActiveState();
            foreach (var comp in _components.ToArray()) comp.Deactivate();
        }
    }

    public T AddComponent<T>() where T : Component, new() => (T)AttachComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException($"{type} is not a component");
        return AttachComponent((Component)Activator.CreateInstance(type, nonPublic: true)!);
    }

    /// <summary>Attaches a new component and, on an active object, runs its creation and enable hooks at once.</summary>
    internal Component AttachComponent(Component c, bool activate = true)
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' is destroyed");
        c.Bind(this);
        _components.Add(c);
        _lastType = null;
        if (World != null) World.RegisterComponent(c);
        if (activate && _activeInHierarchy) c.Activate();
        return c;
    }

    internal void DetachComponent(Component c)
    {
        _components.Remove(c);
        _lastType = null;
    }

    // The last answer of GetComponent<T>: hot paths (physics hits, pools) ask the same object for the same type.
    Type? _lastType;
    Component? _lastFound;

    public T? GetComponent<T>() where T : class
    {
        if (_lastType == typeof(T) && _lastFound != null && !_lastFound.IsDestroyed) return System.Runtime.CompilerServices.Unsafe.As<T>(_lastFound);
        var list = _components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c is T t && !c.IsDestroyed)
            {
                _lastType = typeof(T);
                _lastFound = c;
                return t;
            }
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components) if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? result) where T : class => (result = GetComponent<T>()) != null;

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>First component of type T on this object or a descendant, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || _activeInHierarchy || IsTemplate)
        {
            var own = GetComponent<T>();
            if (own != null) return own;
        }
        foreach (var child in Transform.Children)
        {
            if (!includeInactive && !child.SceneObject._activeSelf) continue;
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeSelf) return;
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in Transform.Children) child.SceneObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Calls a method by name on every component of this object that has it; false when none has.</summary>
    public bool SendMessage(string method, params object[] args)
    {
        bool any = false;
        foreach (var c in _components.ToArray())
        {
            var m = c.GetType().GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
            if (m == null || m.GetParameters().Length != args.Length) continue;
            any = true;
            try { m.Invoke(c, args); }
            catch (TargetInvocationException e) { Log.Exception(e.InnerException ?? e); }
        }
        return any;
    }

    /// <summary>Destroys this object, its children and their components, running their disable and destruction hooks.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        foreach (var c in Transform.Children.ToArray()) c.SceneObject.Destroy();
        foreach (var comp in _components.ToArray()) comp.Destroy();
        IsDestroyed = true;
        _activeInHierarchy = false;
        if (Transform.Parent != null) Transform.Parent.Children.Remove(Transform);
        else World?.RemoveRoot(this);
    }

    /// <summary>Finds an active live object by name in the current world.</summary>
    public static SceneObject? Find(string name) => World.Current?.Find(name);

    /// <summary>Copies this object's tree (templates included) into the live scene.</summary>
    public SceneObject Instantiate(SceneObject? parent = null) => Cloner.Instantiate(this, parent);

    public override string ToString() => $"SceneObject({Name})";
}
