namespace Tumblewick.Platform;

public enum ShapeKind
{
    Circle,
    Rect,
    Triangle,
    Pentagon,
    Polygon,
    Ring,
    /// <summary>A rectangle of <c>size</c> with corners of <c>cornerRadius</c>.</summary>
    RoundedRect,
}
