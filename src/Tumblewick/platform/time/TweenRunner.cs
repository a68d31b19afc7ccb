using System.Numerics;

namespace Tumblewick.Platform;

/// <summary>Advances tweens each frame; completion callbacks run after the final value is set.</summary>
public sealed class TweenRunner
{
    /// <summary>Tweens made up front: more than play runs at once (the blocks of the bottom rows shaking, power-ups coming and going).</summary>
    private const int Stocked = 32;

    private readonly List<Tween> tweens = new(Stocked);
    private readonly List<Tween> running = new(Stocked);
    // Tweens are reused: play starts them every round, and a frame should not allocate.
    private readonly Stack<Tween> spare = new(Stocked);
    // Tweens that ended during an update; that update's snapshot may still hold them.
    private readonly List<Tween> endedWhileRunning = new(Stocked);
    private bool updating;
    private readonly Clock clock;
    private readonly Random shakeRandom = new(12345);

    public TweenRunner(Clock clock)
    {
        this.clock = clock;
        for (int i = 0; i < Stocked; i++) spare.Push(new Tween { Target = null!, Kind = TweenKind.ScaleTo, Reusable = true });
    }

    public int Count => tweens.Count;

    public Tween ScaleTo(GameObject target, Vector3 scale, float time, float delay = 0, EaseType ease = EaseType.Linear, Action? onComplete = null) =>
        Add(Make(target, TweenKind.ScaleTo, scale, time, delay, ease, onComplete));

    public Tween ShakePosition(GameObject target, Vector3 amountWorld, float time, float delay = 0, Action? onComplete = null) =>
        Add(Make(target, TweenKind.ShakePosition, amountWorld, time, delay, EaseType.Linear, onComplete));

    private Tween Make(GameObject target, TweenKind kind, Vector3 value, float time, float delay, EaseType ease, Action? onComplete)
    {
        var t = spare.Count > 0 ? spare.Pop() : new Tween { Target = target, Kind = kind, Reusable = true };
        t.Reset(target, kind, value, time, delay, ease, onComplete);
        return t;
    }

    public Tween Add(Tween t)
    {
        tweens.Add(t);
        return t;
    }

    /// <summary>Stops every tween running on <paramref name="target"/>, leaving it where it is.</summary>
    public void Stop(GameObject target)
    {
        for (int i = tweens.Count - 1; i >= 0; i--)
        {
            if (tweens[i].Target != target) continue;
            var t = tweens[i];
            tweens.RemoveAt(i);
            End(t);
        }
    }

    /// <summary>Drops the tweens of destroyed objects (a scene change) at once rather than at the next update.</summary>
    internal void RemoveDestroyed()
    {
        for (int i = tweens.Count - 1; i >= 0; i--)
        {
            if (!tweens[i].Target.IsDestroyed) continue;
            var t = tweens[i];
            tweens.RemoveAt(i);
            End(t);
        }
    }

    public bool IsTweening(GameObject target)
    {
        foreach (var t in tweens)
            if (t.Target == target) return true;
        return false;
    }

    internal void Update()
    {
        if (tweens.Count == 0) return;
        running.Clear();
        running.AddRange(tweens); // completion callbacks may start or stop tweens
        updating = true;
        try
        {
            Advance();
        }
        finally
        {
            updating = false;
            running.Clear();
            foreach (var t in endedWhileRunning) Recycle(t);
            endedWhileRunning.Clear();
        }
    }

    private void Advance()
    {
        foreach (var t in running)
        {
            if (t.IsDone) continue;
            if (t.Target.IsDestroyed) { Remove(t); continue; }
            t.Elapsed += t.IgnoreTimeScale ? clock.unscaledDeltaTime : clock.deltaTime;
            if (t.Elapsed < t.Delay) continue;
            if (!t.Begun)
            {
                t.Begun = true;
                t.From = t.Target.localScale;
                t.Origin = t.Target.localPosition;
            }
            double run = t.Elapsed - t.Delay;
            float p = t.Duration <= 0 || run >= t.Duration - 1e-6 ? 1f : (float)Math.Clamp(run / t.Duration, 0.0, 1.0);
            Apply(t, p);
            if (p >= 1f)
            {
                Remove(t);
                t.OnComplete?.Invoke();
            }
        }
    }

    private void Remove(Tween t)
    {
        int i = tweens.Count - 1;
        while (i >= 0 && !ReferenceEquals(tweens[i], t)) i--;
        if (i >= 0) tweens.RemoveAt(i);
        End(t);
    }

    private void End(Tween t)
    {
        t.IsDone = true;
        if (!t.Reusable) return;
        if (updating) endedWhileRunning.Add(t);
        else Recycle(t);
    }

    private void Recycle(Tween t)
    {
        t.Release();
        spare.Push(t);
    }

    private void Apply(Tween t, float p)
    {
        switch (t.Kind)
        {
            case TweenKind.ScaleTo:
                float e = Ease.Evaluate(t.Ease, p);
                // From 1 to 3 with e = 0.5 gives 2; an e outside 0 to 1, as the Back curves
                // produce, carries the scale past either end.
                t.Target.localScale = t.From + (t.Value - t.From) * e;
                break;
            case TweenKind.ShakePosition:
                if (p >= 1f)
                {
                    // The last step puts the target back exactly where the shake began, with no
                    // leftover offset.
                    t.Target.localPosition = t.Origin;
                    break;
                }
                // Amplitude is in world units: bring it into the parent's local units.
                var parentScale = t.Target.Parent?.lossyScale ?? Vector3.One;
                // The shake fades linearly and ignores Ease. With amplitude 10, p = 0.5 and a
                // parent scale of 2, the offset on that axis stays within 10 * 0.5 / 2 = 2.5 local
                // units.
                float decay = 1f - p;
                var offset = new Vector3(
                    (float)(shakeRandom.NextDouble() * 2 - 1) * t.Value.X * decay / NonZero(parentScale.X),
                    (float)(shakeRandom.NextDouble() * 2 - 1) * t.Value.Y * decay / NonZero(parentScale.Y),
                    0f);
                // Offsets start from Origin rather than the current position, so they do not add
                // up over frames.
                t.Target.localPosition = t.Origin + offset;
                break;
        }
    }

    /// <summary>
    /// A scale of nearly zero counts as 1 to avoid dividing by it. The sign is dropped, as the
    /// random offset goes both ways anyway.
    /// </summary>
    private static float NonZero(float v) => MathF.Abs(v) < 1e-9f ? 1f : MathF.Abs(v);
}
