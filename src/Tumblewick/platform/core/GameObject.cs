using System.Numerics;

namespace Tumblewick.Platform;

/// <summary>
/// A scene object: name, activation, parent and children, a 2-D transform with a depth (z),
/// and components. World placement is cached and invalidated down the hierarchy.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> components = new();
    private readonly List<GameObject> children = new();
    private Vector3 lPos;
    private float lRot;
    private Vector3 lScale = Vector3.One;
    private Matrix3x2 worldMatrix = Matrix3x2.Identity;
    private float worldZ;
    private bool worldDirty = true;
    private int layerIndex;

    public GameObject(string name, Scene scene, GameObject? parent = null, bool active = true)
    {
        Name = name;
        // A child lives in its parent's scene, whichever scene was asked for.
        Scene = parent?.Scene ?? scene;
        activeSelf = active;
        if (parent == null)
        {
            scene.AddRoot(this);
            // Objects of a scene still loading wake only when that scene is activated.
            activeInHierarchy = active && scene.IsActivated;
        }
        else
        {
            Parent = parent;
            parent.children.Add(this);
            activeInHierarchy = active && parent.activeInHierarchy;
        }
    }

    public string Name { get; set; }
    public Scene Scene { get; private set; }

    /// <summary>Marked with <see cref="Component.DontDestroyOnLoad"/>: moves into the next scene instead of being destroyed.</summary>
    public bool survivesSceneChange { get; internal set; }
    public GameObject? Parent { get; private set; }
    public IReadOnlyList<GameObject> Children => children;
    public IReadOnlyList<Component> Components => components;
    public bool activeSelf { get; private set; }
    public bool activeInHierarchy { get; private set; }
    public bool IsDestroyed { get; private set; }

    /// <summary>Bumped whenever the world placement may have changed; colliders use it to follow.</summary>
    public int TransformVersion { get; private set; }

    /// <summary>Named physics layer index (see <see cref="PhysicsLayers"/>).</summary>
    public int layer
    {
        get => layerIndex;
        set
        {
            if (layerIndex == value) return;
            layerIndex = value;
            foreach (var c in components)
                if (c is Collider2D col) col.RefreshFilter();
        }
    }

    // ---- components -------------------------------------------------------------------

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        component.Attach(this);
        components.Add(component);
        stayListeners = null;
        if (activeInHierarchy)
        {
            component.RunAwake();
            // Awake may have destroyed or deactivated the object (a second copy of a singleton).
            if (component.enabled && activeInHierarchy && !IsDestroyed) component.RunEnable();
        }
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t) return t;
        return null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in children)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        foreach (var c in components)
            if (c is T t) into.Add(t);
        foreach (var child in children)
            child.GetComponentsInChildren(into, includeInactive);
    }

    internal void RemoveComponent(Component c)
    {
        components.Remove(c);
        stayListeners = null;
    }

    private Component[]? stayListeners;

    /// <summary>The components that handle contact stays, in component order: the world asks only these.</summary>
    internal Component[] StayListeners
    {
        get
        {
            if (stayListeners != null) return stayListeners;
            int n = 0;
            for (int i = 0; i < components.Count; i++)
                if (components[i].HearsStays) n++;
            var found = n == 0 ? [] : new Component[n];
            n = 0;
            for (int i = 0; i < components.Count; i++)
                if (components[i].HearsStays) found[n++] = components[i];
            return stayListeners = found;
        }
    }

    // ---- hierarchy --------------------------------------------------------------------

    /// <summary>Direct child by name, or null.</summary>
    public GameObject? Find(string childName)
    {
        foreach (var child in children)
            if (child.Name == childName) return child;
        return null;
    }

    /// <summary>Moves this object below <paramref name="newParent"/> (null: to the scene root).</summary>
    public void SetParent(GameObject? newParent, bool worldPositionStays = true)
    {
        if (newParent == Parent) return;
        for (var p = newParent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("An object cannot become its own descendant.");

        Vector3 worldPos = position;
        Matrix3x2 world = WorldMatrix;
        Vector3 scale = lossyScale;

        if (Parent != null) Parent.children.Remove(this); else Scene.RemoveRoot(this);
        Parent = newParent;
        if (newParent != null) newParent.children.Add(this); else Scene.AddRoot(this);
        if (newParent != null && newParent.Scene != Scene) MoveToScene(newParent.Scene);

        if (worldPositionStays)
        {
            var ps = newParent?.lossyScale ?? Vector3.One;
            lScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
            // The turn is read off what remains once the signed scale is taken away: under a
            // mirrored parent a world turn is a local turn the other way.
            var local = world;
            if (newParent != null && Matrix3x2.Invert(newParent.WorldMatrix, out var inv)) local = world * inv;
            float sign = lScale.X < 0 ? -1f : 1f;
            lRot = MathF.Atan2(local.M12 * sign, local.M11 * sign) * Mathf.Rad2Deg;
            lPos = newParent == null ? worldPos : newParent.InverseTransformPoint(worldPos);
        }
        Invalidate();
        bool nowActive = activeSelf && (newParent?.activeInHierarchy ?? Scene.IsActivated);
        if (nowActive != activeInHierarchy) PropagateActive(nowActive);
    }

    /// <summary>Moves this object and everything below it into <paramref name="target"/>, hooks untouched.</summary>
    internal void MoveToScene(Scene target)
    {
        if (Scene == target) return;
        foreach (var c in components) Scene.Forget(c);
        Scene = target;
        foreach (var c in components)
            if (c.isActiveAndEnabled) target.OnComponentEnabled(c);
        foreach (var child in children) child.MoveToScene(target);
    }

    /// <summary>The scene of this root object has just been activated.</summary>
    internal void OnSceneActivated()
    {
        bool nowActive = activeSelf && Parent == null && Scene.IsActivated;
        if (nowActive && !activeInHierarchy && !IsDestroyed) PropagateActive(true);
    }

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    public int GetSiblingIndex() => Parent != null ? Parent.children.IndexOf(this) : Scene.Roots.IndexOf(this);

    // ---- activation -------------------------------------------------------------------

    public void SetActive(bool value)
    {
        if (IsDestroyed || activeSelf == value) return;
        activeSelf = value;
        bool nowActive = value && (Parent?.activeInHierarchy ?? Scene.IsActivated);
        if (nowActive != activeInHierarchy) PropagateActive(nowActive);
    }

    /// <summary>
    /// Runs each component's Awake in this hierarchy that has not run yet, activating nothing: a
    /// piece built ahead of play does the set-up of its first activation here instead.
    /// </summary>
    public void Prepare()
    {
        if (IsDestroyed) return;
        for (int i = 0; i < components.Count; i++) components[i].RunAwake();
        for (int i = 0; i < children.Count; i++) children[i].Prepare();
    }

    private void PropagateActive(bool nowActive)
    {
        activeInHierarchy = nowActive;
        // Snapshots from a shared pool: hooks may add or remove components and children while
        // they run, and pieces switch on and off often enough that copies would be garbage.
        int nc = components.Count;
        var comps = System.Buffers.ArrayPool<Component>.Shared.Rent(Math.Max(1, nc));
        components.CopyTo(comps);
        try
        {
            for (int i = 0; i < nc; i++)
            {
                if (activeInHierarchy != nowActive) return; // a hook switched us back
                var c = comps[i];
                if (nowActive)
                {
                    c.RunAwake();
                    if (c.enabled && activeInHierarchy) c.RunEnable();
                }
                else if (c.enabled) c.RunDisable();
            }
        }
        finally
        {
            System.Buffers.ArrayPool<Component>.Shared.Return(comps, clearArray: true);
        }
        int nk = children.Count;
        if (nk == 0) return;
        var kids = System.Buffers.ArrayPool<GameObject>.Shared.Rent(nk);
        children.CopyTo(kids);
        try
        {
            for (int i = 0; i < nk; i++)
            {
                var child = kids[i];
                if (child.Parent != this || !child.activeSelf) continue;
                if (child.activeInHierarchy != activeInHierarchy) child.PropagateActive(activeInHierarchy);
            }
        }
        finally
        {
            System.Buffers.ArrayPool<GameObject>.Shared.Return(kids, clearArray: true);
        }
    }

    internal void MarkDestroyed()
    {
        foreach (var child in children.ToArray()) child.MarkDestroyed();
        if (activeInHierarchy)
        {
            activeInHierarchy = false;
            foreach (var c in components.ToArray())
                if (c.enabled) c.RunDisable();
        }
        foreach (var c in components.ToArray()) c.RunDestroy();
        IsDestroyed = true;
        activeSelf = false;
    }

    internal void DetachFromParent()
    {
        if (Parent != null) Parent.children.Remove(this); else Scene.RemoveRoot(this);
        Parent = null;
    }

    // ---- transform --------------------------------------------------------------------

    public Vector3 localPosition
    {
        get => lPos;
        set { lPos = value; Invalidate(); }
    }

    /// <summary>Rotation about z in degrees, counter-clockwise.</summary>
    public float localRotation
    {
        get => lRot;
        set { lRot = value; Invalidate(); }
    }

    public Vector3 localScale
    {
        get => lScale;
        set
        {
            if (lScale == value) return;
            lScale = value;
            Invalidate();
            NotifyScaleChanged();
        }
    }

    private void NotifyScaleChanged()
    {
        foreach (var c in components)
            if (c is Collider2D col) col.OnScaleChanged();
        foreach (var child in children) child.NotifyScaleChanged();
    }

    private void Invalidate()
    {
        TransformVersion++;
        if (worldDirty && children.Count == 0) return;
        worldDirty = true;
        foreach (var child in children) child.Invalidate();
    }

    private void EnsureWorld()
    {
        if (!worldDirty) return;
        var local = Matrix3x2.CreateScale(lScale.X, lScale.Y)
                    * Matrix3x2.CreateRotation(lRot * Mathf.Deg2Rad)
                    * Matrix3x2.CreateTranslation(lPos.X, lPos.Y);
        if (Parent == null)
        {
            worldMatrix = local;
            worldZ = lPos.Z;
        }
        else
        {
            Parent.EnsureWorld();
            worldMatrix = local * Parent.worldMatrix;
            worldZ = lPos.Z + Parent.worldZ;
        }
        worldDirty = false;
    }

    public Matrix3x2 WorldMatrix { get { EnsureWorld(); return worldMatrix; } }

    /// <summary>World position; z is the sum of the local depths up the hierarchy.</summary>
    public Vector3 position
    {
        get
        {
            EnsureWorld();
            return new Vector3(worldMatrix.M31, worldMatrix.M32, worldZ);
        }
        set
        {
            if (Parent == null) { localPosition = value; return; }
            var local = Parent.InverseTransformPoint(value);
            localPosition = local;
        }
    }

    /// <summary>World rotation about z in degrees.</summary>
    public float rotation
    {
        get
        {
            EnsureWorld();
            return MathF.Atan2(worldMatrix.M12, worldMatrix.M11) * Mathf.Rad2Deg;
        }
        set
        {
            // Aim the world x axis at the angle: under a mirrored parent the local turn runs the other way.
            var axis = new Vector2(MathF.Cos(value * Mathf.Deg2Rad), MathF.Sin(value * Mathf.Deg2Rad));
            if (Parent != null && Matrix3x2.Invert(Parent.WorldMatrix, out var inv)) axis = Vector2.TransformNormal(axis, inv);
            if (lScale.X < 0) axis = -axis;
            localRotation = MathF.Atan2(axis.Y, axis.X) * Mathf.Rad2Deg;
        }
    }

    public Vector3 lossyScale
    {
        get
        {
            var s = lScale;
            for (var p = Parent; p != null; p = p.Parent) s *= p.lScale;
            return s;
        }
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        EnsureWorld();
        var p = Vector2.Transform(new Vector2(local.X, local.Y), worldMatrix);
        return new Vector3(p.X, p.Y, worldZ + local.Z);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        EnsureWorld();
        if (!Matrix3x2.Invert(worldMatrix, out var inv)) inv = Matrix3x2.Identity;
        var p = Vector2.Transform(new Vector2(world.X, world.Y), inv);
        return new Vector3(p.X, p.Y, world.Z - worldZ);
    }

    /// <summary>World (x, y) without the depth: what physics and the play field's markers work in.</summary>
    public Vector2 worldXY
    {
        get
        {
            EnsureWorld();
            return new Vector2(worldMatrix.M31, worldMatrix.M32);
        }
    }

    /// <summary>Moves the object so that its world (x, y) is <paramref name="world"/>, keeping its depth.</summary>
    public void SetWorldXY(Vector2 world)
    {
        if (Parent == null)
        {
            localPosition = new Vector3(world.X, world.Y, lPos.Z);
            return;
        }
        Parent.EnsureWorld();
        if (!Matrix3x2.Invert(Parent.worldMatrix, out var inv)) inv = Matrix3x2.Identity;
        var p = Vector2.Transform(world, inv);
        localPosition = new Vector3(p.X, p.Y, lPos.Z);
    }

    public override string ToString() => Name;
}
