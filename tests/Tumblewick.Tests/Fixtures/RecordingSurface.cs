using System.Numerics;
using Tumblewick.Platform;

namespace Tumblewick.Tests;

/// <summary>
/// A drawing surface that records the shapes and texts it is asked for and draws nothing. It
/// measures <see cref="CharWidth"/> × the pixel size a character and as tall as the pixel size,
/// or takes no room at all while that is 0. Clips go, as "clip x,y wxh" and
/// "unclip", into an optional log shared with other recorders.
/// </summary>
internal sealed class RecordingSurface(List<string>? log = null) : IDrawSurface
{
    /// <summary>The centre of every filled circle.</summary>
    public readonly List<Vector2> Circles = new();
    public readonly List<(Vector2 Center, float Inner, float Outer, float Start, float End)> Arcs = new();
    public readonly List<Vector2[]> Polygons = new();
    public readonly List<(Vector2 A, Vector2 B)> Lines = new();
    public readonly List<(Vector2[] Points, float[] Widths, Color[] Colors)> Polylines = new();
    public readonly List<(Vector2 Center, Vector2 Size)> Pictures = new();
    public readonly List<(string Text, Vector2 At, float Size, Color Color, TextAlign Align, bool Bold)> Texts = new();

    public float CharWidth { get; init; }

    public void FillCircle(Vector2 center, float radius, Color color) => Circles.Add(center);
    public void RingArc(Vector2 center, float innerRadius, float outerRadius, float startDeg, float endDeg, Color color) =>
        Arcs.Add((center, innerRadius, outerRadius, startDeg, endDeg));
    public void FillConvex(ReadOnlySpan<Vector2> points, Color color) => Polygons.Add(points.ToArray());
    public void Line(Vector2 a, Vector2 b, float thickness, Color color) => Lines.Add((a, b));
    public void Polyline(ReadOnlySpan<Vector2> points, ReadOnlySpan<float> widths, ReadOnlySpan<Color> colors) =>
        Polylines.Add((points.ToArray(), widths.ToArray(), colors.ToArray()));
    public void Text(string text, Vector2 position, float pixelSize, Color color, TextAlign align, float rotationDeg = 0f) =>
        Text(text, position, pixelSize, color, align, rotationDeg, false);
    public void Text(string text, Vector2 position, float pixelSize, Color color, TextAlign align, float rotationDeg, bool bold) =>
        Texts.Add((text, position, pixelSize, color, align, bold));
    public Vector2 MeasureText(string text, float pixelSize) =>
        CharWidth == 0f ? Vector2.Zero : new(text.Length * pixelSize * CharWidth, pixelSize);
    public void Picture(Picture picture, Vector2 center, Vector2 size, float rotationDeg, Color tint) => Pictures.Add((center, size));
    public void PushClip(int x, int y, int width, int height) => log?.Add($"clip {x},{y} {width}x{height}");
    public void PopClip() => log?.Add("unclip");
}
