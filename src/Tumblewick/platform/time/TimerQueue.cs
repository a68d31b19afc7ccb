namespace Tumblewick.Platform;

/// <summary>Named delayed calls measured in game (scaled) time.</summary>
public sealed class TimerQueue
{
    private sealed class Entry
    {
        public required Component Owner;
        public required string Name;
        public required double Due;
        public required Action Action;
        public bool Cancelled;
    }

    private readonly List<Entry> entries = new();
    private readonly Clock clock;

    public TimerQueue(Clock clock) => this.clock = clock;

    public int Count => entries.Count;

    internal void Schedule(Component owner, string name, float delay, Action action) =>
        entries.Add(new Entry { Owner = owner, Name = name, Due = clock.time + Math.Max(0f, delay), Action = action });

    internal void Cancel(Component owner, string name)
    {
        foreach (var e in entries)
            if (e.Owner == owner && e.Name == name) e.Cancelled = true;
        entries.RemoveAll(static e => e.Cancelled);
    }

    internal void CancelAll(Component owner)
    {
        foreach (var e in entries)
            if (e.Owner == owner) e.Cancelled = true;
        entries.RemoveAll(static e => e.Cancelled);
    }

    /// <summary>Drops the calls of destroyed objects (a scene change), which would never run.</summary>
    internal void RemoveDestroyed()
    {
        foreach (var e in entries)
            if (e.Owner.gameObject.IsDestroyed) e.Cancelled = true;
        entries.RemoveAll(static e => e.Cancelled);
    }

    internal bool IsPending(Component owner, string name)
    {
        foreach (var e in entries)
            if (e.Owner == owner && e.Name == name && !e.Cancelled) return true;
        return false;
    }

    /// <summary>Runs, in scheduling order, every call whose time has come.</summary>
    internal void RunDue()
    {
        if (entries.Count == 0) return;
        double now = clock.time;
        // Calls may schedule or cancel others: pick the due ones first.
        List<Entry>? due = null;
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (e.Due <= now + 1e-9 && !e.Cancelled) (due ??= new()).Add(e);
        }
        if (due == null) return;
        // Each stays queued until its turn, so an earlier call of this batch can still cancel it.
        foreach (var e in due)
        {
            if (e.Cancelled) continue;
            entries.Remove(e);
            if (e.Owner.gameObject.IsDestroyed) continue;
            e.Action();
        }
    }
}
