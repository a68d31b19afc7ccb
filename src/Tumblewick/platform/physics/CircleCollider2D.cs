/*
 * Supplies a circle to the base collider, which calls CreateShape on every attach, so a changed
 * radius or offset takes effect through Reshape.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;

namespace Tumblewick.Platform;

public sealed class CircleCollider2D : Collider2D
{
    private float r = 0.5f;
    private Vector2 shift;

    public float radius
    {
        get => r;
        set { r = value; Reshape(); }
    }

    public Vector2 offset
    {
        get => shift;
        set { shift = value; Reshape(); }
    }

    /// <summary>
    /// A circle cannot stretch, so the larger axis scale wins: radius 0.5 at scale (2, 3) gives
    /// 1.5.
    /// </summary>
    protected override Shape CreateShape(Vector2 scale) =>
        new CircleShape(MathF.Max(0.001f, r * MathF.Max(scale.X, scale.Y)), 1f) { Position = (shift * scale).ToAether() };
}
