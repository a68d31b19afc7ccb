namespace Tumblewick.Platform;

/// <summary>What the engine needs of a platform: a screen (or none), input, time, drawing.</summary>
public interface IBackend : IDisposable
{
    bool IsHeadless { get; }
    int ScreenWidth { get; }
    int ScreenHeight { get; }

    /// <summary>The window was asked to close (never for a headless backend).</summary>
    bool ShouldClose { get; }

    /// <summary>Whether the window has the keyboard focus (always true without a window).</summary>
    bool HasFocus { get; }

    /// <summary>Whether the window is minimised (never without a window).</summary>
    bool IsMinimized { get; }

    /// <summary>Real seconds the last frame took.</summary>
    float FrameTime { get; }

    void PollInput(InputState into);

    /// <summary>The system clipboard's text, or null when it holds none.</summary>
    string? GetClipboardText();

    void SetClipboardText(string text);

    /// <summary>Full paths of the files dropped on the window since the last call (none without a window).</summary>
    IReadOnlyList<string> TakeDroppedFiles() => [];

    /// <summary>
    /// How wide text comes out, for laying labels out outside drawing; the same measures the
    /// drawing surface uses. Without a font it is a fixed estimate, the same on every run.
    /// </summary>
    ITextMeasure TextMeasure => TextEstimate.Instance;

    /// <summary>Shapes the mouse pointer over the window (nothing to shape without one).</summary>
    void SetCursor(CursorKind kind) { }

    /// <summary>
    /// Draws one frame through <paramref name="draw"/> (not called when headless). With
    /// <paramref name="capture"/> the finished frame is read back and returned encoded as PNG
    /// (null when there is no picture to give).
    /// </summary>
    byte[]? Present(Color background, Action<IDrawSurface> draw, bool capture = false);
}
