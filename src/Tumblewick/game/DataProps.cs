using System.Numerics;

namespace Tumblewick;

/// <summary>One power-up of a saved game that was not taken yet.</summary>
public sealed class DataProps
{
    public int typeIndex;
    public Vector2 colRow;
    public bool isHalfRow;
}
