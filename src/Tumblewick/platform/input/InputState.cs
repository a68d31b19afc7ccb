using System.Numerics;

namespace Tumblewick.Platform;

/// <summary>
/// What the input devices said this frame. Positions are screen pixels with the origin at the
/// bottom left and y up, the convention the camera conversion expects. Backends fill it once a
/// frame; tests and the built-in player drive it through a headless backend.
/// </summary>
public sealed class InputState
{
    private readonly bool[] held = new bool[3];
    private readonly bool[] pressed = new bool[3];
    private readonly bool[] released = new bool[3];
    private readonly HashSet<Key> keysDown = new();
    private readonly HashSet<Key> keysHeld = new();
    private readonly HashSet<Key> keysRepeated = new();
    private readonly List<Touch> touches = new();

    public Vector2 mousePosition { get; private set; }

    /// <summary>The first gamepad; not <see cref="GamepadState.connected"/> when there is none.</summary>
    public GamepadState pad { get; } = new();
    public bool mousePresent { get; set; } = true;
    public string typedText { get; private set; } = "";

    /// <summary>Mouse wheel turn this frame in notches; positive away from the user.</summary>
    public float mouseWheel { get; set; }
    public int touchCount => touches.Count;
    public IReadOnlyList<Touch> Touches => touches;

    public bool GetMouseButton(int button) => button is >= 0 and < 3 && held[button];
    public bool GetMouseButtonDown(int button) => button is >= 0 and < 3 && pressed[button];
    public bool GetMouseButtonUp(int button) => button is >= 0 and < 3 && released[button];
    public Touch GetTouch(int index) => touches[index];
    public bool GetKeyDown(Key key) => keysDown.Contains(key);
    public bool GetKey(Key key) => keysHeld.Contains(key);

    /// <summary>Pressed this frame, or held long enough that the system repeats it (caret keys, Backspace).</summary>
    public bool GetKeyDownOrRepeat(Key key) => keysDown.Contains(key) || keysRepeated.Contains(key);

    /// <summary>Either Control key is held.</summary>
    public bool ctrlHeld => keysHeld.Contains(Key.LeftControl) || keysHeld.Contains(Key.RightControl);

    /// <summary>Either Shift key is held.</summary>
    public bool shiftHeld => keysHeld.Contains(Key.LeftShift) || keysHeld.Contains(Key.RightShift);

    /// <summary>Some key went down this frame.</summary>
    public bool anyKeyDown => keysDown.Count > 0;

    /// <summary>Starts a new frame's report: edges are cleared, held state is kept.</summary>
    public void BeginFrame()
    {
        Array.Clear(pressed);
        Array.Clear(released);
        mouseWheel = 0f;
        keysDown.Clear();
        keysRepeated.Clear();
        typedText = "";
        pad.BeginFrame();
    }

    public void SetMouse(Vector2 position, int button, bool isHeld)
    {
        mousePosition = position;
        if (button is < 0 or >= 3) return;
        if (isHeld && !held[button]) pressed[button] = true;
        if (!isHeld && held[button]) released[button] = true;
        held[button] = isHeld;
    }

    public void MoveMouse(Vector2 position) => mousePosition = position;

    public void SetTouches(IEnumerable<Touch> current)
    {
        touches.Clear();
        touches.AddRange(current);
    }

    public void PressKey(Key key)
    {
        keysDown.Add(key);
        keysHeld.Add(key);
    }

    public void ReleaseKey(Key key) => keysHeld.Remove(key);

    /// <summary>A held key's system repeat for this frame.</summary>
    public void RepeatKey(Key key) => keysRepeated.Add(key);

    public void AddTypedText(string text) => typedText += text;
}
