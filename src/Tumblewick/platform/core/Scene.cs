using System.Collections.Concurrent;
using System.Reflection;

namespace Tumblewick.Platform;

/// <summary>The object tree of one running scene and the per-frame ticking of its components.</summary>
public sealed class Scene
{
    private static readonly ConcurrentDictionary<Type, bool> updateOverrides = new();
    private readonly List<GameObject> roots = new();
    private readonly List<Component?> ticking = new();
    private readonly List<Component> pendingStart = new();
    private bool ticksDirty;

    public Scene(Engine engine, string name = "game")
    {
        Engine = engine;
        Name = name;
    }

    public Engine Engine { get; }
    public string Name { get; }
    public List<GameObject> Roots => roots;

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
