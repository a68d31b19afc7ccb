using System.Numerics;
using Tumblewick.Platform;

namespace Tumblewick;

/// <summary>
/// The program's icon: the logo's numbered block and ball, with the aiming guide's dots, on the
/// field's night background. Drawn on the CPU from distance fields (coverage from the distance to
/// each edge, so every size is anti-aliased by itself rather than scaled from a big one); the
/// block's straight edges and the tile's sides fall on whole pixels, which keeps 16 and 32 crisp.
/// </summary>
public static class AppIcon
{
    /// <summary>The sizes desktops ask for, smallest first.</summary>
    public static readonly int[] Sizes = [16, 32, 48, 64, 128, 256, 512];

    /// <summary>The sizes handed to the window: the title bar and the task switcher pick from them.</summary>
    public static readonly int[] WindowSizes = [16, 32, 48, 64, 128];

    /// <summary>The block's number, as in the logo.</summary>
    private const int Number = 3;

    public static Picture Draw(int size)
    {
        if (size is < 8 or > 4096) throw new ArgumentOutOfRangeException(nameof(size), size, "icons are 8 to 4096 pixels");
        var canvas = new Canvas(size);
        float s = size;

        // The tile: full bleed at the smallest sizes, where every pixel counts; a small margin above.
        int margin = size <= 32 ? 0 : (int)MathF.Round(s / 32f);
        float side = s - 2 * margin;
        float corner = MathF.Max(2f, side * 0.22f);
        var tileMin = new Vector2(margin);
        var tileMax = new Vector2(s - margin);
        int rim = size < 32 ? 0 : Math.Max(1, (int)MathF.Round(s / 64f));
        if (rim > 0)
        {
            canvas.Fill(p => RoundBox(p, tileMin, tileMax, corner), Look.Rim);
            canvas.Fill(p => RoundBox(p, tileMin + new Vector2(rim), tileMax - new Vector2(rim), corner - rim), Palette.Background);
        }
        else
        {
            canvas.Fill(p => RoundBox(p, tileMin, tileMax, corner), Palette.Background);
        }

        // The logo's block and ball, in design units across the tile (y down); the ball just clear
        // of the block's corner, as a ball bouncing off it would be.
        float u = side / 100f;
        float ox = margin, oy = margin;
        float Px(float v) => ox + v * u;
        float Py(float v) => oy + v * u;

        var blockMin = new Vector2(MathF.Round(Px(10f)), MathF.Round(Py(14f)));
        float blockSide = MathF.Max(4f, MathF.Round(56f * u));
        var blockMax = blockMin + new Vector2(blockSide);
        var blockColor = BlockWidget.NumberColor(Number);
        canvas.Fill(p => RoundBox(p, blockMin, blockMax, blockSide * 0.18f), blockColor);
        if (blockSide >= 14f) canvas.Fill(Digit3(blockMin + new Vector2(blockSide / 2f), blockSide), BlockWidget.LabelColor(blockColor));

        var ball = new Vector2(Px(78f), Py(76f));
        float ballRadius = MathF.Max(1.6f, 12f * u);
        canvas.Fill(p => Vector2.Distance(p, ball) - ballRadius, Color.white);

        // The guide the launcher draws while aiming: dots from the ball back up toward the top.
        if (size >= 32)
        {
            for (int i = 1; i <= 3; i++)
            {
                var dot = ball + Vector2.Normalize(new Vector2(0.23f, -0.97f)) * (12f + 6f + 11f * (i - 1)) * u;
                float r = MathF.Max(0.9f, (4.6f - 0.9f * i) * u);
                var c = Palette.Aim with { a = 0.95f - 0.2f * i };
                canvas.Fill(p => Vector2.Distance(p, dot) - r, c);
            }
        }
        return new Picture("icon/" + size, size, size, canvas.ToRgba());
    }

    /// <summary>The window's icons, one picture per size in <see cref="WindowSizes"/>.</summary>
    public static IReadOnlyList<Picture> ForWindow() => WindowSizes.Select(Draw).ToArray();

    /// <summary>The digit as two round-capped arcs meeting at a short middle bar, centred at <paramref name="c"/>.</summary>
    private static Func<Vector2, float> Digit3(Vector2 c, float blockSide)
    {
        float h = blockSide * 0.54f;
        float w = MathF.Max(1.6f, blockSide * 0.125f);
        float rt = 0.46f * (h - w) / 2f, rb = 0.54f * (h - w) / 2f;
        float top = c.Y - h / 2f + w / 2f;
        float cx = c.X - blockSide * 0.015f;
        var upper = new Vector2(cx, top + rt);
        var lower = new Vector2(cx, top + 2 * rt + rb);
        var joint = new Vector2(cx, top + 2 * rt);
        var barEnd = joint - new Vector2(rt * 0.45f, 0f);
        const float deg = MathF.PI / 180f;
        return p => MathF.Min(MathF.Min(
                Arc(p, upper, rt, -150f * deg, 90f * deg),
                Arc(p, lower, rb, -90f * deg, 150f * deg)),
            Segment(p, barEnd, joint)) - w / 2f;
    }

    /// <summary>Distance to a rectangle with rounded corners (negative inside).</summary>
    private static float RoundBox(Vector2 p, Vector2 min, Vector2 max, float radius)
    {
        var half = (max - min) / 2f;
        radius = MathF.Min(radius, MathF.Min(half.X, half.Y));
        var q = Vector2.Abs(p - (min + half)) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    /// <summary>Distance to a circular arc's centre line from angle <paramref name="from"/> to <paramref name="to"/> (y down, clockwise).</summary>
    private static float Arc(Vector2 p, Vector2 centre, float radius, float from, float to)
    {
        var d = p - centre;
        float a = MathF.Atan2(d.Y, d.X);
        if (a >= from && a <= to) return MathF.Abs(d.Length() - radius);
        var start = centre + radius * new Vector2(MathF.Cos(from), MathF.Sin(from));
        var end = centre + radius * new Vector2(MathF.Cos(to), MathF.Sin(to));
        return MathF.Min(Vector2.Distance(p, start), Vector2.Distance(p, end));
    }

    private static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>Premultiplied colour per pixel; shapes are laid over in the order they are filled.</summary>
    private sealed class Canvas(int size)
    {
        private readonly Vector4[] px = new Vector4[size * size];

        /// <summary>Covers each pixel by how far its centre lies inside the shape (half a pixel of ramp either side of the edge).</summary>
        public void Fill(Func<Vector2, float> distance, Color color)
        {
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                {
                    float cover = Math.Clamp(0.5f - distance(new Vector2(x + 0.5f, y + 0.5f)), 0f, 1f);
                    if (cover <= 0f) continue;
                    float a = color.a * cover;
                    ref var dst = ref px[y * size + x];
                    dst = new Vector4(color.r * a, color.g * a, color.b * a, a) + dst * (1f - a);
                }
        }

        public byte[] ToRgba()
        {
            var rgba = new byte[px.Length * 4];
            for (int i = 0; i < px.Length; i++)
            {
                var v = px[i];
                float a = v.W;
                if (a <= 0f) continue;
                rgba[i * 4] = Byte(v.X / a);
                rgba[i * 4 + 1] = Byte(v.Y / a);
                rgba[i * 4 + 2] = Byte(v.Z / a);
                rgba[i * 4 + 3] = Byte(a);
            }
            return rgba;
        }

        private static byte Byte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);
    }
}
