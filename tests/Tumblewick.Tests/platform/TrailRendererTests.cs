using System.Numerics;
using Tumblewick.Platform;

namespace Tumblewick.Tests.Platform;

/// <summary>A trail as the engine's frame draws it: one ribbon, from the object back along its path.</summary>
[Collection(ProcessWide.Name)]
public class TrailRendererTests
{
    /// <summary>Frames that are drawn (a trail remembers nothing without a screen), into a recording surface.</summary>
    private sealed class DrawnFrames(RecordingSurface surface) : IBackend
    {
        public bool IsHeadless => false;
        public int ScreenWidth => 540;
        public int ScreenHeight => 960;
        public bool ShouldClose => false;
        public bool HasFocus => true;
        public bool IsMinimized => false;
        public float FrameTime => 1f / 60f;
        public void PollInput(InputState into) => into.BeginFrame();
        public string? GetClipboardText() => null;
        public void SetClipboardText(string text) { }

        public byte[]? Present(Color background, Action<IDrawSurface> draw, bool capture = false)
        {
            draw(surface);
            return null;
        }

        public void Dispose() { }
    }

    private const float Ppu = 960f / 12.8f;

    /// <summary>
    /// The object moves <paramref name="frames"/> frames at a step of (dx, dy) world units a frame,
    /// turning back in x at frame <paramref name="bounceAt"/> (never when negative), then the last
    /// frame's drawing is returned with the object's place on screen.
    /// </summary>
    private static (RecordingSurface Surface, Vector2 Object) Run(float dx, float dy, int frames, int bounceAt)
    {
        var surface = new RecordingSurface();
        using var engine = new Engine(new DrawnFrames(surface));
        var camera = engine.Scene.CreateObject("camera").AddComponent<Camera>();
        var ball = engine.Scene.CreateObject("ball");
        var trail = ball.AddComponent<TrailRenderer>();
        trail.startColor = Color.white.WithAlpha(0.55f);
        trail.endColor = Color.white.WithAlpha(0f);
        var at = new Vector3(-2f, 0f, 0f);
        for (int f = 0; f < frames; f++)
        {
            if (f == bounceAt) dx = -dx;
            at += new Vector3(dx, dy, 0f);
            ball.position = at;
            surface.Polylines.Clear();
            surface.Lines.Clear();
            engine.Step(1f / 60f);
        }
        return (surface, camera.WorldToPixel(new Vector2(at.X, at.Y)));
    }

    [Theory]
    [InlineData(0.1f, 0f, -1, 2)]     // straight across: the whole trail is one piece
    [InlineData(0.07f, 0.05f, -1, 2)] // straight, slanted
    [InlineData(0.1f, 0.05f, 6, 3)]   // one bounce: the corner stays
    public void A_trail_is_one_ribbon_from_the_object_with_no_empty_piece(float dx, float dy, int bounceAt, int points)
    {
        var (surface, obj) = Run(dx, dy, 12, bounceAt);

        Assert.Empty(surface.Lines);
        var (at, widths, colors) = Assert.Single(surface.Polylines);
        Assert.Equal(points, at.Length);
        Assert.True(Vector2.Distance(obj, at[0]) < 0.01f, "the ribbon starts at the object");
        for (int i = 1; i < at.Length; i++) Assert.True(Vector2.Distance(at[i - 1], at[i]) >= 0.5f, $"piece {i} has no length");
        Assert.Equal(0.2f * Ppu, widths[0], 0.01f);
        Assert.Equal(0.55f, colors[0].a, 0.001f);
        Assert.Equal(0f, widths[^1], 0.01f);
        Assert.Equal(0f, colors[^1].a, 0.001f);
        // The corner is where the object turned back: the farthest right it went.
        if (bounceAt >= 0) Assert.True(at[1].X > at[0].X && at[1].X > at[2].X, $"the corner {at[1]} is the turning point");
    }

    [Fact]
    public void An_object_standing_still_draws_no_trail()
    {
        var (surface, _) = Run(0f, 0f, 8, -1);
        Assert.Empty(surface.Polylines);
        Assert.Empty(surface.Lines);
    }

    /// <summary>
    /// A full field of trails is made ready on other threads before drawing; each is drawn
    /// just as it is when drawn alone, in the render order.
    /// </summary>
    [Fact]
    public void Many_trails_made_ready_together_draw_as_each_would_alone()
    {
        const int count = 300;
        var surface = new RecordingSurface();
        using var engine = new Engine(new DrawnFrames(surface));
        var camera = engine.Scene.CreateObject("camera").AddComponent<Camera>();
        var trails = new List<TrailRenderer>();
        for (int i = 0; i < count; i++)
        {
            var ball = engine.Scene.CreateObject("ball" + i);
            ball.position = new Vector3(-3f + 6f * i / count, -4f + (i % 17) * 0.4f, 0f);
            var trail = ball.AddComponent<TrailRenderer>();
            trail.startColor = Color.white.WithAlpha(0.55f);
            trail.endColor = Color.white.WithAlpha(0f);
            trails.Add(trail);
        }
        for (int f = 0; f < 14; f++)
        {
            for (int i = 0; i < count; i++)
            {
                // Curving paths of every kind, some bouncing back.
                float a = i * 0.37f + f * (0.05f + (i % 5) * 0.04f);
                float back = f > 6 && i % 3 == 0 ? -1f : 1f;
                trails[i].gameObject.position += new Vector3(back * 0.08f * MathF.Cos(a), 0.08f * MathF.Sin(a), 0f);
            }
            surface.Polylines.Clear();
            engine.Step(1f / 60f);
        }

        Assert.Equal(count, surface.Polylines.Count);
        var alone = new RecordingSurface();
        for (int i = 0; i < count; i++)
        {
            alone.Polylines.Clear();
            trails[i].Draw(alone, camera);
            var (at, widths, colors) = Assert.Single(alone.Polylines);
            Assert.True(at.Length >= 2);
            Assert.Equal(at, surface.Polylines[i].Points);
            Assert.Equal(widths, surface.Polylines[i].Widths);
            Assert.Equal(colors, surface.Polylines[i].Colors);
        }
    }

    /// <summary>
    /// Points on a circle's arc at every step, as a ball pushed sideways draws them: the points
    /// left describe the same ribbon, every dropped point within the tolerance of it, with its
    /// width and colour.
    /// </summary>
    [Theory]
    [InlineData(400f, 2f, true)]   // a wide curve: fewer pieces
    [InlineData(8f, 30f, false)]   // a tight one: every point counts
    public void Dropped_points_lie_on_the_ribbon_that_is_left(float radius, float stepDeg, bool dropsSome)
    {
        const int n = 12;
        var at = new Vector2[n];
        var widths = new float[n];
        var colors = new Color[n];
        for (int i = 0; i < n; i++)
        {
            float a = i * stepDeg * MathF.PI / 180f;
            float f = i / (n - 1f);
            at[i] = new Vector2(200f + radius * MathF.Cos(a), 300f + radius * MathF.Sin(a));
            widths[i] = 15f * (1f - f);
            colors[i] = Color.Lerp(Color.white.WithAlpha(0.55f), Color.white.WithAlpha(0f), f);
        }
        var full = ((Vector2[])at.Clone(), (float[])widths.Clone(), (Color[])colors.Clone());

        int kept = TrailRenderer.Simplify(at, widths, colors);

        if (dropsSome) Assert.InRange(kept, 2, n - 1);
        else Assert.Equal(n, kept);
        Assert.Equal(full.Item1[0], at[0]);
        Assert.Equal(full.Item1[n - 1], at[kept - 1]);
        for (int i = 0; i < n; i++)
        {
            var p = full.Item1[i];
            // The nearest place on the ribbon left, and the width there.
            float best = float.MaxValue, widthThere = 0f;
            for (int k = 1; k < kept; k++)
            {
                var d = at[k] - at[k - 1];
                float t = Math.Clamp(Vector2.Dot(p - at[k - 1], d) / d.LengthSquared(), 0f, 1f);
                float dist = Vector2.Distance(p, at[k - 1] + d * t);
                if (dist < best) (best, widthThere) = (dist, widths[k - 1] + (widths[k] - widths[k - 1]) * t);
            }
            Assert.True(best <= TrailRenderer.Tolerance + 0.01f, $"point {i} is {best} px off the ribbon");
            Assert.Equal(full.Item2[i], widthThere, TrailRenderer.Tolerance + 0.01f);
        }
    }
}
