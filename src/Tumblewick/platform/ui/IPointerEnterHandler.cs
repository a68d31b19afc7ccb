namespace Tumblewick.Platform;

/// <summary>
/// An element told when the mouse comes over it: it has become the topmost element under the
/// pointer (an element covered by another, an overlay's backdrop for one, is not under it).
/// </summary>
public interface IPointerEnterHandler
{
    void OnPointerEnter();
}
