using System.Numerics;

namespace Tumblewick.Platform;

/// <summary>One running tween on one object.</summary>
public sealed class Tween
{
    internal Vector3 From;
    internal Vector3 Origin;
    internal bool Begun;
    internal double Elapsed; // summed in double: frame times in float fall short of whole durations

    public required GameObject Target { get; init; }
    public required TweenKind Kind { get; init; }
    /// <summary>Scale-to: the target scale. Shake: the amplitude in world units per axis.</summary>
    public Vector3 Value { get; init; }
    public float Duration { get; init; }
    public float Delay { get; init; }
    public EaseType Ease { get; init; } = EaseType.Linear;
    public Action? OnComplete { get; init; }
    public bool IgnoreTimeScale { get; init; }
    public bool IsDone { get; internal set; }
}
