using System.Numerics;

namespace Tumblewick.Platform;

/// <summary>A user-interface element that receives pointer events (a button, a scroll view…).</summary>
public interface IPointerTarget
{
    /// <summary>Whether the element takes pointer events at this screen point right now.</summary>
    bool HitTest(Vector2 screenPoint);
}
