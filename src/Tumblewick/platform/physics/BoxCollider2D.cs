/*
 * Supplies a box to the base collider, which calls CreateShape whenever it attaches a fixture;
 * setters rebuild an existing fixture, and before that only store the value.
 */
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using NVec = System.Numerics.Vector2;

namespace Tumblewick.Platform;

public sealed class BoxCollider2D : Collider2D
{
    private NVec dims = NVec.One;
    private NVec shift;

    public NVec size
    {
        get => dims;
        set { dims = value; Reshape(); }
    }

    public NVec offset
    {
        get => shift;
        set { shift = value; Reshape(); }
    }

    protected override Shape CreateShape(NVec scale)
    {
        var half = dims * scale * 0.5f;
        // CreateRectangle takes half extents: size 2 at scale 3 gives 3. The floor keeps a zero
        // size from collapsing the polygon.
        var verts = PolygonTools.CreateRectangle(MathF.Max(half.X, 0.001f), MathF.Max(half.Y, 0.001f), (shift * scale).ToAether(), 0f);
        return new PolygonShape(verts, 1f);
    }
}
