using System.Numerics;

namespace Tumblewick;

/// <summary>One block of a saved game: shape, cell, half-row flag, number left.</summary>
public sealed class DataBlocks
{
    public int typeIndex;
    public Vector2 colRow;
    public bool isHalfRow;
    public long number;
}
