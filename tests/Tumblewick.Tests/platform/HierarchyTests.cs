/*
 * Pins down when component callbacks fire as objects are switched, prepared, stepped and
 * destroyed, and how position, rotation and scale combine down a parent chain. Each test builds
 * its own Bare engine, makes objects in it and drives time by hand with Step. The activation tests
 * give probes a shared string list, clear it between phases and compare the whole list, so an
 * extra call fails as surely as a missing one. The transform tests send sample points through the
 * hierarchy and compare the results within a tolerance. Both classes join one xUnit collection, so
 * they do not run in parallel with each other.
 */
using System.Numerics;
using Tumblewick.Platform;

namespace Tumblewick.Tests.Platform;

[Collection(ProcessWide.Name)]
public class ActivationTests
{
    [Fact]
    public void Awake_runs_once_and_enable_disable_follow_every_change_of_the_hierarchy()
    {
        using var e = new Bare();
        var log = new List<string>();
        var parent = e.Make("parent");
        var child = e.Make("child", parent);
        var probe = child.AddComponent(new Probe { Log = log });
        // No step has run yet: adding to an active object wakes and enables the component inside
        // AddComponent itself.
        Assert.Equal(["c:Awake", "c:OnEnable"], log);

        log.Clear();
        parent.SetActive(false);               // child goes inactive through its parent
        Assert.False(child.activeInHierarchy);
        Assert.True(child.activeSelf);
        child.SetActive(false);                // already inactive: no second OnDisable
        parent.SetActive(true);                // child still off by itself
        Assert.Equal(["c:OnDisable"], log);

        log.Clear();
        child.SetActive(true);
        probe.enabled = false;
        probe.enabled = true;
        parent.SetActive(false);
        parent.SetActive(true);
        // The child's own switch gives the first OnEnable, the enabled flag the next pair and the
        // parent the last pair. Awake is already spent and does not return.
        Assert.Equal(["c:OnEnable", "c:OnDisable", "c:OnEnable", "c:OnDisable", "c:OnEnable"], log);

        log.Clear();
        e.Scene.Destroy(parent);
        // Destroying the parent takes the child with it, and at once, since no step runs before
        // the check. The probe was enabled, so OnDisable comes before OnDestroy.
        Assert.Equal(["c:OnDisable", "c:OnDestroy"], log);
        Assert.True(child.IsDestroyed);
    }

    [Fact]
    public void Start_runs_once_before_the_first_update_and_updates_stop_while_inactive()
    {
        using var e = new Bare();
        var log = new List<string>();
        var go = e.Make("go");
        go.AddComponent(new Probe { Log = log });
        // Drops the Awake and OnEnable that adding the probe logged, leaving only what the steps
        // cause.
        log.Clear();

        e.Step();
        Assert.Equal(["c:Start", "c:Update"], log);
        log.Clear();
        e.Step();
        Assert.Equal(["c:Update"], log);

        log.Clear();
        go.SetActive(false);
        e.Step(3);
        go.SetActive(true);
        e.Step();
        // The three inactive frames add nothing, and Start is not repeated when the object comes
        // back.
        Assert.Equal(["c:OnDisable", "c:OnEnable", "c:Update"], log);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Components_added_to_an_inactive_object_wake_only_when_it_becomes_active_or_is_prepared(bool prepare)
    {
        using var e = new Bare();
        var log = new List<string>();
        var parent = e.Make("parent", active: false);
        var child = e.Make("child", parent);
        var own = parent.AddComponent(new Probe { Tag = "p", Log = log });
        child.AddComponent(new Probe { Tag = "k", Log = log });
        if (prepare)
        {
            // The second call checks that preparing twice still wakes each component once.
            parent.Prepare();
            parent.Prepare();
        }
        e.Step(2);
        Assert.Equal(prepare ? ["p:Awake", "k:Awake"] : [], log);
        Assert.False(own.isActiveAndEnabled);

        log.Clear();
        parent.SetActive(true);
        // Unprepared, the parent's probe is woken and enabled before the child's is touched.
        // Prepared, only the enabling is left to do.
        Assert.Equal(prepare ? ["p:OnEnable", "k:OnEnable"] : ["p:Awake", "p:OnEnable", "k:Awake", "k:OnEnable"], log);
        log.Clear();
        e.Step();
        // Both Starts come before the first Update, so an Update may rely on its neighbours having
        // started.
        Assert.Equal(["p:Start", "k:Start", "p:Update", "k:Update"], log);
    }

    [Fact]
    public void A_component_added_during_an_update_starts_before_its_own_first_update()
    {
        using var e = new Bare();
        var log = new List<string>();
        var go = e.Make("go");
        go.AddComponent(new Spawner { Log = log });
        e.Step();
        e.Step();
        // Two steps give only one Update: the probe sits out the frame in which it is added.
        Assert.Equal(["n:Awake", "n:OnEnable", "n:Start", "n:Update"], log);
    }

    private sealed class Spawner : Component
    {
        public List<string> Log = new();
        /// <summary>
        /// Without this guard each frame would add another probe and the log would keep growing.
        /// </summary>
        private bool done;

        protected internal override void Update()
        {
            if (done) return;
            done = true;
            gameObject.AddComponent(new Probe { Tag = "n", Log = Log });
        }
    }
}

[Collection(ProcessWide.Name)]
public class TransformTests
{
    /// <summary>
    /// The origin shows a wrong offset, the unit axes a wrong turn, scale or mirroring, and the
    /// last point mixes all three with some depth.
    /// </summary>
    private static readonly Vector3[] Samples = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(-0.5f, 2f, 0.25f)];

    private static void Near(Vector3 expected, Vector3 actual, string why = "")
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{why}: expected {expected}, got {actual}");
    }

    /// <summary>
    /// Comparing mapped points avoids comparing rotation and scale directly, which may differ
    /// between two equal placements once mirroring is involved.
    /// </summary>
    private static Vector3[] Placement(GameObject go) => Samples.Select(go.TransformPoint).ToArray();

    /// <summary>Parent placement: position, rotation, scale; and the child's own rotation.</summary>
    private static readonly (string Why, Vector3 Pos, float Rot, Vector3 Scale, float ChildRot)[] ParentRows =
    [
        ("plain", Vector3.Zero, 0f, Vector3.One, 30f),
        ("moved, turned, scaled", new Vector3(2, -1, 1), 90f, new Vector3(2, 2, 1), 30f),
        ("stretched", new Vector3(-1, 3, 0), 0f, new Vector3(2, 0.5f, 1), 0f),
        ("mirrored", Vector3.Zero, 0f, new Vector3(-1, 1, 1), 0f),
        ("mirrored, child turned", new Vector3(0.5f, 0, 0), 0f, new Vector3(-1, 1, 1), 30f),
        ("mirrored, turned, scaled", new Vector3(1, 1, 0), 45f, new Vector3(-2, 2, 1), 30f),
    ];

    /// <summary>
    /// Absolute values let mirrored scales such as (-2, 2) count as even; only the "stretched" row,
    /// 2 by 0.5, is left out.
    /// </summary>
    private static TheoryData<string, Vector3, float, Vector3, float> Rows(bool evenOnly)
    {
        var data = new TheoryData<string, Vector3, float, Vector3, float>();
        foreach (var r in ParentRows)
            if (!evenOnly || MathF.Abs(r.Scale.X) == MathF.Abs(r.Scale.Y)) data.Add(r.Why, r.Pos, r.Rot, r.Scale, r.ChildRot);
        return data;
    }

    public static TheoryData<string, Vector3, float, Vector3, float> Parents => Rows(evenOnly: false);

    // A stretched parent shears angles, so it has no exact world rotation to set.
    public static TheoryData<string, Vector3, float, Vector3, float> EvenParents => Rows(evenOnly: true);

    [Theory]
    [MemberData(nameof(Parents))]
    public void SetParent_keeps_the_world_placement_both_ways(string why, Vector3 pPos, float pRot, Vector3 pScale, float childRot)
    {
        using var e = new Bare();
        var parent = e.Make("parent");
        parent.localPosition = pPos;
        parent.localRotation = pRot;
        parent.localScale = pScale;
        var child = e.Make("child");
        child.localPosition = new Vector3(1, 2, 3);
        child.localRotation = childRot;
        child.localScale = new Vector3(1.5f, 1.5f, 1);
        var before = Placement(child);

        // The child's local values must be rewritten here for its world placement to hold. The
        // stretched row keeps the child unturned, because a turned child would need a shear that
        // position, rotation and scale cannot express.
        child.SetParent(parent);
        Assert.Same(parent, child.Parent);
        var under = Placement(child);
        for (int i = 0; i < Samples.Length; i++) Near(before[i], under[i], why + ", under the parent");

        child.SetParent(null);
        var back = Placement(child);
        for (int i = 0; i < Samples.Length; i++) Near(before[i], back[i], why + ", back at the root");
    }

    [Theory]
    [MemberData(nameof(EvenParents))]
    public void Setting_the_world_rotation_reads_back_and_turns_the_object(string why, Vector3 pPos, float pRot, Vector3 pScale, float childRot)
    {
        using var e = new Bare();
        var parent = e.Make("parent");
        parent.localPosition = pPos;
        parent.localRotation = pRot;
        parent.localScale = pScale;
        var child = e.Make("child", parent);
        child.localRotation = childRot;

        child.rotation = 40f;
        Assert.True(MathF.Abs(NormalizeDeg(child.rotation - 40f)) < 1e-3f, $"{why}: reads {child.rotation}");
        // Subtracting the position leaves the direction of the child's x axis in the world, an
        // independent check that the rotation getter and setter do not merely agree with each
        // other.
        var axis = child.TransformPoint(Vector3.UnitX) - child.position;
        float seen = MathF.Atan2(axis.Y, axis.X) * Mathf.Rad2Deg;
        Assert.True(MathF.Abs(NormalizeDeg(seen - 40f)) < 1e-3f, $"{why}: its x axis points at {seen}");
    }

    /// <summary>
    /// Brings an angle into the range above -180 up to 180, so that differences across a full turn
    /// compare as small: 350 becomes -10, and -180 becomes 180.
    /// </summary>
    private static float NormalizeDeg(float deg)
    {
        deg %= 360f;
        if (deg > 180f) deg -= 360f;
        if (deg <= -180f) deg += 360f;
        return deg;
    }

    [Fact]
    public void TransformPoint_and_InverseTransformPoint_undo_each_other_down_a_mirrored_hierarchy()
    {
        using var e = new Bare();
        var a = e.Make("a");
        a.localPosition = new Vector3(1, -2, 5);
        a.localRotation = 25f;
        a.localScale = new Vector3(0.01f, 0.01f, 1);
        var b = e.Make("b", a);
        b.localPosition = new Vector3(100, 40, -1);
        b.localScale = new Vector3(-1, 1, 1);
        var c = e.Make("c", b);
        c.localPosition = new Vector3(-30, 10, 0.5f);
        c.localRotation = -70f;
        c.localScale = new Vector3(2, 3, 1);

        foreach (var p in Samples.Append(new Vector3(17, -4, 2)))
        {
            Near(p, c.InverseTransformPoint(c.TransformPoint(p)));
            Near(p, c.TransformPoint(c.InverseTransformPoint(p)));
        }
        // The object's own origin is its world position, and depth adds up the hierarchy.
        Near(c.position, c.TransformPoint(Vector3.Zero));
        // 5 - 1 + 0.5: the z scales are all 1, so the depths simply add.
        Assert.Equal(4.5f, c.position.Z, 4);
        // A mirrored parent flips its children's local x in the world.
        var right = c.Parent!.TransformPoint(new Vector3(10, 0, 0)) - c.Parent.position;
        // Only a is turned, by 25 degrees, so unmirrored x would point along (cos 25, sin 25); b's
        // scale of -1 makes the dot product negative.
        Assert.True(Vector3.Dot(right, new Vector3(MathF.Cos(25 * Mathf.Deg2Rad), MathF.Sin(25 * Mathf.Deg2Rad), 0)) < 0);
    }
}
