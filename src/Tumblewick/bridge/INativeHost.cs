namespace Tumblewick;

/// <summary>
/// What stands in for the phone's native plugin: it answers calls synchronously and queues the
/// callback messages it sends back, which the bridge objects collect on the main loop.
/// </summary>
public interface INativeHost
{
    /// <summary>Runs one call; the answer is a text, empty when the service has nothing to say.</summary>
    string Invoke(NativeChannel channel, int code, string text);

    /// <summary>Hands out the oldest callback message of the channel that is due by <paramref name="frame"/>.</summary>
    bool TryTakeCallback(NativeChannel channel, int frame, out string message);
}
