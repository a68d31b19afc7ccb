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

    // The ribbon as it is drawn this frame, made in Prepare, perhaps on another thread.
    private Vector2[]? readyAt;
    private float[]? readyWidths;
    private Color[]? readyColors;
    private int readyCount;
    private long readyFor = -1;
    private Vector2 takenAt, halfScreen;
    private float takenPpu;

    internal override bool PreparesAhead => count >= 1 && time > 0;

    internal override void BeginPrepare(Camera camera, long drawSerial)
    {
        var p = gameObject.position;
        takenAt = new Vector2(p.X, p.Y);
        // The camera's own mapping from world to drawing pixels, taken apart so another thread can apply it.
        takenPpu = camera.PixelsPerUnit;
        halfScreen = camera.WorldToPixel(Vector2.Zero);
        readyFor = drawSerial;
    }

    internal override void Prepare()
    {
        readyAt ??= new Vector2[Capacity + 1];
        readyWidths ??= new float[Capacity + 1];
        readyColors ??= new Color[Capacity + 1];
        Span<Vector2> at = readyAt;
        Span<float> widths = readyWidths;
        Span<Color> colors = readyColors;
        float ppu = takenPpu;
        // Newest point first: the ribbon starts at the object and thins out behind it.
        at[0] = Pixel(takenAt);
        widths[0] = startWidth * ppu;
        colors[0] = startColor;
        var (from, to, w0, w1) = (startColor, endColor, startWidth, endWidth);
        int n = 1;
        for (int i = 0, slot = head - 1; i < count; i++, slot--)
        {
            if (slot < 0) slot += Capacity;
            var px = Pixel(pts[slot]);
            // The newest point is mostly where the object stands: a piece of no length adds nothing.
            if (Vector2.DistanceSquared(px, at[n - 1]) < MinPixelGap * MinPixelGap) continue;
            float f = count <= 1 ? 1f : (float)i / (count - 1);
            at[n] = px;
            widths[n] = (w0 + (w1 - w0) * f) * ppu;
            colors[n] = Color.Lerp(from, to, f);
            n++;
        }
        readyCount = Simplify(at[..n], widths[..n], colors[..n]);
    }

    private Vector2 Pixel(Vector2 world) => new(halfScreen.X + world.X * takenPpu, halfScreen.Y - world.Y * takenPpu);

    protected internal override void Draw(IDrawSurface surface, Camera camera)
    {
        if (!PreparesAhead) return;
        // Drawn outside the frame's drawing (or twice in it): made here and now.
        if (readyFor != Engine.RenderList.DrawSerial)
        {
            BeginPrepare(camera, -1);
            Prepare();
        }
        readyFor = -1;
        int n = readyCount;
        if (n >= 2) surface.Polyline(readyAt.AsSpan(0, n), readyWidths.AsSpan(0, n), readyColors.AsSpan(0, n));
    }

    /// <summary>
    /// Drops the points a straight piece between their neighbours draws the same within
    /// <see cref="Tolerance"/> of a pixel in position and width and <see cref="ColourTolerance"/>
    /// in colour, in place, keeping the ends; returns how many are left. Between bounces a ball flies
    /// straight, so most of a trail is a few pieces, and the driver gets a fraction of the
    /// triangles: on a software renderer they are most of what a full field costs to draw.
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

    /// <summary>Pixels, in place and in width: less than a pixel on a soft, fading ribbon does not show.</summary>
    internal const float Tolerance = 0.75f;

    /// <summary>Three steps of 255: below what shows in a fading ribbon over the field.</summary>
    internal const float ColourTolerance = 3f / 255f;

    /// <summary>Whether the piece from <paramref name="a"/> to <paramref name="b"/> passes every point between, with their widths and colours.</summary>
    private static bool Covers(ReadOnlySpan<Vector2> at, ReadOnlySpan<float> widths, ReadOnlySpan<Color> colors, int a, int b)
    {
        var start = at[a];
        var d = at[b] - start;
        float len2 = d.LengthSquared();
        if (len2 < 1e-6f) return false;
        float inv = 1f / len2, off = Tolerance * MathF.Sqrt(len2);
        float w = widths[a], dw = widths[b] - w;
        var (ca, cb) = (colors[a], colors[b]);
        float dr = cb.r - ca.r, dg = cb.g - ca.g, db = cb.b - ca.b, da = cb.a - ca.a;
        for (int k = a + 1; k < b; k++)
        {
            var v = at[k] - start;
            float t = (v.X * d.X + v.Y * d.Y) * inv;
            if (t <= 0f || t >= 1f) return false;
            if (MathF.Abs(v.X * d.Y - v.Y * d.X) > off) return false;
            if (MathF.Abs(w + dw * t - widths[k]) > Tolerance) return false;
            var e = colors[k];
            if (MathF.Abs(ca.a + da * t - e.a) > ColourTolerance || MathF.Abs(ca.r + dr * t - e.r) > ColourTolerance
                || MathF.Abs(ca.g + dg * t - e.g) > ColourTolerance || MathF.Abs(ca.b + db * t - e.b) > ColourTolerance)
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
