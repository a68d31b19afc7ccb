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
    private const float MinPixelGap = 0.5f;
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

    [System.Runtime.CompilerServices.SkipLocalsInit] // every slot read is written first
    protected internal override void Draw(IDrawSurface surface, Camera camera)
    {
        if (count < 1 || time <= 0) return;
        float ppu = camera.PixelsPerUnit;
        var obj = gameObject.position;
        Span<Vector2> at = stackalloc Vector2[Capacity + 1];
        Span<float> widths = stackalloc float[Capacity + 1];
        Span<Color> colors = stackalloc Color[Capacity + 1];
        // Newest point first: the ribbon starts at the object and thins out behind it.
        Span<Vector2> raw = stackalloc Vector2[Capacity + 1];
        raw[0] = new Vector2(obj.X, obj.Y);
        for (int i = 0; i < count; i++) raw[i + 1] = pts[(head - 1 - i + Capacity) % Capacity];
        camera.WorldToPixel(raw[..(count + 1)]);
        at[0] = raw[0];
        widths[0] = startWidth * ppu;
        colors[0] = startColor;
        var (from, to, w0, w1) = (startColor, endColor, startWidth, endWidth);
        int n = 1;
        for (int i = 0; i < count; i++)
        {
            var px = raw[i + 1];
            // The newest point is mostly where the object stands: a piece of no length adds nothing.
            if (Vector2.DistanceSquared(px, at[n - 1]) < MinPixelGap * MinPixelGap) continue;
            float f = count <= 1 ? 1f : (float)i / (count - 1);
            at[n] = px;
            widths[n] = (w0 + (w1 - w0) * f) * ppu;
            colors[n] = Color.Lerp(from, to, f);
            n++;
        }
        n = Simplify(at[..n], widths[..n], colors[..n]);
        if (n >= 2) surface.Polyline(at[..n], widths[..n], colors[..n]);
    }

    /// <summary>
    /// Drops the points a straight piece between their neighbours draws the same within a third of a
    /// pixel, in place, keeping the ends; returns how many are left. Between bounces a ball flies
    /// straight, so most of a trail is a few pieces, and the batch carries a fraction of the vertices.
    /// </summary>
    internal static int Simplify(Span<Vector2> at, Span<float> widths, Span<Color> colors)
    {
        int n = at.Length;
        if (n <= 2) return n;
        int kept = 1; // at[0] stays; at[kept - 1] is the anchor of the piece being grown
        int from = 0;
        for (int j = 2; j < n; j++)
        {
            if (Covers(at, widths, colors, from, j)) continue;
            // The piece cannot reach j: it ends at j - 1, which starts the next.
            Keep(at, widths, colors, j - 1, kept++);
            from = j - 1;
        }
        Keep(at, widths, colors, n - 1, kept++);
        return kept;
    }

    private const float Tolerance = 1f / 3f;
    private const float ColourTolerance = 1f / 255f;

    /// <summary>Whether the piece from <paramref name="a"/> to <paramref name="b"/> passes every point between, with their widths and colours.</summary>
    private static bool Covers(ReadOnlySpan<Vector2> at, ReadOnlySpan<float> widths, ReadOnlySpan<Color> colors, int a, int b)
    {
        var d = at[b] - at[a];
        float len2 = d.LengthSquared();
        if (len2 < 1e-6f) return false;
        float off = Tolerance * MathF.Sqrt(len2);
        var (ca, cb) = (colors[a], colors[b]);
        for (int k = a + 1; k < b; k++)
        {
            var v = at[k] - at[a];
            float t = Vector2.Dot(v, d) / len2;
            if (t <= 0f || t >= 1f) return false;
            if (MathF.Abs(v.X * d.Y - v.Y * d.X) > off) return false;
            if (MathF.Abs(widths[a] + (widths[b] - widths[a]) * t - widths[k]) > Tolerance) return false;
            var c = Color.Lerp(ca, cb, t);
            var e = colors[k];
            if (MathF.Max(MathF.Max(MathF.Abs(c.r - e.r), MathF.Abs(c.g - e.g)), MathF.Max(MathF.Abs(c.b - e.b), MathF.Abs(c.a - e.a))) > ColourTolerance)
                return false;
        }
        return true;
    }

    private static void Keep(Span<Vector2> at, Span<float> widths, Span<Color> colors, int from, int to)
    {
        at[to] = at[from];
        widths[to] = widths[from];
        colors[to] = colors[from];
    }
}
