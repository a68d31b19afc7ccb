using System.Numerics;

namespace Tumblewick;

/// <summary>
/// Where a rectangle hangs in its parent: its anchors and its pivot. A rectangle's position is
/// its pivot's offset from the anchor point, so (0, -48) at <see cref="Top"/> puts its top edge
/// 48 below the parent's. <see cref="Fill"/> stretches over the whole parent.
/// </summary>
public readonly record struct Spot(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot)
{
    private static Spot At(float x, float y) => new(new(x, y), new(x, y), new(x, y));

    public static readonly Spot Center = At(0.5f, 0.5f);
    public static readonly Spot Top = At(0.5f, 1f);
    public static readonly Spot Bottom = At(0.5f, 0f);
    public static readonly Spot Left = At(0f, 0.5f);
    public static readonly Spot Right = At(1f, 0.5f);
    public static readonly Spot TopLeft = At(0f, 1f);
    public static readonly Spot TopRight = At(1f, 1f);
    public static readonly Spot BottomLeft = At(0f, 0f);
    public static readonly Spot BottomRight = At(1f, 0f);
    public static readonly Spot Fill = new(Vector2.Zero, Vector2.One, new(0.5f, 0.5f));

    /// <summary>Across the parent's top edge: the size's x is added to the parent's width.</summary>
    public static readonly Spot TopStretch = new(new(0f, 1f), Vector2.One, new(0.5f, 1f));

    /// <summary>Across the parent's bottom edge.</summary>
    public static readonly Spot BottomStretch = new(Vector2.Zero, new(1f, 0f), new(0.5f, 0f));
}
