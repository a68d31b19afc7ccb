/*
 * Draws a segment between each pair of neighbouring points, taking them through the object's world
 * matrix and then the camera to pixels.
 */
using System.Numerics;

namespace Tumblewick.Platform;

/// <summary>A polyline through local points, with a width in local units.</summary>
public sealed class LineRenderer : Renderer
{
    public Vector2[] points { get; set; } = [];
    public float width { get; set; } = 4f;
    public bool loop { get; set; }

    /// <summary>Round joints, so thick corners close up.</summary>
    public bool roundJoints { get; set; } = true;

    protected internal override void Draw(IDrawSurface surface, Camera camera)
    {
        int n = points.Length;
        if (n < 2) return;
        var m = gameObject.WorldMatrix;
        // Length of the transformed local x axis, so stretching y alone leaves the width
        // unchanged.
        float scale = new Vector2(m.M11, m.M12).Length();
        float w = MathF.Max(1f, width * scale * camera.PixelsPerUnit);
        var prev = camera.WorldToPixel(Vector2.Transform(points[0], m));
        var first = prev;
        // With three points, a loop draws 0-1, 1-2 and 2-0; an open line stops after 1-2.
        for (int i = 1; i <= (loop ? n : n - 1); i++)
        {
            var p = i == n ? first : camera.WorldToPixel(Vector2.Transform(points[i], m));
            surface.Line(prev, p, w, color);
            if (roundJoints) surface.FillCircle(p, w / 2f, color);
            prev = p;
        }
        // Circles above sit at segment ends, so an open line's start is rounded here.
        if (roundJoints) surface.FillCircle(first, w / 2f, color);
    }
}
