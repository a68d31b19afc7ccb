/*
 * Drives routines by calling MoveNext on their innermost enumerator and turning each yielded value
 * into wait fields on the Routine. Start runs the body at once up to its first wait; after that,
 * ResumeFrame and ResumeEndOfFrame each pass over the list and advance the routines whose waits
 * are over. IsDone is the shared stop signal: it ends the loop in Advance, makes a pass skip the
 * routine and releases routines awaiting it.
 */
using System.Collections;

namespace Tumblewick.Platform;

/// <summary>Resumes routines each frame after the components' updates, and again at end of frame.</summary>
public sealed class RoutineRunner
{
    private readonly List<Routine> routines = new();
    private readonly List<Routine> resuming = new();
    private readonly Clock clock;

    public RoutineRunner(Clock clock) => this.clock = clock;

    public int Count => routines.Count;

    internal Routine Start(Component owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        if (!owner.isActiveAndEnabled)
        {
            r.IsDone = true; // a routine never starts on an inactive component
            return r;
        }
        // Listed before its first step, so that a body finishing at once is taken out again by
        // Stop.
        routines.Add(r);
        Advance(r);
        return r;
    }

    internal void Stop(Routine r)
    {
        r.IsDone = true;
        routines.Remove(r);
    }

    internal void StopAll(Component owner)
    {
        // Walks backwards so that RemoveAt does not shift entries still to be visited.
        for (int i = routines.Count - 1; i >= 0; i--)
        {
            if (routines[i].Owner != owner) continue;
            routines[i].IsDone = true;
            routines.RemoveAt(i);
        }
    }

    /// <summary>Stops the routines of destroyed objects (a scene change).</summary>
    internal void RemoveDestroyed()
    {
        for (int i = routines.Count - 1; i >= 0; i--)
        {
            if (!routines[i].Owner.gameObject.IsDestroyed) continue;
            routines[i].IsDone = true;
            routines.RemoveAt(i);
        }
    }

    internal void ResumeFrame() => Resume(endOfFrame: false);

    internal void ResumeEndOfFrame() => Resume(endOfFrame: true);

    private void Resume(bool endOfFrame)
    {
        if (routines.Count == 0) return;
        resuming.Clear();
        resuming.AddRange(routines); // resuming may start or stop routines
        foreach (var r in resuming)
        {
            // The copied list can still hold routines stopped earlier in this pass. The second
            // test leaves each routine to the pass it waits for.
            if (r.IsDone || r.AtEndOfFrame != endOfFrame) continue;
            // Only the frame pass checks this, so a routine yielding WaitForEndOfFrame can resume
            // within the same frame.
            if (!endOfFrame && clock.frameCount < r.NotBeforeFrame) continue;
            if (r.Awaiting != null && !r.Awaiting.IsDone) continue;
            // The small tolerance keeps rounding in the summed clock from costing an extra frame.
            // An unused wait is negative infinity and passes.
            if (clock.time + 1e-9 < r.ResumeAtScaled || clock.unscaledTime + 1e-9 < r.ResumeAtReal) continue;
            Advance(r);
        }
    }

    private void Advance(Routine r)
    {
        // The old wait is cleared before the body runs, so only the next yield decides when it
        // resumes.
        r.AtEndOfFrame = false;
        r.Awaiting = null;
        r.ResumeAtScaled = r.ResumeAtReal = double.NegativeInfinity;
        // A routine that yields during this frame's pass (or was started in an update) waits for the next frame.
        r.NotBeforeFrame = clock.frameCount + 1;
        while (!r.IsDone)
        {
            var top = r.Stack.Peek();
            if (!top.MoveNext())
            {
                // A finished nested enumerator hands control back to the one that yielded it
                // within the same step, without waiting a frame; when the last one is popped, the
                // routine is done.
                r.Stack.Pop();
                if (r.Stack.Count == 0) { Stop(r); return; }
                continue;
            }
            switch (top.Current)
            {
                case null:
                    return;
                case WaitForSeconds w:
                    r.ResumeAtScaled = clock.time + w.Seconds;
                    return;
                case WaitForSecondsRealtime w:
                    r.ResumeAtReal = clock.unscaledTime + w.Seconds;
                    return;
                case WaitForEndOfFrame:
                    r.AtEndOfFrame = true;
                    return;
                // Stopping the other routine also releases this one, since both finishing and
                // stopping set IsDone.
                case Routine other:
                    r.Awaiting = other;
                    return;
                // Loops on to run the nested body straight away, so entering it costs no frame.
                case IEnumerator nested:
                    r.Stack.Push(nested);
                    continue;
                // Any other yielded value waits for the next frame, as null does.
                default:
                    return;
            }
        }
    }
}
