namespace Tumblewick.Platform;

/// <summary>One finger on the screen; position in pixels, origin at the bottom left, y up.</summary>
public readonly record struct Touch(int fingerId, System.Numerics.Vector2 position, TouchPhase phase);
