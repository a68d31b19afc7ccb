namespace Tumblewick.Platform;

public enum ShapeKind
{
    Circle,
    Rect,
    Triangle,
    Pentagon,
    Polygon,
    Ring,
}
