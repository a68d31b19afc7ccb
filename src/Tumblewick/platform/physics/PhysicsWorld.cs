using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Tumblewick.Platform;

/// <summary>
/// The physics world in world units, stepped in fixed sub-steps of scaled time. The engine
/// locks its world during a step, so contacts are recorded there and handed to components
/// after each sub-step, when bodies may be changed freely.
/// </summary>
public sealed class PhysicsWorld
{
    public const float FixedStep = 1f / 60f;

    /// <summary>Room the lists of a sub-step's contacts start with: a busy step's worth, so that play does not grow them step by step.</summary>
    private const int StepRoom = 256;

    private static bool settingsApplied;
    private readonly List<Rigidbody2D> bodies = new();
    private readonly List<Collider2D> followers = new();
    private List<(Fixture A, Fixture B)> begun = new(StepRoom);
    private List<(Fixture A, Fixture B)> begunBatch = new(StepRoom);
    private readonly List<(Fixture A, Fixture B)> stayBatch = new(StepRoom);
    private readonly HashSet<Contact> begunThisStep = new(StepRoom);
    private readonly HashSet<(Fixture, Fixture)> seenThisBatch = new(StepRoom);
    // Chain pairs that began in this sub-step and in the one before (the look back of a begin).
    private HashSet<(Fixture, Fixture)> chainBegunThisStep = new(StepRoom);
    private HashSet<(Fixture, Fixture)> chainBegunLastStep = new(StepRoom);
    // Chain pairs that touched before this sub-step and stopped in it.
    private readonly HashSet<(Fixture, Fixture)> chainLeftThisStep = new(StepRoom);
    // Chain pairs whose stay was heard this sub-step (one for all of a pair's edges).
    private readonly HashSet<(Fixture, Fixture)> chainStaysHeard = new(StepRoom);
    private readonly List<Component> dispatchScratch = new(StepRoom);
    private float accumulator;

    public PhysicsWorld(Vector2 gravity)
    {
        ApplySettingsOnce();
        var broadPhase = new FilteredBroadPhase();
        AetherWorld = new World(broadPhase) { Gravity = gravity.ToAether() };
        broadPhase.Contacts = AetherWorld.ContactList;
        broadPhase.ContactMade = c => madeAt[c] = ++contactsMade;
        AetherWorld.ContactManager.BeginContact = OnBeginContact;
        AetherWorld.ContactManager.EndContact = OnEndContact;
    }

    /// <summary>The engine's settings are process-wide statics: set them once.</summary>
    private static void ApplySettingsOnce()
    {
        if (settingsApplied) return;
        settingsApplied = true;
        nkast.Aether.Physics2D.Settings.ContinuousPhysics = true;
        nkast.Aether.Physics2D.Settings.AllowSleep = true;
    }

    internal World AetherWorld { get; }

    public PhysicsLayers Layers { get; } = new();

    public Vector2 gravity
    {
        get => AetherWorld.Gravity.ToNumerics();
        set => AetherWorld.Gravity = value.ToAether();
    }

    /// <summary>Sub-steps taken since the world was made.</summary>
    public long StepCount { get; private set; }

    /// <summary>
    /// Bytes allocated on this thread inside the engine's steps (with the contact callbacks it
    /// calls there) since the world was made: what a frame allocates beyond it is the game's own.
    /// </summary>
    public long EngineAllocatedBytes { get; private set; }

    public int BodyCount => AetherWorld.BodyList.Count;

    internal void Register(Rigidbody2D rb) => bodies.Add(rb);
    internal void Unregister(Rigidbody2D rb) => bodies.Remove(rb);
    internal void RegisterFollower(Collider2D c) => followers.Add(c);
    internal void UnregisterFollower(Collider2D c) => followers.Remove(c);

    private bool OnBeginContact(Contact contact)
    {
        begun.Add((contact.FixtureA, contact.FixtureB));
        begunThisStep.Add(contact);
        return true;
    }

    /// <summary>
    /// A contact broken outside a step (a body switched off, a shape rebuilt, maybe by a
    /// handler) really ends the touch: touching again later is a new contact.
    /// </summary>
    private void OnEndContact(Contact contact)
    {
        if (AetherWorld.IsLocked)
        {
            // Touching since before the step: a begin later in it may be rolling on to the next edge.
            if ((IsChain(contact.FixtureA) || IsChain(contact.FixtureB)) && !begunThisStep.Contains(contact))
                chainLeftThisStep.Add((contact.FixtureA, contact.FixtureB));
            return;
        }
        Forget(chainBegunLastStep, contact);
        Forget(chainBegunThisStep, contact);
        Forget(chainLeftThisStep, contact);
        Forget(chainStaysHeard, contact);
    }

    private static void Forget(HashSet<(Fixture, Fixture)> pairs, Contact c)
    {
        pairs.Remove((c.FixtureA, c.FixtureB));
        pairs.Remove((c.FixtureB, c.FixtureA));
    }

    /// <summary>Advances by <paramref name="scaledDelta"/> seconds of game time in whole fixed steps.</summary>
    public void Simulate(float scaledDelta)
    {
        SyncFollowers();
        accumulator += scaledDelta;
        while (accumulator >= FixedStep - 1e-5f)
        {
            accumulator -= FixedStep;
            if (accumulator < 0) accumulator = 0;
            SubStep();
        }
    }

    private void SubStep()
    {
        ApplyScaledGravity();
        ChooseSweeps();
        chainLeftThisStep.Clear();
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        AetherWorld.Step(FixedStep);
        EngineAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - allocated;
        StepCount++;
        SyncMovingBodies();
        // A chain pair gets one stay a step, none in the step it began (a shape resting in the
        // corner of a chain touches two of its edges).
        chainBegunThisStep.Clear();
        chainStaysHeard.Clear();
        foreach (var c in begunThisStep)
        {
            if (!IsChain(c.FixtureA) && !IsChain(c.FixtureB)) continue;
            chainBegunThisStep.Add((c.FixtureA, c.FixtureB));
            chainStaysHeard.Add((c.FixtureA, c.FixtureB));
        }
        DispatchBegun();
        DispatchStays();
        (chainBegunLastStep, chainBegunThisStep) = (chainBegunThisStep, chainBegunLastStep);
        begunThisStep.Clear();
    }

    /// <summary>Gravity scales other than 0 and 1 are applied by hand; the engine knows only on/off.</summary>
    private void ApplyScaledGravity()
    {
        var g = gravity;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            float s = rb.gravityScale;
            if (s == 0f || s == 1f || !rb.IsMoving) continue;
            rb.velocity += g * s * FixedStep;
        }
    }

    /// <summary>
    /// The part of a sub-step spent on time of impact grows with every close pair it sweeps, and
    /// a sweep is needed only where a body could pass through a shape between two sub-steps.
    /// Two convex shapes closing by less than their inner radii added up in one sub-step are
    /// caught overlapping while each is still nearer the side it came in by, and the contact
    /// pushes them back that way. The engine sweeps every pair of a shape that sweeps, so a
    /// thin wall beside a resting pile would be swept against the whole pile whenever one ball
    /// came at it fast. So fixed and carried shapes never sweep by themselves: each sub-step,
    /// from the moving bodies now (with the gravity each gains in the step), a dynamic body
    /// becomes a bullet when it could pass through such a shape within a sub-step's reach of
    /// it on a layer it meets, or when it was asked to be a bullet and could pass through
    /// another body under physics on a layer it meets.
    /// </summary>
    private void ChooseSweeps()
    {
        // Asleep bodies count for size and layer: a carried shape may run into one.
        Array.Fill(fastestOn, 0f);
        Array.Fill(smallestOn, float.PositiveInfinity);
        float fastest = 0f, smallest = float.PositiveInfinity;
        fall = gravity.Length() * FixedStep;
        reach = 0f;
        movers.Clear();
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            rb.sweepsShapes = false;
            if (!rb.HasBody || rb.bodyType != RigidbodyType2D.Dynamic || !rb.Body.Enabled) continue;
            int layer = LayerOf(rb.gameObject);
            float inner = rb.InnerRadius;
            smallest = MathF.Min(smallest, inner);
            smallestOn[layer] = MathF.Min(smallestOn[layer], inner);
            if (!rb.IsMoving) continue;
            float speed = SpeedOf(rb);
            movers.Add((rb, speed));
            fastest = MathF.Max(fastest, speed);
            fastestOn[layer] = MathF.Max(fastestOn[layer], speed);
            reach = MathF.Max(reach, Reach(speed));
        }
        GatherMet();
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (!rb.HasBody || rb.Body is not { Enabled: true } b || b.BodyType == BodyType.Dynamic) continue;
            float speed = b.LinearVelocity.Length();
            if (MayPass(speed + fastest, rb.InnerRadius + smallest))
                MarkBodiesThatMayPass(b, speed, rb.InnerRadius, Layers.Mask(rb.gameObject.layer));
            SetSweep(b, bullet: rb.isBullet, ignore: true);
        }
        for (int i = 0; i < followers.Count; i++)
        {
            var c = followers[i];
            if (c.Body is not { Enabled: true } b) continue;
            if (MayPass(fastest, c.InnerRadius + smallest))
                MarkBodiesThatMayPass(b, 0f, c.InnerRadius, Layers.Mask(c.gameObject.layer));
            SetSweep(b, bullet: false, ignore: true);
        }
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (!rb.HasBody || rb.Body is not { Enabled: true } b || b.BodyType != BodyType.Dynamic) continue;
            int layer = LayerOf(rb.gameObject);
            bool bullet = rb.sweepsShapes
                || (rb.isBullet && MayPass(b.LinearVelocity.Length() + fastestMet[layer], rb.InnerRadius + smallestMet[layer]));
            SetSweep(b, bullet, ignore: false);
        }
    }

    private static int LayerOf(GameObject go) => Math.Clamp(go.layer, 0, PhysicsLayers.MaxLayers - 1);

    // The moving dynamic bodies of this sub-step and their speeds, for the shapes that stand still.
    private readonly List<(Rigidbody2D Body, float Speed)> movers = new(StepRoom);

    private readonly float[] fastestOn = new float[PhysicsLayers.MaxLayers];
    private readonly float[] smallestOn = new float[PhysicsLayers.MaxLayers];
    private float fall, reach;

    private float SpeedOf(Rigidbody2D rb) => rb.Body.LinearVelocity.Length() + fall * MathF.Abs(rb.gravityScale);

    /// <summary>How far from its bounds a body of this speed may get in one sub-step, with room to spare.</summary>
    private static float Reach(float speed) => 2f * speed * FixedStep;

    /// <summary>
    /// For each layer, the fastest moving and the smallest dynamic body on the layers it meets,
    /// taken together (the pair may come from two layers: that only sweeps more).
    /// </summary>
    private void GatherMet()
    {
        for (int layer = 0; layer < PhysicsLayers.MaxLayers; layer++)
        {
            int mask = Layers.Mask(layer);
            float fast = 0f, small = float.PositiveInfinity;
            for (int other = 0; other < PhysicsLayers.MaxLayers; other++)
            {
                if ((mask & (1 << other)) == 0) continue;
                fast = MathF.Max(fast, fastestOn[other]);
                small = MathF.Min(small, smallestOn[other]);
            }
            fastestMet[layer] = fast;
            smallestMet[layer] = small;
        }
    }

    private readonly float[] fastestMet = new float[PhysicsLayers.MaxLayers];
    private readonly float[] smallestMet = new float[PhysicsLayers.MaxLayers];

    // The shape being looked around in MarkBodiesThatMayPass, for the query callback.
    private Body? nearShape;
    private AABB nearBounds;
    private float nearSpeed, nearInner;
    private int nearMask;
    private QueryReportFixtureDelegate? onNearFixture;

    /// <summary>
    /// Marks each dynamic body on a layer in the mask that is close enough to reach one of the
    /// shape's pieces within a sub-step and could pass through it there. Bounds come from the
    /// shapes where they are now: the engine's own copy of a piece's bounds is the one it had
    /// when it was made.
    /// </summary>
    private void MarkBodiesThatMayPass(Body shape, float speed, float inner, int mask)
    {
        onNearFixture ??= NearFixture;
        nearShape = shape;
        nearSpeed = speed;
        nearInner = inner;
        nearMask = mask;
        shape.GetTransform(out var at);
        float own = Reach(speed);
        foreach (var f in shape.FixtureList)
        {
            if (f.IsSensor) continue;
            for (int child = 0; child < f.Shape.ChildCount; child++)
            {
                f.Shape.ComputeAABB(out nearBounds, ref at, child);
                nearBounds = Grown(nearBounds, own);
                // Only a body awake can reach a shape that stands still: a resting pile is skipped whole.
                if (speed == 0f)
                {
                    MarkMoversNear();
                    continue;
                }
                var query = Grown(nearBounds, reach);
                AetherWorld.QueryAABB(onNearFixture, ref query);
            }
        }
        nearShape = null;
    }

    private static AABB Grown(in AABB box, float by) =>
        new(box.LowerBound - new AVec(by, by), box.UpperBound + new AVec(by, by));

    private void MarkMoversNear()
    {
        for (int i = 0; i < movers.Count; i++)
        {
            var (rb, speed) = movers[i];
            if (rb.sweepsShapes || (nearMask & (1 << rb.gameObject.layer)) == 0) continue;
            if (!MayPass(speed, rb.InnerRadius + nearInner)) continue;
            foreach (var f in rb.Body.FixtureList)
                if (!f.IsSensor && Reaches(rb, f, speed)) break;
        }
    }

    private bool NearFixture(Fixture f)
    {
        var b = f.Body;
        // A body asleep counts only against a shape that moves itself.
        if (b == nearShape || f.IsSensor || b.BodyType != BodyType.Dynamic || (!b.Awake && nearSpeed == 0f)) return true;
        if (b.Tag is not Rigidbody2D rb || rb.sweepsShapes || (nearMask & (1 << rb.gameObject.layer)) == 0) return true;
        float speed = b.Awake ? SpeedOf(rb) : 0f;
        if (MayPass(speed + nearSpeed, rb.InnerRadius + nearInner)) Reaches(rb, f, speed);
        return true;
    }

    /// <summary>Marks the body to sweep if a piece of this shape of it gets within reach of the shape looked around.</summary>
    private bool Reaches(Rigidbody2D rb, Fixture f, float speed)
    {
        float r = Reach(speed);
        f.Body.GetTransform(out var at);
        for (int child = 0; child < f.Shape.ChildCount; child++)
        {
            f.Shape.ComputeAABB(out var own, ref at, child);
            if (own.LowerBound.X - r <= nearBounds.UpperBound.X && own.UpperBound.X + r >= nearBounds.LowerBound.X
                && own.LowerBound.Y - r <= nearBounds.UpperBound.Y && own.UpperBound.Y + r >= nearBounds.LowerBound.Y)
            {
                rb.sweepsShapes = true;
                return true;
            }
        }
        return false;
    }

    /// <summary>Share of the bound kept as a margin against the solver's own overshoot.</summary>
    internal const float SweepMargin = 0.6f;

    /// <summary>Whether two shapes of these inner radii added up may pass through each other.</summary>
    internal static bool MayPass(float closingSpeed, float innerRadii) =>
        closingSpeed * FixedStep >= SweepMargin * innerRadii;

    private static void SetSweep(Body b, bool bullet, bool ignore)
    {
        if (b.IsBullet != bullet) b.IsBullet = bullet;
        if (b.IgnoreCCD != ignore) b.IgnoreCCD = ignore;
    }

    private void SyncFollowers()
    {
        for (int i = 0; i < followers.Count; i++)
        {
            var c = followers[i];
            if (c.FollowedVersion != c.gameObject.TransformVersion && c.gameObject.activeInHierarchy) c.SyncOwnBody();
        }
    }

    private void SyncMovingBodies()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (!rb.IsMoving) continue;
            var b = rb.Body;
            rb.gameObject.SetWorldXY(b.Position.ToNumerics());
            if (!b.FixedRotation) rb.gameObject.rotation = b.Rotation * Mathf.Rad2Deg;
        }
    }

    private void DispatchBegun()
    {
        if (begun.Count == 0) return;
        // Handlers may cause new begins only in the next step; take this batch out first.
        (begun, begunBatch) = (begunBatch, begun);
        seenThisBatch.Clear();
        for (int i = 0; i < begunBatch.Count; i++)
        {
            var (fa, fb) = begunBatch[i];
            // A pair that touched twice within one step (swept collision) is one contact.
            if (seenThisBatch.Contains((fb, fa)) || !seenThisBatch.Add((fa, fb))) continue;
            if (fa.Tag is not Collider2D a || fb.Tag is not Collider2D b) continue;
            if (!a.gameObject.activeInHierarchy || !b.gameObject.activeInHierarchy) continue;
            // A handler earlier in this batch may have switched a body off or swapped a shape.
            if (fa.Body == null || fb.Body == null || !fa.Body.Enabled || !fb.Body.Enabled) continue;
            if (a.Fixture != fa || b.Fixture != fb) continue;
            // On a chain, touching in the step before means rolling on from the previous edge: the
            // same contact. Any other shape that begins again has really left and come back (a ball
            // rattling between two blocks), and that is a new hit.
            if ((IsChain(fa) || IsChain(fb)) && TouchedBefore(fa, fb)) continue;
            Deliver(a, b, sensor: fa.IsSensor || fb.IsSensor, stay: false);
        }
        begunBatch.Clear();
        seenThisBatch.Clear();
    }

    /// <summary>
    /// Whether a chain pair touched at the end of the step before, or began in it: then a begin
    /// now is the same touch going on. Asked only of the few pairs that begin, rather than
    /// noting every touching pair of every chain each step.
    /// </summary>
    private bool TouchedBefore(Fixture fa, Fixture fb)
    {
        if (Either(chainBegunLastStep, fa, fb) || Either(chainLeftThisStep, fa, fb)) return true;
        // Still touching and not begun in this step: touching since before it.
        var body = IsChain(fb) ? fa.Body : fb.Body;
        for (var edge = body.ContactList; edge != null; edge = edge.Next)
        {
            var c = edge.Contact;
            bool pair = (c.FixtureA == fa && c.FixtureB == fb) || (c.FixtureA == fb && c.FixtureB == fa);
            if (pair && c.IsTouching && c.Enabled && !begunThisStep.Contains(c)) return true;
        }
        return false;
    }

    private static bool Either(HashSet<(Fixture, Fixture)> pairs, Fixture fa, Fixture fb) =>
        pairs.Count > 0 && (pairs.Contains((fa, fb)) || pairs.Contains((fb, fa)));

    private static bool WantStays(Collider2D c) => WantStays(c.gameObject);

    private static bool WantStays(GameObject go)
    {
        var listeners = go.StayListeners;
        for (int i = 0; i < listeners.Length; i++)
            if (listeners[i].WantsStays) return true;
        return false;
    }

    private void Gather(Collider2D c, bool stay)
    {
        if (stay)
        {
            dispatchScratch.AddRange(c.gameObject.StayListeners);
            return;
        }
        // Index loop: enumerating the read-only list would allocate per contact.
        var all = c.gameObject.Components;
        for (int i = 0; i < all.Count; i++) dispatchScratch.Add(all[i]);
    }

    private static bool IsChain(Fixture f) => f.Shape.ChildCount > 1;

    // When each contact was made. The world keeps its contacts newest first, so the newest
    // made comes first in its list: the order stays are heard in.
    private readonly Dictionary<Contact, long> madeAt = new();
    private long contactsMade;
    private readonly List<(long Made, Contact Contact)> stayCandidates = new(StepRoom);
    private static readonly Comparison<(long Made, Contact Contact)> NewestFirst = static (x, y) => y.Made.CompareTo(x.Made);

    /// <summary>
    /// Stays go, in the world's contact order, to the touching pairs where someone wants them.
    /// Only the contacts of bodies that want stays now are looked at: a resting pile has
    /// thousands of contacts no one listens to.
    /// </summary>
    private void DispatchStays()
    {
        stayBatch.Clear();
        if (!GatherStayCandidates()) WalkAllContacts();
        else
        {
            stayCandidates.Sort(NewestFirst);
            Contact? last = null;
            foreach (var (_, c) in stayCandidates)
            {
                if (c == last) continue; // both bodies want stays
                last = c;
                HearStay(c);
            }
            stayCandidates.Clear();
        }
        // Handlers may switch bodies off, which breaks contacts: the pairs were taken first.
        foreach (var (fa, fb) in stayBatch)
        {
            if (fa.Tag is not Collider2D a || fb.Tag is not Collider2D b) continue;
            if (!WantStays(a) && !WantStays(b)) continue;
            if (!a.gameObject.activeInHierarchy || !b.gameObject.activeInHierarchy) continue;
            if (fa.Body == null || fb.Body == null || !fa.Body.Enabled || !fb.Body.Enabled) continue;
            if (a.Fixture != fa || b.Fixture != fb) continue;
            Deliver(a, b, sensor: false, stay: true);
        }
        stayBatch.Clear();
    }

    /// <summary>One touching contact in the world's order: a chain pair once, a pair that began this step not at all.</summary>
    private void HearStay(Contact c)
    {
        var fa = c.FixtureA;
        var fb = c.FixtureB;
        if (IsChain(fa) || IsChain(fb))
        {
            // A chain meets a shape in one contact per edge: the pair is heard once.
            if (!HearChainStay(fa, fb)) return;
        }
        // Any other pair has this one contact, and only chains look back at the pairs heard.
        else if (begunThisStep.Count > 0 && begunThisStep.Contains(c)) return;
        if (!fa.IsSensor && !fb.IsSensor) stayBatch.Add((fa, fb));
    }

    /// <summary>
    /// Notes a chain pair's stay as heard this step; false if it already was. The engine puts the
    /// shape of the higher kind first in every contact, so a chain and another shape always
    /// meet in the same order and one look does; two chains may meet either way round.
    /// </summary>
    private bool HearChainStay(Fixture fa, Fixture fb)
    {
        if (IsChain(fa) && !IsChain(fb)) return chainStaysHeard.Add((fa, fb));
        if (chainStaysHeard.Contains((fa, fb)) || chainStaysHeard.Contains((fb, fa))) return false;
        return chainStaysHeard.Add((fa, fb));
    }

    /// <summary>Every touching contact, in the world's order; for a contact whose making was not seen.</summary>
    private void WalkAllContacts()
    {
        stayCandidates.Clear();
        var head = AetherWorld.ContactList;
        for (var c = head.Next; c != null && c != head; c = c.Next)
            if (c.IsTouching && c.Enabled) HearStay(c);
    }

    /// <summary>
    /// The touching contacts of every body with a component that wants stays now, with when
    /// each was made; false if a contact's making was not seen.
    /// </summary>
    private bool GatherStayCandidates()
    {
        stayCandidates.Clear();
        // A body's shapes are on its own object, so they want stays together.
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb.HasBody && rb.Body.Enabled && WantStays(rb.gameObject) && !Candidates(rb.Body)) return false;
        }
        for (int i = 0; i < followers.Count; i++)
        {
            var c = followers[i];
            if (c.Fixture is { Body.Enabled: true } f && WantStays(c.gameObject) && !Candidates(f.Body)) return false;
        }
        return true;
    }

    private bool Candidates(Body body)
    {
        for (var edge = body.ContactList; edge != null; edge = edge.Next)
        {
            var c = edge.Contact;
            if (!c.IsTouching || !c.Enabled) continue;
            if (!madeAt.TryGetValue(c, out long made)) return false;
            stayCandidates.Add((made, c));
        }
        return true;
    }

    /// <summary>
    /// Both sides hear of a contact, components with the lower contact order first. A stay goes
    /// only to the components that handle stays and want them at the moment.
    /// </summary>
    private void Deliver(Collider2D a, Collider2D b, bool sensor, bool stay)
    {
        dispatchScratch.Clear();
        Gather(a, stay);
        int split = dispatchScratch.Count;
        Gather(b, stay);
        int n = dispatchScratch.Count;
        if (n == 0) return;
        Span<(int Order, int Index)> items = n <= 16 ? stackalloc (int, int)[n] : new (int, int)[n];
        for (int i = 0; i < n; i++) items[i] = (dispatchScratch[i].ContactOrder, i);
        // Stable insertion sort: a handful of components at most.
        for (int i = 1; i < n; i++)
        {
            var key = items[i];
            int j = i - 1;
            while (j >= 0 && items[j].Order > key.Order) { items[j + 1] = items[j]; j--; }
            items[j + 1] = key;
        }
        for (int k = 0; k < n; k++)
        {
            int i = items[k].Index;
            var comp = dispatchScratch[i];
            if (!comp.isActiveAndEnabled || (stay && !comp.WantsStays)) continue;
            var self = i < split ? a : b;
            var other = i < split ? b : a;
            if (sensor) comp.OnSensorEnter(other);
            else if (stay) comp.OnContactStay(new Contact2D(self, other));
            else comp.OnContactBegin(new Contact2D(self, other));
        }
    }
}
