using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;

namespace Tumblewick.Platform;

/// <summary>
/// A body under physics. Positions and velocities are world units. The body exists from first
/// use, so a pooled object can be placed before it is activated; it simulates only while its
/// object is active and <see cref="simulated"/> is on.
/// </summary>
public sealed class Rigidbody2D : Component
{
    private Body? body;
    private RigidbodyType2D type = RigidbodyType2D.Dynamic;
    private bool isSimulated = true;
    private float gravity = 1f;
    private bool bullet;
    private bool noRotation;

    internal Body Body => body ??= CreateBody();

    internal bool HasBody => body != null;

    private PhysicsWorld World => Engine.Physics;

    private Body CreateBody()
    {
        var pos = gameObject.position;
        var b = World.AetherWorld.CreateBody(new Vector2(pos.X, pos.Y).ToAether(), gameObject.rotation * Mathf.Deg2Rad, ToAether(type));
        b.Tag = this;
        b.Enabled = false;
        b.IsBullet = bullet;
        b.FixedRotation = noRotation;
        b.IgnoreGravity = gravity != 1f;
        World.Register(this);
        RefreshEnabled();
        return b;
    }

    private static BodyType ToAether(RigidbodyType2D t) => t switch
    {
        RigidbodyType2D.Kinematic => BodyType.Kinematic,
        RigidbodyType2D.Static => BodyType.Static,
        _ => BodyType.Dynamic,
    };

    public RigidbodyType2D bodyType
    {
        get => type;
        set
        {
            type = value;
            if (body != null) body.BodyType = ToAether(value);
        }
    }

    /// <summary>The simulation switch: off means no contacts and no physics motion.</summary>
    public bool simulated
    {
        get => isSimulated;
        set
        {
            if (isSimulated == value) return;
            isSimulated = value;
            RefreshEnabled();
        }
    }

    public float gravityScale
    {
        get => gravity;
        set
        {
            gravity = value;
            if (body != null) body.IgnoreGravity = value != 1f;
        }
    }

    /// <summary>
    /// A body that may move fast. The world sweeps it against other bodies under physics in the
    /// sub-steps where the two could pass through each other (see <see cref="PhysicsWorld"/>).
    /// </summary>
    public bool isBullet
    {
        get => bullet;
        set { bullet = value; if (body != null) body.IsBullet = value; }
    }

    /// <summary>Set by the world for the coming sub-step: this body could pass through a fixed or carried shape near it.</summary>
    internal bool sweepsShapes;

    public bool freezeRotation
    {
        get => noRotation;
        set { noRotation = value; if (body != null) body.FixedRotation = value; }
    }

    public Vector2 velocity
    {
        get => body?.LinearVelocity.ToNumerics() ?? Vector2.Zero;
        set => Body.LinearVelocity = value.ToAether();
    }

    public Vector2 position
    {
        get => Body.Position.ToNumerics();
        set => Body.Position = value.ToAether();
    }

    /// <summary>Moves the body to a point at once (a carried body needs no swept motion here).</summary>
    public void MovePosition(Vector2 p)
    {
        Body.Position = p.ToAether();
        gameObject.SetWorldXY(p);
    }

    /// <summary>Places the body where its object now is.</summary>
    public void SyncFromTransform()
    {
        var p = gameObject.position;
        Body.SetTransform(new Vector2(p.X, p.Y).ToAether(), gameObject.rotation * Mathf.Deg2Rad);
    }

    /// <summary>The smallest inner radius among the body's shapes (no shape: without bound).</summary>
    internal float InnerRadius
    {
        get
        {
            float thinnest = float.PositiveInfinity;
            if (body == null) return thinnest;
            var fixtures = body.FixtureList;
            for (int i = 0; i < fixtures.Count; i++)
                if (fixtures[i].Tag is Collider2D c) thinnest = MathF.Min(thinnest, c.InnerRadius);
            return thinnest;
        }
    }

    internal bool IsMoving => body != null && body.Enabled && type == RigidbodyType2D.Dynamic && body.Awake;

    protected internal override void OnEnable()
    {
        if (body == null) _ = Body; else SyncFromTransform();
        RefreshEnabled();
    }

    protected internal override void OnDisable() => RefreshEnabled();

    protected internal override void OnDestroy()
    {
        if (body == null) return;
        World.Unregister(this);
        World.AetherWorld.Remove(body);
        body = null;
    }

    private void RefreshEnabled()
    {
        if (body == null) return;
        bool on = isSimulated && isActiveAndEnabled;
        if (body.Enabled != on) body.Enabled = on;
        if (on) body.Awake = true;
    }
}
