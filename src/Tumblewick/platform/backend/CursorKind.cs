namespace Tumblewick.Platform;

/// <summary>The mouse pointer's shape over the window.</summary>
public enum CursorKind
{
    /// <summary>The system's arrow.</summary>
    Default = 0,

    /// <summary>The pointing hand: what is under it can be pressed.</summary>
    Hand = 1,
}
