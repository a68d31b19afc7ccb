namespace Tumblewick.Platform;

/// <summary>
/// A named clip: a length in seconds, whether it loops, keyed tracks and timed events.
/// Built once and shared; the animator keeps everything that belongs to one playing object.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<AnimationTrack> tracks = new();
    private readonly List<AnimationEvent> events = new();

    public AnimationClip(string name, float length, bool loop = false)
    {
        if (!float.IsFinite(length) || length < 0) throw new ArgumentOutOfRangeException(nameof(length));
        this.name = name;
        this.length = length;
        this.loop = loop;
    }

    public string name { get; }
    public float length { get; }
    public bool loop { get; }
    public IReadOnlyList<AnimationTrack> Tracks => tracks;

    /// <summary>In time order (ties keep the order they were added in).</summary>
    public IReadOnlyList<AnimationEvent> Events => events;

    internal List<AnimationEvent> EventList => events;

    public AnimationClip AddTrack(AnimationTrack track)
    {
        tracks.Add(track ?? throw new ArgumentNullException(nameof(track)));
        return this;
    }

    public AnimationClip AddTrack(AnimatedProperty property, string path, params AnimationKey[] keys) =>
        AddTrack(new AnimationTrack(property, path, keys));

    /// <summary>Keys on the animated object itself.</summary>
    public AnimationClip AddTrack(AnimatedProperty property, params AnimationKey[] keys) => AddTrack(property, "", keys);

    public AnimationClip AddEvent(float time, Action callback)
    {
        var ev = new AnimationEvent(time, callback);
        int i = events.Count;
        while (i > 0 && events[i - 1].time > time) i--;
        events.Insert(i, ev);
        return this;
    }
}
