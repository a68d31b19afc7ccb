using System.Numerics;
using Tumblewick.Platform;

namespace Tumblewick.Tests;

/// <summary>
/// A drawing surface that keeps the centre of every filled circle and, into an optional shared
/// log, every clip as "clip x,y wxh" and "unclip"; it draws nothing else.
/// </summary>
internal sealed class RecordingSurface(List<string>? log = null) : IDrawSurface
{
    public readonly List<Vector2> Circles = new();

    public void FillCircle(Vector2 center, float radius, Color color) => Circles.Add(center);
    public void RingArc(Vector2 center, float innerRadius, float outerRadius, float startDeg, float endDeg, Color color) { }
    public void FillConvex(ReadOnlySpan<Vector2> points, Color color) { }
    public void Line(Vector2 a, Vector2 b, float thickness, Color color) { }
    public void Text(string text, Vector2 position, float pixelSize, Color color, TextAlign align, float rotationDeg = 0f) { }
    public Vector2 MeasureText(string text, float pixelSize) => Vector2.Zero;
    public void Picture(Picture picture, Vector2 center, Vector2 size, float rotationDeg, Color tint) { }
    public void PushClip(int x, int y, int width, int height) => log?.Add($"clip {x},{y} {width}x{height}");
    public void PopClip() => log?.Add("unclip");
}
