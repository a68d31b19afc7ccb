using System.Numerics;

namespace Tumblewick.Platform;

/// <summary>An interface rectangle: its size in local units around its object's position.</summary>
public sealed class RectTransform : Component
{
    public Vector2 size { get; set; }

    /// <summary>Where the object's position sits inside the rectangle (0.5, 0.5 = centre).</summary>
    public Vector2 pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>The rectangle in world units: bottom-left corner and size (no rotation).</summary>
    public (Vector2 Min, Vector2 Size) WorldRect()
    {
        var s = gameObject.lossyScale;
        var p = gameObject.position;
        var worldSize = new Vector2(size.X * MathF.Abs(s.X), size.Y * MathF.Abs(s.Y));
        var min = new Vector2(p.X - worldSize.X * pivot.X, p.Y - worldSize.Y * pivot.Y);
        return (min, worldSize);
    }
}
