namespace Tumblewick;

/// <summary>One ball of a saved game: only its size is kept; every restored ball starts in the launcher.</summary>
public sealed class DataDots
{
    public bool isDouble;
}
