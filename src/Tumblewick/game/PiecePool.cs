using Tumblewick.Platform;

namespace Tumblewick;

/// <summary>
/// Idle pieces of one kind, oldest first. A piece returned twice is queued once. Pieces whose
/// scene is gone (a reloaded scene, another test's scene) are skipped when taking.
/// </summary>
public sealed class PiecePool<T> where T : Component
{
    private readonly Queue<T> queue = new();
    private readonly HashSet<T> members = new(ReferenceEqualityComparer.Instance);

    public int Count => queue.Count;

    public IEnumerable<T> Items => queue;

    public bool Contains(T piece) => members.Contains(piece);

    /// <summary>Pooled pieces that <see cref="TakeOldest"/> would hand out in <paramref name="scene"/>.</summary>
    public int CountIn(Scene scene)
    {
        int n = 0;
        foreach (var p in queue)
            if (!p.gameObject.IsDestroyed && p.gameObject.Scene == scene) n++;
        return n;
    }

    /// <summary>Whether a pooled piece is active itself (a fault of the bookkeeping).</summary>
    public bool AnyActiveSelf()
    {
        foreach (var p in queue)
            if (p.gameObject.activeSelf) return true;
        return false;
    }

    public void Return(T piece)
    {
        if (members.Add(piece)) queue.Enqueue(piece);
    }

    public T? TakeOldest(Scene scene)
    {
        while (queue.Count > 0)
        {
            var piece = queue.Dequeue();
            members.Remove(piece);
            if (!piece.gameObject.IsDestroyed && piece.gameObject.Scene == scene) return piece;
        }
        return null;
    }

    public void Clear()
    {
        queue.Clear();
        members.Clear();
    }
}
