namespace Tumblewick.Platform;

/// <summary>Keyed values of one property on the animated object or on a child found by path.</summary>
public sealed class AnimationTrack
{
    private readonly AnimationKey[] keys;

    /// <param name="path">"" for the animated object itself, else child names joined by '/'.</param>
    public AnimationTrack(AnimatedProperty property, string path, params AnimationKey[] keys)
    {
        if (keys == null || keys.Length == 0) throw new ArgumentException("A track needs at least one key.", nameof(keys));
        foreach (var k in keys)
            if (!float.IsFinite(k.time) || !float.IsFinite(k.value)) throw new ArgumentException("Keys need finite times and values.", nameof(keys));
        this.property = property;
        this.path = path ?? "";
        PathSegments = this.path.Length == 0 ? [] : this.path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        // Stable, so two keys at one time make a jump from the first value to the second.
        this.keys = keys.OrderBy(static k => k.time).ToArray();
    }

    public AnimatedProperty property { get; }
    public string path { get; }
    public IReadOnlyList<AnimationKey> Keys => keys;
    internal string[] PathSegments { get; }

    /// <summary>The value at <paramref name="t"/>: the first key before it, the last after it.</summary>
    public float Evaluate(float t)
    {
        var k = keys;
        if (t < k[0].time) return k[0].value;
        for (int i = 1; i < k.Length; i++)
        {
            if (t >= k[i].time) continue;
            var a = k[i - 1];
            var b = k[i];
            float u = (t - a.time) / (b.time - a.time);
            return a.value + (b.value - a.value) * Ease.Evaluate(b.ease, u);
        }
        return k[^1].value;
    }
}
