namespace Tumblewick.Platform;

/// <summary>
/// An area that cuts off what lies inside it at its edges (a scroll view's viewport): renderers
/// that name it as their <see cref="Renderer.clip"/> draw only inside it, and the event router
/// lets no element below it take a press outside it.
/// </summary>
public interface IClipArea
{
    /// <summary>
    /// The area in screen pixels (origin bottom left, y up) as it shows now; null while it
    /// cuts nothing off (switched off, or nothing to show it through).
    /// </summary>
    Rect? clipRect { get; }
}
