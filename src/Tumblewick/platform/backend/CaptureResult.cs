namespace Tumblewick.Platform;

public enum CaptureResult
{
    /// <summary>Waiting for the frame to be drawn.</summary>
    Pending,

    /// <summary>The frame was written to the file as PNG.</summary>
    Saved,

    /// <summary>Nothing was drawn to capture (no window), or the frame could not be read back.</summary>
    NoPicture,

    /// <summary>The picture was taken but the file could not be written (missing folder, permissions).</summary>
    WriteFailed,
}
