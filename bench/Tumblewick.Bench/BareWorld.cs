using nkast.Aether.Physics2D.Dynamics;
using Tumblewick.Platform;

namespace Tumblewick.Bench;

/// <summary>
/// A plain Aether world holding a copy of every body of the game's world: the same
/// shapes, materials, layer filters, bullets, types and placement, and no callbacks. Before each
/// frame it takes over the game bodies' state, so both step the very same scene.
/// </summary>
internal sealed class BareWorld
{
    private readonly World source;
    private readonly List<Body> from = new();
    private readonly List<Body> to = new();
    private readonly List<Fixture> fixturesSeen = new();
    private int sourceBodyCount = -1;

    public BareWorld(World source)
    {
        this.source = source;
        World = new World(source.Gravity);
    }

    public World World { get; }

    public int BodyCount => to.Count;

    /// <summary>Copies the game bodies' state; bodies added, removed or reshaped since are copied anew.</summary>
    public void Sync()
    {
        if (source.BodyList.Count != sourceBodyCount || ShapesChanged()) Rebuild();
        for (int i = 0; i < from.Count; i++)
        {
            var g = from[i];
            var b = to[i];
            if (b.Enabled != g.Enabled) b.Enabled = g.Enabled;
            if (!g.Enabled) continue;
            if (b.BodyType != g.BodyType) b.BodyType = g.BodyType;
            if (b.IgnoreGravity != g.IgnoreGravity) b.IgnoreGravity = g.IgnoreGravity;
            for (int f = 0; f < g.FixtureList.Count; f++) CopyFixture(g.FixtureList[f], b.FixtureList[f]);
            var p = g.Position;
            float r = g.Rotation;
            if (p != b.Position || r != b.Rotation) b.SetTransformIgnoreContacts(ref p, r);
            b.LinearVelocity = g.LinearVelocity;
            b.AngularVelocity = g.AngularVelocity;
            if (b.Awake != g.Awake) b.Awake = g.Awake;
        }
    }

    public void Step(float dt) => World.Step(dt);

    /// <summary>
    /// Largest distance between a moving game body and its copy. Right after both stepped the
    /// same state it is zero unless the two steps differ.
    /// </summary>
    public float LargestGap()
    {
        float gap = 0f;
        for (int i = 0; i < from.Count; i++)
        {
            var g = from[i];
            var b = to[i];
            if (!g.Enabled || !b.Enabled || g.BodyType != BodyType.Dynamic) continue;
            gap = MathF.Max(gap, (g.Position - b.Position).Length());
        }
        return gap;
    }

    private bool ShapesChanged()
    {
        int k = 0;
        foreach (var g in from)
            for (int f = 0; f < g.FixtureList.Count; f++, k++)
                if (k >= fixturesSeen.Count || fixturesSeen[k] != g.FixtureList[f]) return true;
        return k != fixturesSeen.Count;
    }

    private void Rebuild()
    {
        foreach (var b in to) World.Remove(b);
        from.Clear();
        to.Clear();
        fixturesSeen.Clear();
        for (int i = 0; i < source.BodyList.Count; i++)
        {
            var g = source.BodyList[i];
            var copy = g.DeepClone(World);
            copy.Tag = null;
            // The game world chooses per step where to sweep; the bare step keeps the engine's
            // continuous collision as the bodies ask for it.
            copy.IgnoreCCD = false;
            copy.IsBullet = g.Tag is Rigidbody2D { isBullet: true };
            foreach (var f in copy.FixtureList) f.Tag = null;
            from.Add(g);
            to.Add(copy);
            foreach (var f in g.FixtureList) fixturesSeen.Add(f);
        }
        sourceBodyCount = source.BodyList.Count;
    }

    private static void CopyFixture(Fixture g, Fixture b)
    {
        if (b.CollisionCategories != g.CollisionCategories) b.CollisionCategories = g.CollisionCategories;
        if (b.CollidesWith != g.CollidesWith) b.CollidesWith = g.CollidesWith;
        if (b.IsSensor != g.IsSensor) b.IsSensor = g.IsSensor;
        if (b.Restitution != g.Restitution) b.Restitution = g.Restitution;
        if (b.Friction != g.Friction) b.Friction = g.Friction;
    }

    /// <summary>Contacts whose shapes touch now, a measure of the step's work.</summary>
    public static int TouchingContacts(World w)
    {
        int n = 0;
        var head = w.ContactManager.ContactList;
        for (var c = head.Next; c != null && c != head; c = c.Next)
            if (c.IsTouching && c.Enabled) n++;
        return n;
    }

    public static int AwakeDynamic(World w)
    {
        int n = 0;
        for (int i = 0; i < w.BodyList.Count; i++)
        {
            var b = w.BodyList[i];
            if (b.Enabled && b.Awake && b.BodyType == BodyType.Dynamic) n++;
        }
        return n;
    }

    /// <summary>The world's bodies that simulate now, by kind.</summary>
    public static (int Dynamic, int Kinematic, int Static, int Bullets) Census(World w)
    {
        int d = 0, k = 0, s = 0, bullets = 0;
        for (int i = 0; i < w.BodyList.Count; i++)
        {
            var b = w.BodyList[i];
            if (!b.Enabled) continue;
            switch (b.BodyType)
            {
                case BodyType.Dynamic: d++; break;
                case BodyType.Kinematic: k++; break;
                default: s++; break;
            }
            if (b.IsBullet) bullets++;
        }
        return (d, k, s, bullets);
    }
}
