using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using NVec = System.Numerics.Vector2;

namespace Tumblewick.Platform;

/// <summary>A convex polygon (at most eight corners), or an open chain of edges.</summary>
public sealed class PolygonCollider2D : Collider2D
{
    public NVec[] points { get; set; } = [];

    /// <summary>Edges only (walls, trays): no inside, so bodies may rest on either face.</summary>
    public bool isChain { get; set; }

    protected override Shape CreateShape(NVec scale)
    {
        var verts = new Vertices(points.Length);
        foreach (var p in points) verts.Add((p * scale).ToAether());
        if (isChain) return new ChainShape(verts, false);
        return new PolygonShape(verts, 1f);
    }
}
