/*
 * Gives the physics engine a circle scaled with its object.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;

namespace Tumblewick.Platform;

public sealed class CircleCollider2D : Collider2D
{
    public float radius { get; set; } = 0.5f;
    public Vector2 offset { get; set; }

    /// <summary>
    /// The larger axis scales the radius: 0.5 at scale (2, 3) becomes 1.5.
    /// </summary>
    protected override Shape CreateShape(Vector2 scale) =>
        new CircleShape(MathF.Max(0.001f, radius * MathF.Max(scale.X, scale.Y)), 1f) { Position = (offset * scale).ToAether() };
}
