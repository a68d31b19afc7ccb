using System.Numerics;

namespace Tumblewick.Platform;

/// <summary>
/// A fading ribbon behind a moving object: points older than <see cref="time"/> seconds of game
/// time drop off. Widths are world units. Points live in a fixed ring, so a trail never allocates.
/// </summary>
public sealed class TrailRenderer : Renderer
{
    private const int Capacity = 48;
    private const float MinVertexDistance = 0.02f;
    private readonly Vector2[] pts = new Vector2[Capacity];
    private readonly double[] stamps = new double[Capacity];
    private int head;
    private int count;

    public float time { get; set; } = 0.24f;
    public float startWidth { get; set; } = 0.2f;
    public float endWidth { get; set; }
    public Color startColor { get; set; } = Color.white;
    public Color endColor { get; set; } = Color.white.WithAlpha(0f);

    /// <summary>The gradient has colour keys; a trail without any keeps its colours as they are.</summary>
    public bool hasColorKeys { get; set; } = true;

    public int PointCount => count;

    public void Clear()
    {
        head = 0;
        count = 0;
    }

    protected internal override void Update()
    {
        if (Engine.Backend.IsHeadless) return; // nothing is drawn, so nothing to remember
        double now = Engine.Clock.time;
        while (count > 0 && now - stamps[(head - count + Capacity) % Capacity] > time) count--;
        var p = gameObject.position;
        var here = new Vector2(p.X, p.Y);
        if (count > 0 && Vector2.DistanceSquared(pts[(head - 1 + Capacity) % Capacity], here) < MinVertexDistance * MinVertexDistance) return;
        pts[head] = here;
        stamps[head] = now;
        head = (head + 1) % Capacity;
        if (count < Capacity) count++;
    }

    protected internal override void Draw(IDrawSurface surface, Camera camera)
    {
        if (count < 1 || time <= 0) return;
        float ppu = camera.PixelsPerUnit;
        var obj = gameObject.position;
        var prev = camera.WorldToPixel(new Vector2(obj.X, obj.Y));
        // Newest point first: the ribbon starts at the object and thins out behind it.
        for (int i = 0; i < count; i++)
        {
            int idx = (head - 1 - i + Capacity) % Capacity;
            float f = count <= 1 ? 1f : (float)i / (count - 1);
            var px = camera.WorldToPixel(pts[idx]);
            float w = (startWidth + (endWidth - startWidth) * f) * ppu;
            var c = Color.Lerp(startColor, endColor, f);
            if (w >= 0.5f && c.a > 0.01f) surface.Line(prev, px, w, c);
            prev = px;
        }
    }
}
