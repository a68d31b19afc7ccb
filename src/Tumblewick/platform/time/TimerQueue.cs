namespace Tumblewick.Platform;

/// <summary>Named delayed calls measured in game (scaled) time.</summary>
public sealed class TimerQueue
{
    private sealed class Entry
    {
        public Component Owner = null!;
        public string Name = "";
        public double Due;
        public Action Action = null!;
        public bool Cancelled;
    }

    private readonly List<Entry> entries = new();
    // Entries are reused: a round schedules its calls every time, and a frame should not allocate.
    private readonly Stack<Entry> spare = new();
    // Entries that left the queue while the due calls run; the running batch may still hold them.
    private readonly List<Entry> leftWhileRunning = new();
    private readonly List<Entry> dueScratch = new();
    private bool running;
    private readonly Clock clock;

    public TimerQueue(Clock clock) => this.clock = clock;

    public int Count => entries.Count;

    internal void Schedule(Component owner, string name, float delay, Action action)
    {
        var e = spare.Count > 0 ? spare.Pop() : new Entry();
        e.Owner = owner;
        e.Name = name;
        e.Due = clock.time + Math.Max(0f, delay);
        e.Action = action;
        e.Cancelled = false;
        entries.Add(e);
    }

    internal void Cancel(Component owner, string name)
    {
        foreach (var e in entries)
            if (e.Owner == owner && e.Name == name) e.Cancelled = true;
        DropCancelled();
    }

    internal void CancelAll(Component owner)
    {
        foreach (var e in entries)
            if (e.Owner == owner) e.Cancelled = true;
        DropCancelled();
    }

    /// <summary>Drops the calls of destroyed objects (a scene change), which would never run.</summary>
    internal void RemoveDestroyed()
    {
        foreach (var e in entries)
            if (e.Owner.gameObject.IsDestroyed) e.Cancelled = true;
        DropCancelled();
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
        if (entries.Count == 0 || running) return;
        double now = clock.time;
        // Calls may schedule or cancel others: pick the due ones first.
        var due = dueScratch;
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (e.Due <= now + 1e-9 && !e.Cancelled) due.Add(e);
        }
        if (due.Count == 0) return;
        running = true;
        try
        {
            // Each stays queued until its turn, so an earlier call of this batch can still cancel it.
            foreach (var e in due)
            {
                if (e.Cancelled) continue;
                entries.Remove(e);
                leftWhileRunning.Add(e);
                if (e.Owner.gameObject.IsDestroyed) continue;
                e.Action();
            }
        }
        finally
        {
            running = false;
            due.Clear();
            foreach (var e in leftWhileRunning) Recycle(e);
            leftWhileRunning.Clear();
        }
    }

    private void DropCancelled()
    {
        int kept = 0;
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (!e.Cancelled) entries[kept++] = e;
            else if (running) leftWhileRunning.Add(e);
            else Recycle(e);
        }
        entries.RemoveRange(kept, entries.Count - kept);
    }

    private void Recycle(Entry e)
    {
        // Let go of what the call held: a spare entry must not keep a scene alive.
        e.Owner = null!;
        e.Action = null!;
        e.Name = "";
        e.Cancelled = true;
        spare.Push(e);
    }
}
