using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Tumblewick.Platform;

/// <summary>
/// Base of every component. Hook order: <see cref="Awake"/> once, the first time the object is
/// active; <see cref="OnEnable"/> each time it becomes active (and enabled); <see cref="Start"/>
/// once, before its first <see cref="Update"/>; <see cref="Update"/> each frame while active;
/// <see cref="OnDisable"/> each time it stops being active; <see cref="OnDestroy"/> once.
/// Physics callbacks arrive after each physics sub-step: <see cref="OnContactBegin"/>,
/// <see cref="OnContactStay"/>, <see cref="OnSensorEnter"/>. <see cref="OnApplicationPause"/>
/// reaches every active component when the application goes to the background (true: focus
/// lost, minimised, closing, quitting) and when it comes back (false). In a scene loaded later
/// these hooks wait for the scene's activation; a scene change runs OnDisable and OnDestroy on
/// every object of the old scene except those kept by <see cref="DontDestroyOnLoad"/>.
/// </summary>
public abstract class Component
{
    private bool enabledFlag = true;
    private bool awoken;
    internal bool hasStarted;
    internal bool subscribed;

    public GameObject gameObject { get; private set; } = null!;
    public Scene Scene => gameObject.Scene;
    public Engine Engine => gameObject.Scene.Engine;

    internal void Attach(GameObject go) => gameObject = go;

    public bool enabled
    {
        get => enabledFlag;
        set
        {
            if (enabledFlag == value) return;
            enabledFlag = value;
            if (!gameObject.activeInHierarchy) return;
            if (value) { RunAwake(); RunEnable(); } else RunDisable();
        }
    }

    /// <summary>Active object and enabled component.</summary>
    public bool isActiveAndEnabled => enabledFlag && gameObject.activeInHierarchy;

    /// <summary>Contacts reach the two sides of a contact lower number first.</summary>
    public virtual int ContactOrder => 0;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnContactBegin(Contact2D contact) { }
    protected internal virtual void OnContactStay(Contact2D contact) { }

    /// <summary>
    /// False while a stay would do nothing for this component: the world then skips the call. A
    /// pile at rest holds thousands of contacts, each heard every sub-step.
    /// </summary>
    protected internal virtual bool WantsStays => true;
    protected internal virtual void OnSensorEnter(Collider2D other) { }
    protected internal virtual void OnApplicationPause(bool pauseStatus) { }

    /// <summary>
    /// Keeps <paramref name="target"/>'s whole tree (from its root object) alive across scene
    /// changes: it moves into each new scene instead of being destroyed.
    /// </summary>
    public static void DontDestroyOnLoad(GameObject target)
    {
        var root = target;
        while (root.Parent != null) root = root.Parent;
        root.survivesSceneChange = true;
    }

    private static readonly ConcurrentDictionary<Type, bool> stayOverrides = new();
    private sbyte hearsStays = -1;

    /// <summary>
    /// True when this type overrides <see cref="OnContactStay"/>. A resting pile holds thousands of
    /// contacts a step, and the world hands their stays only to the components that listen.
    /// </summary>
    internal bool HearsStays
    {
        get
        {
            if (hearsStays < 0)
                hearsStays = stayOverrides.GetOrAdd(GetType(), static type =>
                {
                    var m = type.GetMethod(nameof(OnContactStay), BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, [typeof(Contact2D)]);
                    return m != null && m.DeclaringType != typeof(Component);
                }) ? (sbyte)1 : (sbyte)0;
            return hearsStays == 1;
        }
    }

    /// <summary>True when this type overrides <see cref="Update"/>, so the scene only ticks those.</summary>
    internal bool WantsUpdate => Scene.TypeWantsUpdate(GetType());

    internal void RunAwake()
    {
        if (awoken) return;
        awoken = true;
        Awake();
    }

    internal void RunEnable()
    {
        Scene.OnComponentEnabled(this);
        OnEnable();
    }

    internal void RunDisable()
    {
        Engine.Routines.StopAll(this);
        Scene.OnComponentDisabled(this);
        OnDisable();
    }

    internal void RunDestroy() => OnDestroy();

    // ---- delayed calls ----------------------------------------------------------------

    /// <summary>Calls <paramref name="action"/> once after <paramref name="delay"/> seconds of game time.</summary>
    public void Invoke(string name, float delay, Action action) => Engine.Timers.Schedule(this, name, delay, action);

    public void CancelInvoke(string name) => Engine.Timers.Cancel(this, name);

    public void CancelInvoke() => Engine.Timers.CancelAll(this);

    public bool IsInvoking(string name) => Engine.Timers.IsPending(this, name);

    // ---- routines ---------------------------------------------------------------------

    /// <summary>Runs a resumable routine; it stops when this component stops being active.</summary>
    public Routine StartRoutine(IEnumerator body) => Engine.Routines.Start(this, body);

    public void StopRoutine(Routine? routine)
    {
        if (routine != null) Engine.Routines.Stop(routine);
    }

    public void StopAllRoutines() => Engine.Routines.StopAll(this);
}
