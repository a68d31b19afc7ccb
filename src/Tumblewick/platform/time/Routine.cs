/*
 * Holds the state of one routine for RoutineRunner, which advances the enumerator on top of the
 * stack and records in the wait fields what the last yield asked for.
 */
using System.Collections;

namespace Tumblewick.Platform;

/// <summary>A running resumable routine; nested enumerators run to completion in place.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> Stack = new();
    /// <summary>
    /// Negative infinity means no timed wait, because any clock reading is past it.
    /// </summary>
    internal double ResumeAtScaled = double.NegativeInfinity;
    internal double ResumeAtReal = double.NegativeInfinity;
    internal bool AtEndOfFrame;
    internal int NotBeforeFrame;
    internal Routine? Awaiting;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Stack.Push(body);
    }

    public Component Owner { get; }
    public bool IsDone { get; internal set; }
}
