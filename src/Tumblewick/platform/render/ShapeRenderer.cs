using System.Numerics;

namespace Tumblewick.Platform;

/// <summary>A flat shape in local units: circle, ring, rectangle (square or round-cornered), regular triangle or pentagon, or polygon.</summary>
public sealed class ShapeRenderer : Renderer
{
    private Vector2[] localPoints = [];
    private ShapeKind kind = ShapeKind.Rect;
    private Vector2 dims = new(1, 1);

    public ShapeKind shape
    {
        get => kind;
        set { kind = value; Rebuild(); }
    }

    /// <summary>Width and height in local units (a circle uses the width as its diameter).</summary>
    public Vector2 size
    {
        get => dims;
        set { dims = value; Rebuild(); }
    }

    /// <summary>Corners for <see cref="ShapeKind.Polygon"/>, convex, in local units.</summary>
    public Vector2[] points
    {
        get => localPoints;
        set { localPoints = value; kind = ShapeKind.Polygon; }
    }

    /// <summary>Ring thickness in local units (for <see cref="ShapeKind.Ring"/>).</summary>
    public float thickness { get; set; } = 4f;

    public Vector2 offset { get; set; }

    /// <summary>Corner radius in local units (for <see cref="ShapeKind.RoundedRect"/>).</summary>
    public float cornerRadius { get; set; }

    /// <summary>Regular polygon corners on a circle of the given radius, first corner straight up.</summary>
    public static Vector2[] RegularPolygon(int corners, float radius)
    {
        var pts = new Vector2[corners];
        for (int i = 0; i < corners; i++)
        {
            float a = (90f + 360f * i / corners) * Mathf.Deg2Rad;
            pts[i] = new Vector2(MathF.Cos(a) * radius, MathF.Sin(a) * radius);
        }
        return pts;
    }

    private void Rebuild()
    {
        var h = dims / 2f;
        localPoints = kind switch
        {
            ShapeKind.Rect => [new(-h.X, -h.Y), new(h.X, -h.Y), new(h.X, h.Y), new(-h.X, h.Y)],
            ShapeKind.Triangle => RegularPolygon(3, MathF.Min(h.X, h.Y)),
            ShapeKind.Pentagon => RegularPolygon(5, MathF.Min(h.X, h.Y)),
            _ => localPoints,
        };
    }

    protected internal override void Draw(IDrawSurface surface, Camera camera)
    {
        var m = gameObject.WorldMatrix;
        float ppu = camera.PixelsPerUnit;
        if (kind is ShapeKind.Circle or ShapeKind.Ring)
        {
            var c = camera.WorldToPixel(Vector2.Transform(offset, m));
            float scale = new Vector2(m.M11, m.M12).Length();
            float r = dims.X / 2f * scale * ppu;
            if (kind == ShapeKind.Circle) surface.FillCircle(c, r, color);
            else surface.RingArc(c, MathF.Max(0, r - thickness * scale * ppu), r, 0, 360, color);
            return;
        }
        if (kind == ShapeKind.RoundedRect)
        {
            DrawRounded(surface, camera, m, ppu);
            return;
        }
        int n = localPoints.Length;
        if (n < 3) return;
        Span<Vector2> px = n <= 32 ? stackalloc Vector2[n] : new Vector2[n];
        for (int i = 0; i < n; i++) px[i] = camera.WorldToPixel(Vector2.Transform(localPoints[i] + offset, m));
        surface.FillConvex(px, color);
    }

    private void DrawRounded(IDrawSurface surface, Camera camera, Matrix3x2 m, float ppu)
    {
        float scale = new Vector2(m.M11, m.M12).Length();
        Span<Vector2> pts = stackalloc Vector2[RoundedRect.MaxPoints];
        var h = dims / 2f;
        int n = RoundedRect.Outline(offset - h, offset + h, cornerRadius, RoundedRect.SegmentsFor(cornerRadius * scale * ppu), pts);
        for (int i = 0; i < n; i++) pts[i] = camera.WorldToPixel(Vector2.Transform(pts[i], m));
        surface.FillConvex(pts[..n], color);
    }
}
