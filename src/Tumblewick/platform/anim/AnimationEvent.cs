namespace Tumblewick.Platform;

/// <summary>A callback at a time in a clip; it runs once each time the playhead passes it.</summary>
public sealed class AnimationEvent
{
    public AnimationEvent(float time, Action callback)
    {
        if (!float.IsFinite(time) || time < 0) throw new ArgumentOutOfRangeException(nameof(time));
        this.time = time;
        this.callback = callback ?? throw new ArgumentNullException(nameof(callback));
    }

    public float time { get; }
    public Action callback { get; }
}
