namespace Tumblewick.Platform;

/// <summary>An axis-aligned rectangle; y is its bottom edge.</summary>
public record struct Rect(float x, float y, float width, float height);
