using System.Numerics;

namespace Tumblewick.Platform;

/// <summary>
/// Drawing primitives in screen pixels (origin top left, y down), as a backend offers them.
/// The engine converts world and layout coordinates before calling. Text is one line drawn
/// with its vertical centre on <c>position.Y</c>; the measures it inherits say how wide.
/// </summary>
public interface IDrawSurface : ITextMeasure
{
    void FillCircle(Vector2 center, float radius, Color color);
    void RingArc(Vector2 center, float innerRadius, float outerRadius, float startDeg, float endDeg, Color color);
    void FillConvex(ReadOnlySpan<Vector2> points, Color color);
    void Line(Vector2 a, Vector2 b, float thickness, Color color);

    /// <summary>
    /// One ribbon through <paramref name="points"/>: each point has its own width and colour, and
    /// both blend smoothly to the next; neighbouring pieces share their edge, so nothing is
    /// drawn twice where they meet. The three spans are of the same length; fewer than two points draw nothing.
    /// </summary>
    void Polyline(ReadOnlySpan<Vector2> points, ReadOnlySpan<float> widths, ReadOnlySpan<Color> colors);
    void Text(string text, Vector2 position, float pixelSize, Color color, TextAlign align, float rotationDeg = 0f);

    /// <summary>The same in the bold face; a surface without one draws the regular face.</summary>
    void Text(string text, Vector2 position, float pixelSize, Color color, TextAlign align, float rotationDeg, bool bold) =>
        Text(text, position, pixelSize, color, align, rotationDeg);

    void Picture(Picture picture, Vector2 center, Vector2 size, float rotationDeg, Color tint);
    void PushClip(int x, int y, int width, int height);
    void PopClip();

    /// <summary>
    /// A hint that the drawing so far may go to the driver now, while other threads still
    /// prepare what comes next; a surface that holds nothing back ignores it.
    /// </summary>
    void SubmitPending() { }
}
