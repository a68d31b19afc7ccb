namespace Tumblewick.Platform;

/// <summary>The static front for screenshots, as the game's screens take them.</summary>
public static class Screenshots
{
    /// <summary>
    /// Saves the whole screen as PNG at <paramref name="path"/> once the current frame is drawn.
    /// Without a running engine the request is done at once with <see cref="CaptureResult.NoPicture"/>.
    /// </summary>
    public static CaptureRequest CaptureToFile(string path) =>
        Engine.Current?.RequestCapture(path) ?? CaptureRequest.Finished(path, CaptureResult.NoPicture, "no engine is running");
}
