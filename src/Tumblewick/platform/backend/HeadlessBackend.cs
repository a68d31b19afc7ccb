using System.Numerics;

namespace Tumblewick.Platform;

/// <summary>
/// No window, no GPU, no sound: fixed 1/60 s frames as fast as the machine allows. Input comes
/// from whoever drives it (tests, the built-in player) through <see cref="Pointer"/> and keys.
/// </summary>
public sealed class HeadlessBackend : IBackend
{
    private readonly List<Touch> touches = new();
    private readonly List<Key> keys = new();
    private readonly List<(Key Key, bool Down)> holds = new();
    private readonly List<(PadButton Button, bool Down)> padButtons = new();
    private Vector2 stick;
    private string typing = "";
    private string? clipboard;
    private Vector2 mouse;
    private bool mouseHeld;
    private float wheel;

    public HeadlessBackend(int width = 540, int height = 960)
    {
        ScreenWidth = width;
        ScreenHeight = height;
    }

    public bool IsHeadless => true;
    public int ScreenWidth { get; set; }
    public int ScreenHeight { get; set; }
    /// <summary>Set by <see cref="RequestClose"/>, as a window's close button would.</summary>
    public bool ShouldClose { get; private set; }

    /// <summary>Stands for the window's focus: tests take it away and give it back.</summary>
    public bool HasFocus { get; set; } = true;

    /// <summary>Stands for a minimised window.</summary>
    public bool IsMinimized { get; set; }

    /// <summary>Asks to close, as the window manager's close button does.</summary>
    public void RequestClose() => ShouldClose = true;
    public float FrameTime => 1f / 60f;

    /// <summary>The pointer shape last asked for.</summary>
    public CursorKind Cursor { get; private set; }

    public void SetCursor(CursorKind kind) => Cursor = kind;

    /// <summary>Resizes the screen as a window resize would; the engine notices it in its next frame.</summary>
    public void SetScreenSize(int width, int height)
    {
        ScreenWidth = width;
        ScreenHeight = height;
    }

    /// <summary>Reports touches instead of the mouse, like a phone.</summary>
    public bool TouchScreen { get; set; }

    /// <summary>Sets the mouse for the coming frames (pixels, origin bottom left).</summary>
    public void SetMouse(Vector2 position, bool held)
    {
        mouse = position;
        mouseHeld = held;
    }

    /// <summary>Holds the right mouse button down from the next frame on, or lets it go.</summary>
    public bool RightButtonHeld { get; set; }

    /// <summary>Sets the touches that the next frame reports.</summary>
    public void SetTouches(params Touch[] current)
    {
        touches.Clear();
        touches.AddRange(current);
    }

    /// <summary>Turns the mouse wheel by this many notches in the next frame (positive: away from the user).</summary>
    public void TurnWheel(float notches) => wheel += notches;

    public void PressKey(Key key) => keys.Add(key);

    /// <summary>Holds a key down (a modifier) from the next frame on, or lets it go.</summary>
    public void HoldKey(Key key, bool down) => holds.Add((key, down));

    /// <summary>A gamepad is plugged in (set by the first pad input, or by hand).</summary>
    public bool PadConnected { get; set; }

    /// <summary>Holds a pad button down from the next frame on, or lets it go.</summary>
    public void HoldPad(PadButton button, bool down)
    {
        PadConnected = true;
        padButtons.Add((button, down));
    }

    /// <summary>Pushes a pad button in the next frame and lets it go in the one after.</summary>
    public void TapPad(PadButton button)
    {
        HoldPad(button, true);
        tapped.Add(button);
    }

    private readonly List<PadButton> tapped = new();

    /// <summary>The raw left stick (x right, y up) from the next frame on.</summary>
    public void SetStick(Vector2 raw)
    {
        PadConnected = true;
        stick = raw;
    }

    /// <summary>Text the next frame reports as typed, as the system delivers committed (also IME) text.</summary>
    public void TypeText(string text) => typing += text;

    public string? GetClipboardText() => clipboard;

    public void SetClipboardText(string text) => clipboard = text;

    private readonly List<string> dropped = new();

    /// <summary>Files the window reports as dropped on it, as a file manager's drag and drop gives them.</summary>
    public void DropFiles(params string[] paths) => dropped.AddRange(paths);

    public IReadOnlyList<string> TakeDroppedFiles()
    {
        var taken = dropped.ToArray();
        dropped.Clear();
        return taken;
    }

    public void PollInput(InputState into)
    {
        into.BeginFrame();
        into.mousePresent = !TouchScreen;
        into.SetMouse(mouse, 0, mouseHeld && !TouchScreen);
        into.SetMouse(mouse, 1, RightButtonHeld && !TouchScreen);
        into.SetTouches(touches);
        into.mouseWheel = TouchScreen ? 0f : wheel;
        wheel = 0f;
        foreach (var k in keys) into.PressKey(k);
        foreach (var k in keys) into.ReleaseKey(k);
        keys.Clear();
        foreach (var (k, down) in holds)
        {
            if (down && !into.GetKey(k)) into.PressKey(k);
            else if (!down) into.ReleaseKey(k);
        }
        holds.Clear();
        into.pad.connected = PadConnected;
        foreach (var (b, down) in padButtons) into.pad.SetButton(b, down);
        padButtons.Clear();
        foreach (var b in tapped) padButtons.Add((b, false));
        tapped.Clear();
        into.pad.SetStick(stick);
        if (typing.Length > 0) into.AddTypedText(typing);
        typing = "";
    }

    public byte[]? Present(Color background, Action<IDrawSurface> draw, bool capture = false) => null;

    public void Dispose() { }
}
