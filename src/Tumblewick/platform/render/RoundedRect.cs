using System.Numerics;

namespace Tumblewick.Platform;

/// <summary>The outline of a rectangle with round corners as a convex polygon, for any fill that takes one.</summary>
public static class RoundedRect
{
    public const int MaxCornerSegments = 12;

    /// <summary>The most points <see cref="Outline"/> writes.</summary>
    public const int MaxPoints = 4 * (MaxCornerSegments + 1);

    /// <summary>Segments per corner for a radius drawn this many pixels wide: smooth at any size, few when small.</summary>
    public static int SegmentsFor(float radiusPixels) => Math.Clamp((int)MathF.Ceiling(MathF.Abs(radiusPixels) / 3f), 1, MaxCornerSegments);

    /// <summary>
    /// Writes the corners of the rectangle <paramref name="min"/>..<paramref name="max"/> with
    /// corners of <paramref name="radius"/> (at most half the shorter side) into
    /// <paramref name="into"/>, going round once; returns how many. A radius of 0 gives the four corners.
    /// </summary>
    public static int Outline(Vector2 min, Vector2 max, float radius, int segments, Span<Vector2> into)
    {
        var lo = Vector2.Min(min, max);
        var hi = Vector2.Max(min, max);
        float r = Math.Clamp(radius, 0f, MathF.Min(hi.X - lo.X, hi.Y - lo.Y) / 2f);
        if (r <= 0f || segments < 1)
        {
            into[0] = lo;
            into[1] = new Vector2(hi.X, lo.Y);
            into[2] = hi;
            into[3] = new Vector2(lo.X, hi.Y);
            return 4;
        }
        segments = Math.Min(segments, MaxCornerSegments);
        // Corner centres in turn: lower right, upper right, upper left, lower left.
        Span<Vector2> centres = [new(hi.X - r, lo.Y + r), new(hi.X - r, hi.Y - r), new(lo.X + r, hi.Y - r), new(lo.X + r, lo.Y + r)];
        int n = 0;
        for (int c = 0; c < 4; c++)
        {
            float start = -MathF.PI / 2f + c * MathF.PI / 2f;
            for (int i = 0; i <= segments; i++)
            {
                float a = start + MathF.PI / 2f * i / segments;
                into[n++] = centres[c] + new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
            }
        }
        return n;
    }
}
