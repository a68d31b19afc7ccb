using System.Collections;

namespace Tumblewick.Platform;

/// <summary>
/// A screenshot asked for: it is taken once the current frame has been drawn (the next frame
/// when asked after drawing or between frames), so by that frame's end-of-frame routines it
/// is done. A routine may yield it to wait for the outcome.
/// </summary>
public sealed class CaptureRequest : IEnumerator
{
    private readonly Action<bool>? done;

    internal CaptureRequest(string path, Action<bool>? done)
    {
        this.path = path;
        this.done = done;
    }

    /// <summary>The file asked for, as given.</summary>
    public string path { get; }

    public CaptureResult result { get; private set; }

    public bool isDone => result != CaptureResult.Pending;

    /// <summary>The PNG file is there.</summary>
    public bool saved => result == CaptureResult.Saved;

    /// <summary>Why nothing was saved, in a few words; null when saved or still pending.</summary>
    public string? problem { get; private set; }

    internal static CaptureRequest Finished(string path, CaptureResult result, string problem)
    {
        var r = new CaptureRequest(path, null);
        r.Finish(result, problem);
        return r;
    }

    internal void Finish(CaptureResult outcome, string? why)
    {
        result = outcome;
        problem = why;
        done?.Invoke(outcome == CaptureResult.Saved);
    }

    /// <summary>Writes the encoded frame to the file; a refused write is an outcome, not an error.</summary>
    internal void Write(byte[]? png, bool headless)
    {
        if (png == null)
        {
            Finish(CaptureResult.NoPicture, headless ? "no window: nothing is drawn" : "the frame could not be read back");
            return;
        }
        try
        {
            File.WriteAllBytes(Path.GetFullPath(path), png);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or System.Security.SecurityException)
        {
            Finish(CaptureResult.WriteFailed, e.Message);
            return;
        }
        Finish(CaptureResult.Saved, null);
    }

    bool IEnumerator.MoveNext() => !isDone;
    object? IEnumerator.Current => null;
    void IEnumerator.Reset() { }
}
