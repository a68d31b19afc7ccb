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
    private Vector2 mouse;
    private bool mouseHeld;

    public HeadlessBackend(int width = 540, int height = 960)
    {
        ScreenWidth = width;
        ScreenHeight = height;
    }

    public bool IsHeadless => true;
    public int ScreenWidth { get; set; }
    public int ScreenHeight { get; set; }
    public bool ShouldClose => false;
    public bool HasFocus => true;
    public float FrameTime => 1f / 60f;

    /// <summary>Reports touches instead of the mouse, like a phone.</summary>
    public bool TouchScreen { get; set; }

    /// <summary>Sets the mouse for the coming frames (pixels, origin bottom left).</summary>
    public void SetMouse(Vector2 position, bool held)
    {
        mouse = position;
        mouseHeld = held;
    }

    /// <summary>Sets the touches that the next frame reports.</summary>
    public void SetTouches(params Touch[] current)
    {
        touches.Clear();
        touches.AddRange(current);
    }

    public void PressKey(Key key) => keys.Add(key);

    public void PollInput(InputState into)
    {
        into.BeginFrame();
        into.mousePresent = !TouchScreen;
        into.SetMouse(mouse, 0, mouseHeld && !TouchScreen);
        into.SetTouches(touches);
        foreach (var k in keys) into.PressKey(k);
        foreach (var k in keys) into.ReleaseKey(k);
        keys.Clear();
    }

    public bool Present(Color background, Action<IDrawSurface> draw, string? capturePath = null) => false;

    public void Dispose() { }
}
