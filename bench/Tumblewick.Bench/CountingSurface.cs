/*
 * Puts a tallying layer between the engine and a real drawing surface, so that one frame can be
 * counted while it is still drawn. CountFrame creates the layer, has the engine draw into it
 * inside the window's present callback, and turns the totals into a sentence afterwards. Drawing
 * calls raise a counter and then go on unchanged, while clipping and text measuring are forwarded
 * uncounted. The inner surface must be set first, because every call ends there.
 */
using System.Numerics;
using System.Reflection;
using Tumblewick.Platform;

namespace Tumblewick.Bench;

/// <summary>Passes drawing through and counts it: calls by kind and the points of the ribbons.</summary>
internal sealed class CountingSurface : IDrawSurface
{
    private IDrawSurface inner = null!;
    /// <summary>
    /// Nothing resets these, so an instance holds the totals of a single frame only because
    /// CountFrame makes a new one each time.
    /// </summary>
    private long circles, arcs, convex, lines, polylines, polylinePoints, texts, pictures;

    public void FillCircle(Vector2 center, float radius, Color color)
    {
        circles++;
        inner.FillCircle(center, radius, color);
    }

    public void RingArc(Vector2 center, float innerRadius, float outerRadius, float startDeg, float endDeg, Color color)
    {
        arcs++;
        inner.RingArc(center, innerRadius, outerRadius, startDeg, endDeg, color);
    }

    public void FillConvex(ReadOnlySpan<Vector2> points, Color color)
    {
        convex++;
        inner.FillConvex(points, color);
    }

    public void Line(Vector2 a, Vector2 b, float thickness, Color color)
    {
        lines++;
        inner.Line(a, b, thickness, color);
    }

    public void Polyline(ReadOnlySpan<Vector2> points, ReadOnlySpan<float> widths, ReadOnlySpan<Color> colors)
    {
        polylines++;
        // One call can carry any number of points, so both are kept: ribbons of 10 and 30 points
        // count as 2 ribbons and 40 points.
        polylinePoints += points.Length;
        inner.Polyline(points, widths, colors);
    }

    public void Text(string text, Vector2 position, float pixelSize, Color color, TextAlign align, float rotationDeg = 0f)
    {
        texts++;
        inner.Text(text, position, pixelSize, color, align, rotationDeg);
    }

    public void Text(string text, Vector2 position, float pixelSize, Color color, TextAlign align, float rotationDeg, bool bold)
    {
        texts++;
        inner.Text(text, position, pixelSize, color, align, rotationDeg, bold);
    }

    public void Picture(Picture picture, Vector2 center, Vector2 size, float rotationDeg, Color tint)
    {
        pictures++;
        inner.Picture(picture, center, size, rotationDeg, tint);
    }

    public void PushClip(int x, int y, int width, int height) => inner.PushClip(x, y, width, height);
    public void PopClip() => inner.PopClip();
    public Vector2 MeasureText(string text, float pixelSize) => inner.MeasureText(text, pixelSize);
    public float Advance(int codepoint, float pixelSize, bool bold) => inner.Advance(codepoint, pixelSize, bold);
    public float AscentRatio => inner.AscentRatio;
    public int FontGeneration => inner.FontGeneration;

    /// <summary>Draws one more frame of <paramref name="engine"/> (untimed) through a counter and says what it held.</summary>
    public static string CountFrame(RaylibBackend window, Engine engine)
    {
        // Looked up by name, so renaming the engine's method still compiles but throws here at run
        // time.
        var frame = typeof(Engine).GetMethod("DrawFrame", BindingFlags.Instance | BindingFlags.NonPublic)
                    ?? throw new MissingMethodException(nameof(Engine), "DrawFrame");
        var draw = frame.CreateDelegate<Action<IDrawSurface>>(engine);
        var c = new CountingSurface();
        window.Present(Color.black, s =>
        {
            // The real surface is known only inside the callback, so it is put in place just
            // before the draw.
            c.inner = s;
            draw(c);
        });
        return Program.F($"a frame draws {c.pictures} pictures, {c.polylines} ribbons ({c.polylinePoints} points), {c.lines} lines, {c.circles} circles, {c.arcs} arcs, {c.convex} polygons, {c.texts} texts");
    }
}
