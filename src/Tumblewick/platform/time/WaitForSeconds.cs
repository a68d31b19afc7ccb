namespace Tumblewick.Platform;

/// <summary>Yield this to resume after the given seconds of game time.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}
