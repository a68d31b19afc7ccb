using System.Numerics;

namespace Tumblewick.Platform;

/// <summary>The pad buttons the game listens to, named by where they sit (A is the lower face button).</summary>
public enum PadButton
{
    A,
    B,
    X,
    Y,
    LeftShoulder,
    RightShoulder,
    Start,
    Select,
    Up,
    Down,
    Left,
    Right,
}

/// <summary>
/// The first gamepad as it stood this frame: buttons held and pressed, the left stick with its
/// dead zone taken out. The stick pushed well over to one side also counts as that d-pad
/// direction (<see cref="GetDirection"/>), so screens are walked with either. Backends fill it once
/// a frame; tests feed it through a headless backend.
/// </summary>
public sealed class GamepadState
{
    /// <summary>Stick travel (0 to 1) below which the stick counts as centred: worn sticks rest a little off.</summary>
    public const float DeadZone = 0.25f;

    /// <summary>Stick travel past which it also counts as a d-pad direction.</summary>
    public const float DirectionThreshold = 0.6f;

    private static readonly int Count = Enum.GetValues<PadButton>().Length;
    private readonly bool[] held = new bool[Count];
    private readonly bool[] pressed = new bool[Count];
    private readonly bool[] stickHeld = new bool[4];
    private readonly bool[] stickPressed = new bool[4];

    /// <summary>A pad is plugged in.</summary>
    public bool connected { get; set; }

    /// <summary>The left stick, x right and y up, each in −1 … 1; zero inside the dead zone, then rescaled so travel starts at 0.</summary>
    public Vector2 stick { get; private set; }

    /// <summary>Anything on the pad was pressed or pushed this frame.</summary>
    public bool anyPressed => Array.IndexOf(pressed, true) >= 0 || Array.IndexOf(stickPressed, true) >= 0;

    public bool GetButton(PadButton b) => held[(int)b];
    public bool GetButtonDown(PadButton b) => pressed[(int)b];

    /// <summary>A d-pad direction held, by the d-pad itself or by the stick.</summary>
    public bool GetDirection(PadButton dir) => held[(int)dir] || (StickIndex(dir) is int i && stickHeld[i]);

    /// <summary>A d-pad direction that began this frame, by the d-pad or by the stick crossing over.</summary>
    public bool GetDirectionDown(PadButton dir) => pressed[(int)dir] || (StickIndex(dir) is int i && stickPressed[i]);

    public void BeginFrame()
    {
        Array.Clear(pressed);
        Array.Clear(stickPressed);
    }

    public void SetButton(PadButton b, bool isHeld)
    {
        if (isHeld && !held[(int)b]) pressed[(int)b] = true;
        held[(int)b] = isHeld;
    }

    /// <summary>Sets the raw stick (as the device reports it, y up); the dead zone is applied here.</summary>
    public void SetStick(Vector2 raw)
    {
        if (!float.IsFinite(raw.X) || !float.IsFinite(raw.Y)) raw = Vector2.Zero;
        float length = raw.Length();
        stick = length <= DeadZone ? Vector2.Zero : raw / length * (MathF.Min(length, 1f) - DeadZone) / (1f - DeadZone);
        SetStickDirection(0, stick.Y > DirectionThreshold);
        SetStickDirection(1, stick.Y < -DirectionThreshold);
        SetStickDirection(2, stick.X < -DirectionThreshold);
        SetStickDirection(3, stick.X > DirectionThreshold);
    }

    /// <summary>Lets everything go (the pad was unplugged).</summary>
    public void Clear()
    {
        Array.Clear(held);
        SetStick(Vector2.Zero);
    }

    private void SetStickDirection(int i, bool on)
    {
        if (on && !stickHeld[i]) stickPressed[i] = true;
        stickHeld[i] = on;
    }

    private static int? StickIndex(PadButton dir) => dir switch
    {
        PadButton.Up => 0,
        PadButton.Down => 1,
        PadButton.Left => 2,
        PadButton.Right => 3,
        _ => null,
    };
}
