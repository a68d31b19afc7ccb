namespace Tumblewick;

/// <summary>
/// Callback messages waiting for the main loop. A message is due from the frame after the one it
/// was posted in, so a listener never runs inside the call that caused it.
/// </summary>
public sealed class NativeCallbackQueue
{
    private readonly List<(NativeChannel channel, string message, int dueFrame)> pending = new();

    public int Count => pending.Count;

    public void Post(NativeChannel channel, string message, int postedFrame) =>
        pending.Add((channel, message, postedFrame + 1));

    /// <summary>Messages of one channel leave in the order they were posted.</summary>
    public bool TryTake(NativeChannel channel, int frame, out string message)
    {
        for (int i = 0; i < pending.Count; i++)
        {
            var p = pending[i];
            if (p.channel != channel) continue;
            if (p.dueFrame > frame) break;
            pending.RemoveAt(i);
            message = p.message;
            return true;
        }
        message = "";
        return false;
    }
}
