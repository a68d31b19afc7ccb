using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;

namespace Tumblewick.Platform;

/// <summary>
/// The physics world in world units, stepped in fixed sub-steps of scaled time. The engine
/// locks its world during a step, so contacts are recorded there and handed to components
/// after each sub-step, when bodies may be changed freely.
/// </summary>
public sealed class PhysicsWorld
{
    public const float FixedStep = 1f / 60f;

    private static bool settingsApplied;
    private readonly List<Rigidbody2D> bodies = new();
    private readonly List<Collider2D> followers = new();
    private List<(Fixture A, Fixture B)> begun = new();
    private List<(Fixture A, Fixture B)> begunBatch = new();
    private readonly List<(Fixture A, Fixture B)> stayBatch = new();
    private readonly HashSet<Contact> begunThisStep = new();
    private readonly HashSet<(Fixture, Fixture)> seenThisBatch = new();
    private HashSet<(Fixture, Fixture)> heardThisStep = new();
    private HashSet<(Fixture, Fixture)> touchingPairs = new(); // heard at the end of the last sub-step
    private readonly List<Component> dispatchScratch = new();
    private float accumulator;

    public PhysicsWorld(Vector2 gravity)
    {
        ApplySettingsOnce();
        AetherWorld = new World(new FilteredBroadPhase()) { Gravity = gravity.ToAether() };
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
        if (AetherWorld.IsLocked) return;
        Forget(touchingPairs, contact);
        Forget(heardThisStep, contact);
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
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        AetherWorld.Step(FixedStep);
        EngineAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - allocated;
        StepCount++;
        SyncMovingBodies();
        // The pairs heard this step: one stay a step for each, none for a pair that began
        // (a shape resting in the corner of a chain touches two of its edges).
        heardThisStep.Clear();
        foreach (var c in begunThisStep) heardThisStep.Add((c.FixtureA, c.FixtureB));
        DispatchBegun();
        DispatchStays();
        (touchingPairs, heardThisStep) = (heardThisStep, touchingPairs);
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
    /// pushes them back that way. So each sub-step, from the fastest moving body now (with the
    /// gravity it gains in the step) and the smallest one: a fixed or carried shape is swept
    /// against only when such a body could pass through it, and a body asked to be a bullet
    /// sweeps only when it could pass through another body under physics on a layer it meets.
    /// </summary>
    private void ChooseSweeps()
    {
        // Asleep bodies count for size and layer: a carried shape may run into one.
        float fastest = 0f, smallest = float.PositiveInfinity;
        int dynamicLayers = 0;
        float fall = gravity.Length() * FixedStep;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (!rb.HasBody || rb.bodyType != RigidbodyType2D.Dynamic || !rb.Body.Enabled) continue;
            smallest = MathF.Min(smallest, rb.InnerRadius);
            dynamicLayers |= 1 << rb.gameObject.layer;
            if (rb.IsMoving) fastest = MathF.Max(fastest, rb.Body.LinearVelocity.Length() + fall * MathF.Abs(rb.gravityScale));
        }
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (!rb.HasBody) continue;
            var b = rb.Body;
            if (!b.Enabled) continue;
            bool cross = MayPass(b.LinearVelocity.Length() + fastest, rb.InnerRadius + smallest);
            if (b.BodyType == BodyType.Dynamic)
            {
                bool meetsDynamic = (Layers.Mask(rb.gameObject.layer) & dynamicLayers) != 0;
                SetSweep(b, bullet: rb.isBullet && meetsDynamic && cross, ignore: false);
            }
            else SetSweep(b, bullet: rb.isBullet, ignore: !cross);
        }
        for (int i = 0; i < followers.Count; i++)
        {
            var c = followers[i];
            if (c.Body is { Enabled: true } b) SetSweep(b, bullet: false, ignore: !MayPass(fastest, c.InnerRadius + smallest));
        }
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
            if (IsChain(fa) || IsChain(fb))
                if (touchingPairs.Contains((fa, fb)) || touchingPairs.Contains((fb, fa))) continue;
            Deliver(a, b, sensor: fa.IsSensor || fb.IsSensor, stay: false);
        }
        begunBatch.Clear();
        seenThisBatch.Clear();
    }

    private static bool WantStays(Collider2D c)
    {
        var listeners = c.gameObject.StayListeners;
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

    private void DispatchStays()
    {
        // Handlers may switch bodies off, which breaks contacts: walk the world's list first.
        stayBatch.Clear();
        var head = AetherWorld.ContactList;
        for (var c = head.Next; c != null && c != head; c = c.Next)
        {
            if (!c.IsTouching || !c.Enabled) continue;
            var fa = c.FixtureA;
            var fb = c.FixtureB;
            if (IsChain(fa) || IsChain(fb))
            {
                // A chain meets a shape in one contact per edge: the pair is heard once.
                if (heardThisStep.Contains((fa, fb)) || heardThisStep.Contains((fb, fa))) continue;
                heardThisStep.Add((fa, fb));
            }
            // Any other pair has this one contact, and only chains look back at the pairs heard.
            else if (begunThisStep.Count > 0 && begunThisStep.Contains(c)) continue;
            if (!fa.IsSensor && !fb.IsSensor) stayBatch.Add((fa, fb));
        }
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
