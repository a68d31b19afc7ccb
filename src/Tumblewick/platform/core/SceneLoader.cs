namespace Tumblewick.Platform;

/// <summary>
/// One engine's scenes by name: the builders the game registers, loading at once or in the
/// background, and the switch itself. A switch never happens in the middle of a frame: asked
/// for during a frame it takes place at the frame's end, after drawing and the end-of-frame
/// routines. The switch: the old scene's objects are destroyed (except those kept by
/// <see cref="Component.DontDestroyOnLoad"/>), their timers, routines and tweens dropped,
/// <see cref="sceneUnloaded"/> raised; then the survivors move over, the new scene becomes
/// <see cref="Engine.Scene"/> and its objects wake; then <see cref="sceneLoaded"/>.
/// </summary>
public sealed class SceneLoader
{
    private readonly Engine engine;
    private readonly Dictionary<string, Action<Scene>> builders = new(StringComparer.Ordinal);
    private readonly List<AsyncOperation> background = new();
    private Scene? pendingSwitch;
    private bool switching;

    internal SceneLoader(Engine engine) => this.engine = engine;

    /// <summary>After the old scene's objects are destroyed, before the new scene's objects wake.</summary>
    public event Action<Scene>? sceneUnloaded;

    /// <summary>After the new scene's objects have woken (Awake, OnEnable), before their Start.</summary>
    public event Action<Scene>? sceneLoaded;

    /// <summary>Registers (or replaces) the builder of a scene: it fills the given, not yet active, scene.</summary>
    public void Register(string name, Action<Scene> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        builders[name] = build;
    }

    public bool IsRegistered(string name) => builders.ContainsKey(name);

    public IReadOnlyCollection<string> Names => builders.Keys;

    /// <summary>
    /// Builds the named scene now and replaces the running one with it: at once when called
    /// between frames, at the end of the frame when called during one.
    /// </summary>
    public Scene LoadScene(string name)
    {
        var scene = Build(BuilderOf(name), name);
        if (pendingSwitch != null) Discard(pendingSwitch); // the later request wins
        pendingSwitch = scene;
        if (!engine.InFrame && !switching) RunPendingSwitches();
        return scene;
    }

    /// <summary>
    /// Queues the named scene to load in the background: built at the end of the current frame
    /// (of the next one when asked between frames), activated at the end of the first frame with <see cref="AsyncOperation.allowSceneActivation"/>
    /// true. Several loads run one after another, in the order asked.
    /// </summary>
    public AsyncOperation LoadSceneAsync(string name)
    {
        BuilderOf(name);
        var op = new AsyncOperation(name);
        background.Add(op);
        return op;
    }

    private Action<Scene> BuilderOf(string name) =>
        builders.TryGetValue(name, out var build)
            ? build
            : throw new ArgumentException("no scene named \"" + name + "\" is registered (known: " + string.Join(", ", builders.Keys) + ")", nameof(name));

    private Scene Build(Action<Scene> build, string name)
    {
        var scene = new Scene(engine, name, activated: false);
        build(scene);
        return scene;
    }

    /// <summary>The frame's end: a pending switch, then the head of the background queue.</summary>
    internal void AtFrameEnd()
    {
        RunPendingSwitches();
        if (background.Count == 0) return;
        var op = background[0];
        if (op.scene == null)
        {
            op.scene = Build(BuilderOf(op.sceneName), op.sceneName);
            op.progress = 0.9f;
        }
        if (!op.allowSceneActivation) return;
        background.RemoveAt(0);
        pendingSwitch = op.scene;
        RunPendingSwitches();
        op.Complete();
    }

    private void RunPendingSwitches()
    {
        // A scene whose objects ask for another scene as they wake switches again right after.
        switching = true;
        try
        {
            while (pendingSwitch is { } next)
            {
                pendingSwitch = null;
                Switch(next);
            }
        }
        finally
        {
            switching = false;
        }
    }

    private void Switch(Scene next)
    {
        var old = engine.Scene;
        var survivors = new List<GameObject>();
        old.Unload(survivors);
        engine.Timers.RemoveDestroyed();
        engine.Routines.RemoveDestroyed();
        engine.Tweens.RemoveDestroyed();
        sceneUnloaded?.Invoke(old);
        next.Adopt(survivors);
        engine.Scene = next;
        next.Activate();
        sceneLoaded?.Invoke(next);
    }

    /// <summary>A scene built but replaced before it ever ran: its objects go without waking.</summary>
    private void Discard(Scene scene)
    {
        scene.Unload(null);
        engine.Timers.RemoveDestroyed();
        engine.Tweens.RemoveDestroyed();
    }
}
