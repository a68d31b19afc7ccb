using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;

namespace Tumblewick.Platform;

/// <summary>
/// A collision shape in the object's local units, scaled into world units by the object's
/// scale. On an object with a <see cref="Rigidbody2D"/> it belongs to that body; otherwise it
/// gets a static body of its own that follows the object wherever it is moved.
/// </summary>
public abstract class Collider2D : Component
{
    private Fixture? fixture;
    private Body? ownBody;
    private bool trigger;
    private PhysicsMaterial2D? material;
    internal int FollowedVersion = -1;

    public Rigidbody2D? attachedRigidbody { get; private set; }

    public bool isTrigger
    {
        get => trigger;
        set { trigger = value; if (fixture != null) fixture.IsSensor = value; }
    }

    public PhysicsMaterial2D? sharedMaterial
    {
        get => material;
        set
        {
            material?.RemoveUser(this);
            material = value;
            material?.AddUser(this);
            RefreshMaterial();
        }
    }

    internal Fixture? Fixture => fixture;

    /// <summary>See <see cref="InnerRadiusOf"/>; world units.</summary>
    internal float InnerRadius { get; private set; } = float.PositiveInfinity;

    internal Body? Body => attachedRigidbody != null ? attachedRigidbody.Body : ownBody;

    internal bool FollowsTransform => ownBody != null;

    protected abstract Shape CreateShape(Vector2 scale);

    protected internal override void Awake()
    {
        attachedRigidbody = gameObject.GetComponent<Rigidbody2D>();
        Build();
    }

    protected internal override void OnEnable()
    {
        if (ownBody != null)
        {
            SyncOwnBody();
            ownBody.Enabled = true;
        }
    }

    protected internal override void OnDisable()
    {
        if (ownBody != null) ownBody.Enabled = false;
    }

    protected internal override void OnDestroy()
    {
        material?.RemoveUser(this);
        var world = Engine.Physics;
        if (ownBody != null)
        {
            world.UnregisterFollower(this);
            world.AetherWorld.Remove(ownBody);
            ownBody = null;
        }
        else if (fixture != null && attachedRigidbody is { HasBody: true } rb)
        {
            rb.Body.Remove(fixture);
        }
        fixture = null;
    }

    private void Build()
    {
        var world = Engine.Physics;
        Body body;
        if (attachedRigidbody != null) body = attachedRigidbody.Body;
        else
        {
            var p = gameObject.position;
            ownBody = world.AetherWorld.CreateBody(new Vector2(p.X, p.Y).ToAether(), gameObject.rotation * Mathf.Deg2Rad, BodyType.Static);
            ownBody.Tag = this;
            ownBody.Enabled = false;
            body = ownBody;
            world.RegisterFollower(this);
        }
        Attach(body);
    }

    /// <summary>Shapes are baked in world units, so a new scale needs a new fixture.</summary>
    internal void OnScaleChanged() => Reshape();

    /// <summary>Rebuilds the fixture after a change of shape or scale.</summary>
    protected void Reshape()
    {
        if (fixture == null) return;
        var body = fixture.Body;
        body.Remove(fixture);
        Attach(body);
    }

    private void Attach(Body body)
    {
        var s = gameObject.lossyScale;
        var shape = CreateShape(new Vector2(MathF.Abs(s.X), MathF.Abs(s.Y)));
        InnerRadius = InnerRadiusOf(shape);
        fixture = body.CreateFixture(shape);
        fixture.Tag = this;
        fixture.IsSensor = trigger;
        RefreshMaterial();
        RefreshFilter();
    }

    /// <summary>
    /// How deep a body may sink into the shape before it is nearer another side than the one it
    /// came in by: the radius of a circle, the nearest edge from a polygon's centre. Edges and
    /// chains have only the engine's skin.
    /// </summary>
    internal static float InnerRadiusOf(Shape shape)
    {
        if (shape is not PolygonShape poly) return shape.Radius;
        var v = poly.Vertices;
        var n = poly.Normals;
        float cx = 0f, cy = 0f;
        for (int i = 0; i < v.Count; i++) { cx += v[i].X; cy += v[i].Y; }
        cx /= v.Count;
        cy /= v.Count;
        float nearest = float.PositiveInfinity;
        for (int i = 0; i < v.Count; i++)
            nearest = MathF.Min(nearest, (v[i].X - cx) * n[i].X + (v[i].Y - cy) * n[i].Y);
        return MathF.Max(0f, nearest) + shape.Radius;
    }

    internal void RefreshMaterial()
    {
        if (fixture == null) return;
        fixture.Restitution = material?.bounciness ?? 0f;
        fixture.Friction = material?.friction ?? 0.4f;
    }

    internal void RefreshFilter()
    {
        if (fixture == null) return;
        int layer = gameObject.layer;
        fixture.CollisionCategories = (Category)(1 << layer);
        fixture.CollidesWith = (Category)Engine.Physics.Layers.Mask(layer);
    }

    internal void SyncOwnBody()
    {
        if (ownBody == null) return;
        FollowedVersion = gameObject.TransformVersion;
        var p = gameObject.position;
        ownBody.SetTransform(new Vector2(p.X, p.Y).ToAether(), gameObject.rotation * Mathf.Deg2Rad);
        // A body asleep on this shape would otherwise hang in the air where the shape was.
        for (var edge = ownBody.ContactList; edge != null; edge = edge.Next) edge.Other.Awake = true;
    }
}
