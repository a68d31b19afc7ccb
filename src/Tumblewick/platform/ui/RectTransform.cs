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
/// picks between the anchors. <see cref="offsetMin"/> and <see cref="offsetMax"/> say the same by
/// the corners: where the lower-left and upper-right corners sit from their anchors. Layout is
/// done only when asked (<see cref="Layout"/>, <see cref="LayoutChildren"/>), not each frame:
/// screens lay out when built, and the interface root's <see cref="CanvasScaler"/> lays the
/// whole tree out again when the screen changes size.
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
    /// Whether a layout of the parent places this rectangle. Off for a rectangle whose place and
    /// size its owner keeps (the play field, set up for the screen it was started on): a layout
    /// from above then leaves it where it is and only lays out the rectangles below it.
    /// </summary>
    public bool followsParent { get; set; } = true;

    /// <summary>
    /// The lower-left corner's offset from the lower-left anchor. Setting it moves that corner
    /// only: the upper-right corner stays (the pivot keeps its share of the new size).
    /// </summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var max = offsetMax;
            sizeDelta = max - value;
            anchoredPosition = value + sizeDelta * pivot;
        }
    }

    /// <summary>
    /// The upper-right corner's offset from the upper-right anchor. Setting it moves that corner
    /// only: a stretched screen takes a top inset as <c>offsetMax = (0, -inset)</c>.
    /// </summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var min = offsetMin;
            sizeDelta = value - min;
            anchoredPosition = min + sizeDelta * pivot;
        }
    }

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

    /// <summary>
    /// Lays out every rectangle below this one (direct children with a rectangle, recursively,
    /// inactive ones too so they show right when they open), leaving this one as it is.
    /// </summary>
    public void LayoutChildren()
    {
        var children = gameObject.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i].GetComponent<RectTransform>() is not { } rect) continue;
            if (rect.followsParent) rect.Layout();
            else rect.LayoutChildren();
        }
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

    /// <summary>The rectangle in screen pixels as <see cref="ScreenRect"/>, with a size that is never negative (a mirrored parent).</summary>
    public Rect ScreenBounds(Camera camera)
    {
        var (a, size) = ScreenRect(camera);
        var b = a + size;
        var min = Vector2.Min(a, b);
        var max = Vector2.Max(a, b);
        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    /// <summary>Whether a screen point (pixels, origin bottom left) lies inside the rectangle as the camera shows it.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint, Camera camera) => Contains(ScreenBounds(camera), screenPoint);

    /// <summary>
    /// Whether a screen point lies inside the rectangle as its own engine's camera shows it
    /// (not whichever engine is current: tests run several); false without a camera.
    /// </summary>
    public bool ContainsScreenPoint(Vector2 screenPoint) => Engine.MainCamera is { } camera && ContainsScreenPoint(screenPoint, camera);

    /// <summary>The same test for the rectangle on a component's object; false when it has none.</summary>
    public static bool Hit(Component c, Vector2 screenPoint) => c.gameObject.GetComponent<RectTransform>()?.ContainsScreenPoint(screenPoint) == true;

    /// <summary>Whether a point lies inside a rectangle, its edges included.</summary>
    public static bool Contains(Rect r, Vector2 p) => p.X >= r.x && p.X <= r.x + r.width && p.Y >= r.y && p.Y <= r.y + r.height;
}
