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

    /// <summary>Real seconds the last frame took.</summary>
    float FrameTime { get; }

    void PollInput(InputState into);

    /// <summary>The system clipboard's text, or null when it holds none.</summary>
    string? GetClipboardText();

    void SetClipboardText(string text);

    /// <summary>Shapes the mouse pointer over the window (nothing to shape without one).</summary>
    void SetCursor(CursorKind kind) { }

    /// <summary>
    /// Draws one frame through <paramref name="draw"/> (not called when headless); with a
    /// <paramref name="capturePath"/> the finished frame is also saved there as PNG, and the
    /// result says whether that worked.
    /// </summary>
    bool Present(Color background, Action<IDrawSurface> draw, string? capturePath = null);
}
