using System.Numerics;

namespace Tumblewick.Platform;

/// <summary>
/// An element that follows a pointer dragged across it. The <see cref="EventSystem"/> starts a
/// drag once a press has moved past a small threshold, on the nearest drag handler among the
/// pressed object and its parents; that press then ends without a click. Positions and deltas
/// are screen pixels, origin bottom left, y up.
/// </summary>
public interface IDragHandler
{
    /// <summary>The drag starts; the position is where the press began.</summary>
    void OnBeginDrag(Vector2 screenPosition);

    /// <summary>The pointer moved by this much since the last call (the first call covers the threshold too).</summary>
    void OnDrag(Vector2 delta);

    void OnEndDrag(Vector2 screenPosition);
}
