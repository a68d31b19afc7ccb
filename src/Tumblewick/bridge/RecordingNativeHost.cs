namespace Tumblewick;

/// <summary>
/// A host for tests: it records every call, answers what it was told to (else the empty text),
/// and delivers the callback messages a test posts from the next frame on, as a phone would.
/// </summary>
public sealed class RecordingNativeHost : INativeHost
{
    private readonly Dictionary<(NativeChannel, int), string> answers = new();
    private readonly NativeCallbackQueue callbacks = new();
    private readonly Func<int> frameClock;

    public RecordingNativeHost(Func<int>? frameClock = null) =>
        this.frameClock = frameClock ?? (static () => NativeBridge.CurrentFrame);

    public List<NativeCall> Calls { get; } = new();

    /// <summary>Callback messages posted and not yet collected.</summary>
    public int PendingCallbacks => callbacks.Count;

    public RecordingNativeHost Answer(NativeChannel channel, int code, string answer)
    {
        answers[(channel, code)] = answer;
        return this;
    }

    public void Post(NativeChannel channel, string message) => callbacks.Post(channel, message, frameClock());

    public string Invoke(NativeChannel channel, int code, string text)
    {
        Calls.Add(new NativeCall(channel, code, text));
        return answers.TryGetValue((channel, code), out var a) ? a : "";
    }

    public bool TryTakeCallback(NativeChannel channel, int frame, out string message) => callbacks.TryTake(channel, frame, out message);

    public List<NativeCall> CallsOf(NativeChannel channel, int code) => Calls.FindAll(c => c.channel == channel && c.code == code);
}
