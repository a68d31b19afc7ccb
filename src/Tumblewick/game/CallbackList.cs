namespace Tumblewick;

/// <summary>
/// An ordered list of per-frame callbacks. A call runs every member once, in the order added,
/// over the list as it stood when the call began: a member added meanwhile first runs next
/// time, and one removed meanwhile still runs if it came later. No allocation per call.
/// </summary>
public sealed class CallbackList
{
    private readonly List<Game.OnInvokeUpdate> members = new();
    private Game.OnInvokeUpdate[] snapshot = new Game.OnInvokeUpdate[64];
    private bool calling;

    public int Count => members.Count;

    public void Add(Game.OnInvokeUpdate callback) => members.Add(callback);

    /// <summary>Removes the last occurrence, as removing a delegate does.</summary>
    public void Remove(Game.OnInvokeUpdate callback)
    {
        int i = members.LastIndexOf(callback);
        if (i >= 0) members.RemoveAt(i);
    }

    public bool Contains(Game.OnInvokeUpdate callback) => members.Contains(callback);

    public void Invoke(float timDelta)
    {
        int n = members.Count;
        if (n == 0) return;
        // A nested call (a member calling the list again) gets its own snapshot.
        Game.OnInvokeUpdate[] buffer;
        if (calling) buffer = new Game.OnInvokeUpdate[n];
        else
        {
            if (snapshot.Length < n) snapshot = new Game.OnInvokeUpdate[Math.Max(n, snapshot.Length * 2)];
            buffer = snapshot;
        }
        members.CopyTo(buffer);
        bool outer = !calling;
        calling = true;
        try
        {
            for (int i = 0; i < n; i++) buffer[i](timDelta);
        }
        finally
        {
            if (outer) calling = false;
        }
    }
}
