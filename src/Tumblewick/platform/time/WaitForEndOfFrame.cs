namespace Tumblewick.Platform;

/// <summary>Yield this to resume once the frame has been drawn.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}
