using System.Numerics;

namespace Tumblewick.Platform;

/// <summary>
/// One running tween on one object. A tween the runner makes itself (<see cref="TweenRunner.ScaleTo"/>,
/// <see cref="TweenRunner.ShakePosition"/>) is reused once it is done: hold it only while it runs.
/// </summary>
public sealed class Tween
{
    internal Vector3 From;
    internal Vector3 Origin;
    internal bool Begun;
    internal double Elapsed; // summed in double: frame times in float fall short of whole durations
    internal bool Reusable;

    private GameObject target = null!;
    private TweenKind kind;
    private Vector3 value;
    private float duration;
    private float delay;
    private EaseType ease = EaseType.Linear;
    private Action? onComplete;
    private bool ignoreTimeScale;

    public required GameObject Target { get => target; init => target = value; }
    public required TweenKind Kind { get => kind; init => kind = value; }
    /// <summary>Scale-to: the target scale. Shake: the amplitude in world units per axis.</summary>
    public Vector3 Value { get => value; init => this.value = value; }
    public float Duration { get => duration; init => duration = value; }
    public float Delay { get => delay; init => delay = value; }
    public EaseType Ease { get => ease; init => ease = value; }
    public Action? OnComplete { get => onComplete; init => onComplete = value; }
    public bool IgnoreTimeScale { get => ignoreTimeScale; init => ignoreTimeScale = value; }
    public bool IsDone { get; internal set; }

    /// <summary>Makes a spare tween of the runner's a new one.</summary>
    internal void Reset(GameObject target, TweenKind kind, Vector3 value, float duration, float delay, EaseType ease, Action? onComplete)
    {
        this.target = target;
        this.kind = kind;
        this.value = value;
        this.duration = duration;
        this.delay = delay;
        this.ease = ease;
        this.onComplete = onComplete;
        ignoreTimeScale = false;
        From = Origin = Vector3.Zero;
        Begun = false;
        Elapsed = 0;
        IsDone = false;
    }

    /// <summary>Lets go of the target and the callback: a spare tween must not keep a scene alive.</summary>
    internal void Release()
    {
        target = null!;
        onComplete = null;
    }
}
