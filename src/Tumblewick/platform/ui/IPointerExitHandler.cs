namespace Tumblewick.Platform;

/// <summary>
/// An element told when the mouse leaves it: something else is topmost under the pointer now,
/// or nothing is, or the element stopped taking pointer events (hidden, switched off).
/// </summary>
public interface IPointerExitHandler
{
    void OnPointerExit();
}
