namespace Tumblewick.Platform;

/// <summary>Yield this to resume after the given seconds of real time.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}
