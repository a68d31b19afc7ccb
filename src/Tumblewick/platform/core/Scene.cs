using System.Collections.Concurrent;
using System.Reflection;

namespace Tumblewick.Platform;

/// <summary>
/// The object tree of one scene and the per-frame ticking of its components. A scene being
/// loaded is built first and activated later: until then its objects are inactive in the
/// hierarchy, so none of their hooks run.
/// </summary>
public sealed class Scene
{
    private static readonly ConcurrentDictionary<Type, bool> updateOverrides = new();
    private readonly List<GameObject> roots = new();
    private readonly List<Component?> ticking = new();
    private readonly List<Component> pendingStart = new();
    private bool ticksDirty;

    public Scene(Engine engine, string name = "game") : this(engine, name, activated: true) { }

    internal Scene(Engine engine, string name, bool activated)
    {
        Engine = engine;
        Name = name;
        IsActivated = activated;
    }

    public Engine Engine { get; }
    public string Name { get; }
    public List<GameObject> Roots => roots;

    /// <summary>Its objects may be active: the scene has been activated and not yet unloaded.</summary>
    public bool IsActivated { get; private set; }

    /// <summary>Torn down by a scene change; its objects are destroyed.</summary>
    public bool IsUnloaded { get; private set; }

    /// <summary>The running scene with its objects awake.</summary>
    public bool isLoaded => IsActivated && !IsUnloaded;

    public GameObject CreateObject(string name, GameObject? parent = null, bool active = true) => new(name, this, parent, active);

    internal void AddRoot(GameObject go) => roots.Add(go);
    internal void RemoveRoot(GameObject go) => roots.Remove(go);

    internal bool TypeWantsUpdate(Type t) => updateOverrides.GetOrAdd(t, static type =>
    {
        var m = type.GetMethod("Update", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Component);
    });

    internal void OnComponentEnabled(Component c)
    {
        if (!c.hasStarted && !pendingStart.Contains(c)) pendingStart.Add(c);
        if (c.WantsUpdate && !c.subscribed)
        {
            c.subscribed = true;
            ticking.Add(c);
        }
    }

    internal void OnComponentDisabled(Component c)
    {
        if (!c.subscribed) return;
        c.subscribed = false;
        int i = ticking.IndexOf(c);
        if (i >= 0) { ticking[i] = null; ticksDirty = true; }
    }

    /// <summary>A component leaving for another scene: this one neither starts nor ticks it any more.</summary>
    internal void Forget(Component c)
    {
        OnComponentDisabled(c);
        pendingStart.Remove(c);
    }

    // ---- loading and unloading ---------------------------------------------------------

    /// <summary>Wakes every root object that is active of its own: Awake and OnEnable run now, Start at the next tick.</summary>
    internal void Activate()
    {
        if (IsActivated || IsUnloaded) return;
        IsActivated = true;
        foreach (var root in roots.ToArray())
            if (root.Scene == this) root.OnSceneActivated();
    }

    /// <summary>
    /// Destroys every root object not marked to survive (their OnDisable and OnDestroy run,
    /// their bodies leave the physics world) and hands the survivors to <paramref name="survivors"/>;
    /// without a list nothing survives.
    /// </summary>
    internal void Unload(List<GameObject>? survivors)
    {
        // Hooks may create objects while they run; those go too, in a later pass.
        for (int pass = 0; pass < 100; pass++)
        {
            bool destroyed = false;
            foreach (var root in roots.ToArray())
            {
                if ((survivors != null && root.survivesSceneChange) || root.IsDestroyed) continue;
                Destroy(root);
                destroyed = true;
            }
            if (!destroyed) break;
        }
        if (survivors != null)
            foreach (var root in roots)
                if (root.survivesSceneChange && !root.IsDestroyed) survivors.Add(root);
        roots.Clear();
        ticking.Clear();
        pendingStart.Clear();
        IsUnloaded = true;
        IsActivated = false;
    }

    /// <summary>Takes over objects that survive a scene change, ahead of this scene's own roots.</summary>
    internal void Adopt(List<GameObject> survivors)
    {
        for (int i = 0; i < survivors.Count; i++)
        {
            var go = survivors[i];
            roots.Insert(i, go);
            go.MoveToScene(this);
        }
    }

    /// <summary>Runs pending Start hooks, then Update on every active component in enabling order.</summary>
    internal void Tick()
    {
        RunStarts();
        int n = ticking.Count;
        for (int i = 0; i < n; i++)
        {
            var c = ticking[i];
            if (c == null || !c.isActiveAndEnabled) continue;
            if (!c.hasStarted) { c.hasStarted = true; pendingStart.Remove(c); c.Start(); }
            if (c.isActiveAndEnabled) c.Update();
        }
        if (ticksDirty)
        {
            ticking.RemoveAll(static c => c == null);
            ticksDirty = false;
        }
    }

    internal void RunStarts()
    {
        while (pendingStart.Count > 0)
        {
            var c = pendingStart[0];
            pendingStart.RemoveAt(0);
            if (c.hasStarted || !c.isActiveAndEnabled) continue;
            c.hasStarted = true;
            c.Start();
        }
    }

    public void Destroy(GameObject go)
    {
        if (go.IsDestroyed) return;
        go.MarkDestroyed();
        go.DetachFromParent();
    }

    // ---- finding ----------------------------------------------------------------------

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var root in roots)
        {
            var found = root.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var root in roots) root.GetComponentsInChildren(list, includeInactive);
        return list;
    }

    /// <summary>First object with this name anywhere in the tree (active or not), depth first.</summary>
    public GameObject? Find(string name)
    {
        foreach (var root in roots)
        {
            var found = FindIn(root, name);
            if (found != null) return found;
        }
        return null;
    }

    private static GameObject? FindIn(GameObject go, string name)
    {
        if (go.Name == name) return go;
        foreach (var child in go.Children)
        {
            var found = FindIn(child, name);
            if (found != null) return found;
        }
        return null;
    }
}
