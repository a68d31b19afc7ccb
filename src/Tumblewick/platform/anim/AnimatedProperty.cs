namespace Tumblewick.Platform;

/// <summary>What an animation track drives on its object.</summary>
public enum AnimatedProperty
{
    /// <summary>Local scale on x and y together (z is left alone: nothing is deep).</summary>
    Scale,
    ScaleX,
    ScaleY,
    /// <summary>Offset on x from where the object rests; the rest position is never lost.</summary>
    PositionX,
    PositionY,
    /// <summary>Multiplies the alpha of every renderer on the object and below it.</summary>
    Alpha,
}
