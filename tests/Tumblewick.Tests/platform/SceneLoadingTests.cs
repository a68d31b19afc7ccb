/*
 * Checks how the engine replaces one scene with another, whether asked between frames, during a
 * frame or in the background. The tests load a first scene, ask for a second, step frames, then
 * look at the hook order, at which objects were destroyed and at the engine's counts of bodies,
 * timers, tweens and routines. Except in the loading-screen test, TwoScenes supplies the scenes
 * and one log shared by probes, scene events and Switcher, so order can be compared across
 * objects. Switcher and Loader ask from inside a frame through the static SceneManager; the tests
 * call the engine's Scenes directly.
 */
using System.Collections;
using System.Numerics;
using Tumblewick.Platform;

namespace Tumblewick.Tests.Platform;

/// <summary>Runs a routine, a delayed call and a tween of its own, and counts how far each got.</summary>
internal sealed class Busy : Component
{
    /// <summary>
    /// Grows once a frame while the routine lives, so a count that stands still shows the routine
    /// was stopped.
    /// </summary>
    public int RoutineSteps;
    public int TimerCalls;

    protected internal override void Start()
    {
        StartRoutine(Count());
        // Neither this call nor the tween below ends within the few frames a test steps, so each
        // started Busy adds exactly one timer, one tween and one routine to the engine's counts.
        Invoke("later", 30f, () => TimerCalls++);
        Engine.Tweens.ScaleTo(gameObject, new Vector3(2, 2, 1), 30f);
    }

    private IEnumerator Count()
    {
        while (true)
        {
            RoutineSteps++;
            yield return null;
        }
    }
}

/// <summary>Asks for a scene change from inside its update, once.</summary>
internal sealed class Switcher : Component
{
    /// <summary>
    /// Null means nothing to ask for. Update clears it after the request, which limits the
    /// component to one.
    /// </summary>
    public string? Target;
    /// <summary>
    /// Tests swap in the shared list, so these entries fall in order among the probes' hooks.
    /// </summary>
    public List<string> Log = new();

    protected internal override void Update()
    {
        if (Target == null) return;
        Log.Add("asked");
        SceneManager.LoadScene(Target);
        Target = null;
        // Started after the request yet finished in the same frame: its entry shows that
        // end-of-frame routines still run before the switch.
        StartRoutine(AtEnd());
    }

    private IEnumerator AtEnd()
    {
        yield return WaitForEndOfFrame.Instance;
        Log.Add("end of frame");
    }
}

/// <summary>The loading screen's routine: load behind, wait a frame, report, wait a frame, let it in.</summary>
internal sealed class Loader : Component
{
    public string Next = "";
    public AsyncOperation? Operation;
    public List<string> Log = new();

    protected internal override void Start() => StartRoutine(LoadScene(Next));

    private IEnumerator LoadScene(string name)
    {
        Operation = SceneManager.LoadSceneAsync(name);
        // Must be set before the first yield: the scene is built at the end of this same frame and
        // would otherwise be let in at once.
        Operation.allowSceneActivation = false;
        yield return WaitForEndOfFrame.Instance;
        // Read before this frame's build has happened, hence 0 here, although the same step leaves
        // the progress at 0.9.
        Log.Add("progress " + Operation.progress + " at frame " + Engine.Frame);
        yield return WaitForEndOfFrame.Instance;
        // The switch comes after the end-of-frame routines, so the step that sets this also
        // finishes the load.
        Operation.allowSceneActivation = true;
        Log.Add("allowed at frame " + Engine.Frame);
    }
}

/// <summary>Two scenes: "A" with a kept object and a doomed one, "B" with a newcomer; every hook goes to one log.</summary>
internal sealed class TwoScenes : IDisposable
{
    public readonly Bare E = new();
    public readonly List<string> Log = new();
    /// <summary>
    /// Null until scene A is built, as are the two Busy fields below; BuildA fills all four.
    /// </summary>
    public GameObject Keeper = null!, Goner = null!;
    public Busy KeeperBusy = null!, GonerBusy = null!;
    /// <summary>
    /// Set when B is built, even if B is never activated, so non-null does not mean the newcomer
    /// woke.
    /// </summary>
    public Probe? Newcomer;

    public TwoScenes()
    {
        E.Engine.Scenes.Register("A", BuildA);
        E.Engine.Scenes.Register("B", BuildB);
        E.Engine.Scenes.sceneUnloaded += s => Log.Add("unloaded " + s.Name);
        E.Engine.Scenes.sceneLoaded += s => Log.Add("loaded " + s.Name);
    }

    private void BuildA(Scene s)
    {
        Keeper = s.CreateObject("keeper");
        Keeper.AddComponent(new Probe { Tag = "keeper", Log = Log });
        KeeperBusy = Keeper.AddComponent<Busy>();
        s.CreateObject("keeperChild", Keeper).AddComponent(new Probe { Tag = "keeperChild", Log = Log });
        // Marked from a child: the whole tree from its root is kept.
        Component.DontDestroyOnLoad(Keeper.Find("keeperChild")!);

        Goner = s.CreateObject("goner");
        Goner.AddComponent(new Probe { Tag = "goner", Log = Log });
        GonerBusy = Goner.AddComponent<Busy>();
        // The goner's rigid body and collider count as one body; the wall, with no Rigidbody2D of
        // its own, counts as a second.
        Goner.AddComponent<Rigidbody2D>();
        Goner.AddComponent<CircleCollider2D>();
        s.CreateObject("wall", Goner).AddComponent<BoxCollider2D>();
    }

    private void BuildB(Scene s)
    {
        var go = s.CreateObject("newcomer");
        Newcomer = go.AddComponent(new Probe { Tag = "newcomer", Log = Log });
        // Its body appears only when the object wakes, so the body count tells a built scene from
        // a running one.
        go.AddComponent<CircleCollider2D>();
    }

    public void Dispose() => E.Dispose();
}

/// <summary>
/// The static SceneManager carries no engine reference, so these tests sit in a shared collection,
/// whose tests xUnit does not run in parallel with one another.
/// </summary>
[Collection(ProcessWide.Name)]
public class SceneLoadingTests
{
    [Fact]
    public void A_scene_change_keeps_the_marked_tree_running_and_destroys_the_rest_with_its_hooks_bodies_timers_routines_and_tweens()
    {
        using var t = new TwoScenes();
        var engine = t.E.Engine;
        var a = engine.Scenes.LoadScene("A");
        t.E.Step(3);
        Assert.Same(a, engine.Scene);
        Assert.Equal(2, engine.Physics.BodyCount); // the goner's own body and its wall's
        Assert.Equal(2, engine.Timers.Count);
        Assert.Equal(2, engine.Tweens.Count);
        Assert.Equal(2, engine.Routines.Count);
        // Baselines from before the change: the keeper's must go on growing, the goner's must not.
        int keeperSteps = t.KeeperBusy.RoutineSteps, gonerSteps = t.GonerBusy.RoutineSteps;
        t.Log.Clear();

        // Called between frames, the load is complete on return, so the checks below need no step.
        var b = engine.Scenes.LoadScene("B");

        Assert.Same(b, engine.Scene);
        Assert.True(a.IsUnloaded);
        // The old scene is gone, event included, before the newcomer wakes. Its Start is absent
        // because it waits for the next frame.
        Assert.Equal(
            ["goner:OnDisable", "goner:OnDestroy", "unloaded A", "newcomer:Awake", "newcomer:OnEnable", "loaded B"],
            t.Log);
        Assert.True(t.Goner.IsDestroyed);
        Assert.True(t.Goner.Find("wall")!.IsDestroyed);
        Assert.Equal(1, engine.Physics.BodyCount); // only the newcomer's wall
        Assert.Equal(1, engine.Timers.Count);
        Assert.Equal(1, engine.Tweens.Count);
        Assert.Equal(1, engine.Routines.Count);

        // The kept tree moved into the new scene, first, and runs on without waking again.
        Assert.Same(t.Keeper, b.Roots[0]);
        Assert.Same(b, t.Keeper.Scene);
        Assert.Same(b, t.Keeper.Find("keeperChild")!.Scene);
        Assert.True(t.Keeper.activeInHierarchy);
        Assert.Same(t.Keeper.GetComponent<Probe>(), b.FindObjectOfType<Probe>());
        t.Log.Clear();
        // Start runs once, ahead of the first round of updates; both rounds follow root order, so
        // the keeper's tree comes before the newcomer.
        t.E.Step(2);
        Assert.Equal(keeperSteps + 2, t.KeeperBusy.RoutineSteps);
        Assert.Equal(gonerSteps, t.GonerBusy.RoutineSteps);
        Assert.Equal(["newcomer:Start", "keeper:Update", "keeperChild:Update", "newcomer:Update", "keeper:Update", "keeperChild:Update", "newcomer:Update"], t.Log);
    }

    [Fact]
    public void Asked_for_during_a_frame_the_change_waits_until_the_frame_is_over()
    {
        using var t = new TwoScenes();
        var engine = t.E.Engine;
        engine.Scenes.LoadScene("A");
        var switcher = t.Keeper.AddComponent(new Switcher { Target = "B", Log = t.Log });
        // Created after the keeper, which carries the switcher, so its update falls after the
        // request.
        engine.Scene.CreateObject("bystander").AddComponent(new Probe { Tag = "bystander", Log = t.Log });
        t.Log.Clear();

        t.E.Step();

        // The rest of the frame ran on the old scene: later updates, the end-of-frame routine.
        int asked = t.Log.IndexOf("asked");
        // IndexOf gives -1 for a missing entry, which the comparison below would let pass.
        Assert.True(asked >= 0);
        Assert.True(t.Log.IndexOf("bystander:Update") > asked);
        Assert.Equal("B", engine.Scene.Name);
        Assert.Equal(["end of frame", "goner:OnDisable", "goner:OnDestroy", "bystander:OnDisable", "bystander:OnDestroy", "unloaded A", "newcomer:Awake", "newcomer:OnEnable", "loaded B"],
            t.Log.Skip(t.Log.IndexOf("end of frame")));
        Assert.True(switcher.isActiveAndEnabled);
    }

    [Fact]
    public void A_background_load_builds_the_scene_asleep_and_switches_only_once_activation_is_allowed()
    {
        using var t = new TwoScenes();
        var engine = t.E.Engine;
        var a = engine.Scenes.LoadScene("A");
        var op = engine.Scenes.LoadSceneAsync("B");
        op.allowSceneActivation = false;
        var completed = 0;
        op.completed += _ => completed++;
        // Progress is 0 until a step has built the scene, 0.9 while it is held back and 1 once it
        // runs.
        Assert.Equal(0f, op.progress);
        Assert.False(op.isDone);

        t.E.Step();
        Assert.Equal(0.9f, op.progress);
        Assert.NotNull(op.scene);
        Assert.NotNull(t.Newcomer);
        Assert.False(t.Newcomer!.gameObject.activeInHierarchy);
        Assert.Equal(2, engine.Physics.BodyCount); // the newcomer's collider has not woken

        t.Log.Clear();
        t.E.Step(5);
        Assert.Same(a, engine.Scene);
        Assert.False(op.isDone);
        Assert.Equal(0.9f, op.progress);
        Assert.DoesNotContain(t.Log, l => l.StartsWith("newcomer"));
        Assert.Contains("goner:Update", t.Log); // the old scene plays on meanwhile

        op.allowSceneActivation = true;
        t.Log.Clear();
        // One step is enough: the old scene gets a last update, then gives way at the end of the
        // frame.
        t.E.Step();
        Assert.True(op.isDone);
        Assert.Equal(1f, op.progress);
        Assert.Equal(1, completed);
        Assert.Same(op.scene, engine.Scene);
        Assert.True(t.Goner.IsDestroyed);
        Assert.Equal(["goner:Update", "goner:OnDisable", "goner:OnDestroy", "unloaded A", "newcomer:Awake", "newcomer:OnEnable", "loaded B"],
            t.Log.Where(l => !l.StartsWith("keeper")));
    }

    [Fact]
    public void The_loading_screens_routine_lets_the_next_scene_in_two_frames_after_it_starts()
    {
        using var e = new Bare();
        var engine = e.Engine;
        Loader? loader = null;
        engine.Scenes.Register("Loading", s => loader = s.CreateObject("LoadingPanel").AddComponent(new Loader { Next = "Game" }));
        engine.Scenes.Register("Game", s => s.CreateObject("game"));
        engine.Scenes.LoadScene("Loading");

        e.Step(); // frame 0: the routine starts and asks for the load
        Assert.Equal("Loading", engine.Scene.Name);
        Assert.Equal(0.9f, loader!.Operation!.progress);
        e.Step(); // frame 1: activation allowed at its end
        Assert.Equal(["progress 0 at frame 0", "allowed at frame 1"], loader.Log);
        Assert.True(loader.Operation.isDone);
        Assert.Equal("Game", engine.Scene.Name);
        Assert.True(loader.gameObject.IsDestroyed);
    }

    [Fact]
    public void A_routine_of_a_kept_object_that_waits_for_a_background_load_goes_on_in_the_new_scene()
    {
        using var t = new TwoScenes();
        var engine = t.E.Engine;
        engine.Scenes.LoadScene("A");
        var op = engine.Scenes.LoadSceneAsync("B");
        var resumedIn = "";
        IEnumerator Wait()
        {
            yield return op;
            resumedIn = t.Keeper.Scene.Name;
        }
        // The routine belongs to the kept object; one started on the goner would be stopped at the
        // switch.
        t.KeeperBusy.StartRoutine(Wait());

        t.E.Step(); // built and activated at this frame's end
        Assert.True(op.isDone);
        // The load finished only at the end of the first step, so the waiting routine needs
        // another frame to get its turn.
        t.E.Step();
        Assert.Equal("B", resumedIn);
    }

    [Fact]
    public void Of_two_scenes_asked_for_in_one_frame_the_later_one_comes_and_the_earlier_one_never_wakes()
    {
        using var t = new TwoScenes();
        var engine = t.E.Engine;
        engine.Scenes.Register("C", s => s.CreateObject("c").AddComponent(new Probe { Tag = "c", Log = t.Log }).gameObject.AddComponent<CircleCollider2D>());
        engine.Scenes.LoadScene("A");
        t.Keeper.AddComponent(new Switcher { Target = "B", Log = t.Log });
        // The keeper was created first and updates first, so B is asked for before C.
        t.Goner.AddComponent(new Switcher { Target = "C", Log = t.Log });
        t.Log.Clear();

        t.E.Step();

        Assert.Equal("C", engine.Scene.Name);
        Assert.DoesNotContain(t.Log, l => l.StartsWith("newcomer:Awake"));
        // B was built all the same, which is why Newcomer is set, and then destroyed without
        // waking.
        Assert.True(t.Newcomer!.gameObject.IsDestroyed);
        Assert.Contains("c:Awake", t.Log);
        Assert.Equal(1, engine.Physics.BodyCount); // only the collider of the scene that runs woke and made a body
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_scene_name_nobody_registered_is_refused_and_the_running_scene_stays(bool background)
    {
        using var t = new TwoScenes();
        var engine = t.E.Engine;
        var a = engine.Scenes.LoadScene("A");
        // Both ways of loading must throw at the call itself, quoting the unknown name and listing
        // the registered ones.
        var e = Assert.Throws<ArgumentException>(() =>
        {
            if (background) engine.Scenes.LoadSceneAsync("Nowhere");
            else engine.Scenes.LoadScene("Nowhere");
        });
        Assert.Contains("\"Nowhere\"", e.Message);
        Assert.Contains("A, B", e.Message);
        // A step would carry out any change the failed request had left pending.
        t.E.Step();
        Assert.Same(a, engine.Scene);
        Assert.False(t.Goner.IsDestroyed);
    }
}
