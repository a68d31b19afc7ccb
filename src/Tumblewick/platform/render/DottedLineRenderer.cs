using System.Numerics;

namespace Tumblewick.Platform;

/// <summary>
/// Dots along the object's local −y axis. Stretching the object (its scale) makes the line
/// longer, but the dots keep their size and spacing on screen.
/// </summary>
public sealed class DottedLineRenderer : Renderer
{
    /// <summary>Length of the line at scale 1, local units.</summary>
    public float length { get; set; } = 200f;
    public float spacing { get; set; } = 26f;
    public float dotRadius { get; set; } = 5f;

    /// <summary>
    /// World area the line stays in: it bounces once off the left or right side, as a ball's
    /// straight first flight would (gravity takes over after that, so no further bounce is
    /// shown), and ends at the bottom, the top or the other side. None: drawn straight.
    /// </summary>
    public Rect? bounds { get; set; }

    protected internal override void Draw(IDrawSurface surface, Camera camera)
    {
        var m = gameObject.WorldMatrix;
        var origin = new Vector2(m.M31, m.M32);
        var axis = -new Vector2(m.M21, m.M22); // local −y in world, with the stretch
        float stretch = axis.Length();
        if (stretch < 1e-6f) return;
        var dir = axis / stretch;
        float worldLen = length * stretch;
        float parentScale = gameObject.Parent?.lossyScale.Y is { } s ? MathF.Abs(s) : 1f;
        float gap = spacing * parentScale;
        float r = dotRadius * parentScale * camera.PixelsPerUnit;
        int count = (int)(worldLen / gap);
        for (int i = 1; i <= count; i++)
        {
            var p = origin + dir * gap * i;
            if (bounds is { } b)
            {
                if (b.width <= 0f) return;
                float right = b.x + b.width;
                if (p.X > right) p.X = 2f * right - p.X;
                else if (p.X < b.x) p.X = 2f * b.x - p.X;
                if (p.X < b.x || p.X > right || p.Y < b.y || p.Y > b.y + b.height) return;
            }
            float f = (float)i / (count + 1);
            var c = color.WithAlpha(color.a * (1f - 0.7f * f));
            surface.FillCircle(camera.WorldToPixel(p), r, c);
        }
    }
}
