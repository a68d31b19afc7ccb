namespace Tumblewick.Platform;

/// <summary>
/// An element that takes the mouse wheel while the pointer is over it (it or a parent of the
/// topmost element there). Positive turns are away from the user: the view should move up.
/// </summary>
public interface IScrollHandler
{
    void OnScroll(float wheel);
}
