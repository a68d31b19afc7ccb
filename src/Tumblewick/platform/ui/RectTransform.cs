using System.Numerics;

namespace Tumblewick.Platform;

/// <summary>
/// An interface rectangle: its size in local units around its object's position.
/// <para>
/// Placement inside the parent object's rectangle follows anchors: <see cref="anchorMin"/> and
/// <see cref="anchorMax"/> are fractions (0..1) of the parent's rectangle; equal anchors pin a
/// point, different anchors stretch with the parent. <see cref="sizeDelta"/> is the size added
/// to the span between the anchors (with equal anchors it is simply the size), and
/// <see cref="anchoredPosition"/> is the pivot's offset from the anchor point that the pivot
/// picks between the anchors. Layout is done only when asked (<see cref="Layout"/>,
/// <see cref="LayoutChildren"/>), not each frame, so screens lay out once when shown or resized.
/// </para>
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 current;

    public Vector2 anchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 anchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 anchoredPosition { get; set; }
    public Vector2 sizeDelta { get; set; }

    /// <summary>Where the object's position sits inside the rectangle (0.5, 0.5 = centre).</summary>
    public Vector2 pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>
    /// The rectangle's current size in local units. Setting it also adjusts
    /// <see cref="sizeDelta"/> so that the next layout keeps this size in the parent's current rectangle.
    /// </summary>
    public Vector2 size
    {
        get => current;
        set
        {
            current = value;
            var span = ParentRect() is { } p ? p.size * (anchorMax - anchorMin) : Vector2.Zero;
            sizeDelta = value - span;
        }
    }

    /// <summary>The rectangle in its own local units: bottom-left corner relative to the pivot, and size.</summary>
    public (Vector2 Min, Vector2 Size) LocalRect() => (-current * pivot, current);

    /// <summary>The parent object's rectangle, or null when the parent has none (a root of the layout).</summary>
    public RectTransform? ParentRect() => gameObject.Parent?.GetComponent<RectTransform>();

    /// <summary>
    /// Places this object in its parent's rectangle (local position and size; depth is kept),
    /// then lays out the rectangles below it. Without a parent rectangle the anchors all meet
    /// at the parent's origin: the position is <see cref="anchoredPosition"/> and the size <see cref="sizeDelta"/>.
    /// </summary>
    public void Layout()
    {
        var parent = ParentRect();
        Vector2 pMin = Vector2.Zero, pSize = Vector2.Zero;
        if (parent != null) (pMin, pSize) = parent.LocalRect();
        var lo = pMin + pSize * anchorMin;
        var hi = pMin + pSize * anchorMax;
        current = hi - lo + sizeDelta;
        var anchorPoint = lo + (hi - lo) * pivot;
        var p = anchorPoint + anchoredPosition;
        gameObject.localPosition = new Vector3(p.X, p.Y, gameObject.localPosition.Z);
        LayoutChildren();
    }

    /// <summary>Lays out every rectangle below this one (direct children with a rectangle, recursively), leaving this one as it is.</summary>
    public void LayoutChildren()
    {
        foreach (var child in gameObject.Children)
            child.GetComponent<RectTransform>()?.Layout();
    }

    /// <summary>The rectangle in world units: bottom-left corner and size (no rotation).</summary>
    public (Vector2 Min, Vector2 Size) WorldRect()
    {
        var s = gameObject.lossyScale;
        var p = gameObject.position;
        var worldSize = new Vector2(current.X * MathF.Abs(s.X), current.Y * MathF.Abs(s.Y));
        var min = new Vector2(p.X - worldSize.X * pivot.X, p.Y - worldSize.Y * pivot.Y);
        return (min, worldSize);
    }

    /// <summary>The rectangle in screen pixels (origin bottom left, y up) as the camera shows it.</summary>
    public (Vector2 Min, Vector2 Size) ScreenRect(Camera camera)
    {
        var (min, sz) = WorldRect();
        var a = camera.WorldToScreenPoint(new Vector3(min, 0f));
        var b = camera.WorldToScreenPoint(new Vector3(min + sz, 0f));
        return (a, b - a);
    }

    /// <summary>Whether a screen point (pixels, origin bottom left) lies inside the rectangle as the camera shows it.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint, Camera camera)
    {
        var (min, size) = ScreenRect(camera);
        var max = min + size;
        return screenPoint.X >= MathF.Min(min.X, max.X) && screenPoint.X <= MathF.Max(min.X, max.X)
            && screenPoint.Y >= MathF.Min(min.Y, max.Y) && screenPoint.Y <= MathF.Max(min.Y, max.Y);
    }
}
