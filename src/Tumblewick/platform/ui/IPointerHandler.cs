using System.Numerics;

namespace Tumblewick.Platform;

/// <summary>
/// An interface element told about presses by the <see cref="EventSystem"/>: down when a press
/// starts over it, up when that press ends (wherever the pointer is), click when it ends over it.
/// Positions are screen pixels, origin bottom left, y up.
/// </summary>
public interface IPointerHandler
{
    void OnPointerDown(Vector2 screenPosition);
    void OnPointerUp(Vector2 screenPosition);
    void OnPointerClick(Vector2 screenPosition);
}
