using System.Numerics;
using Tumblewick.Platform;

namespace Tumblewick;

/// <summary>
/// The built-in player's mouse and keys: a frame source that passes the real one through and lays
/// the player's own presses over it when each frame's input is read, so they take the same path
/// as a person's (the event router, the buttons, the field's touch source, the back key).
/// </summary>
public sealed class PlayerHands : IBackend
{
    private readonly IBackend inner;
    private readonly List<Key> keys = new();
    private Vector2? mouse;
    private bool held;

    public PlayerHands(IBackend inner) => this.inner = inner;

    /// <summary>Puts the mouse at <paramref name="pixel"/> (origin bottom left), its button down or up, from the next frame on.</summary>
    public void SetMouse(Vector2 pixel, bool down)
    {
        mouse = pixel;
        held = down;
    }

    /// <summary>Presses and lets go <paramref name="key"/> in the next frame.</summary>
    public void Tap(Key key) => keys.Add(key);

    public void PollInput(InputState into)
    {
        inner.PollInput(into);
        if (mouse is { } at) into.SetMouse(at, 0, held);
        foreach (var k in keys)
        {
            into.PressKey(k);
            into.ReleaseKey(k);
        }
        keys.Clear();
    }

    public bool IsHeadless => inner.IsHeadless;
    public int ScreenWidth => inner.ScreenWidth;
    public int ScreenHeight => inner.ScreenHeight;
    public bool ShouldClose => inner.ShouldClose;
    public bool HasFocus => inner.HasFocus;
    public bool IsMinimized => inner.IsMinimized;
    public float FrameTime => inner.FrameTime;
    public ITextMeasure TextMeasure => inner.TextMeasure;
    public string? GetClipboardText() => inner.GetClipboardText();
    public void SetClipboardText(string text) => inner.SetClipboardText(text);
    public IReadOnlyList<string> TakeDroppedFiles() => inner.TakeDroppedFiles();
    public void SetCursor(CursorKind kind) => inner.SetCursor(kind);
    public byte[]? Present(Color background, Action<IDrawSurface> draw, bool capture = false) => inner.Present(background, draw, capture);
    public void Dispose() => inner.Dispose();
}
