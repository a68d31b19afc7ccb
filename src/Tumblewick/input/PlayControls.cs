using System.Numerics;
using Tumblewick.Platform;

namespace Tumblewick;

/// <summary>The kind of device the player used last; the prompts on screen speak of it.</summary>
public enum InputDevice
{
    Pointer,
    Keyboard,
    Gamepad,
}

/// <summary>
/// Play without a mouse: on the title page Space, Enter or the pad's A starts the game; in play
/// Left/Right (the d-pad, the stick) turn the aim, Shift (a shoulder button) for fine steps, held
/// keys repeat, and Space, Enter or A shoots along the guide. Start pauses, the pad's X speeds a
/// round up when that is offered, M switches the sound anywhere. A right click calls off a
/// pointer aim. It also notes which device was used last and, when that changes, shows the
/// screens' prompts in that device's words.
/// </summary>
public sealed class PlayControls : Component
{
    /// <summary>Degrees a press of Left/Right turns the aim, and with Shift or a shoulder button.</summary>
    public const float STEP = 0.5f;
    public const float FINE_STEP = 0.1f;

    /// <summary>A held key repeats after this long (real seconds), then this many times a second.</summary>
    public const float REPEAT_DELAY = 0.3f;
    public const float REPEATS_PER_SECOND = 60f;

    /// <summary>Degrees a second the stick turns the aim when pushed all the way.</summary>
    public const float STICK_SPEED = 60f;

    // A long stall (the window dragged) must not swing the aim across the field.
    private const int MaxRepeatsPerFrame = 6;

    /// <summary>The device used last; the pointer until a key or a pad button is pressed.</summary>
    public static InputDevice device { get; private set; }

    /// <summary>The text-table suffix of the prompts for the device used last ("" for the pointer).</summary>
    public static string PromptSuffix => device switch
    {
        InputDevice.Keyboard => "_keyboard",
        InputDevice.Gamepad => "_gamepad",
        _ => "",
    };

    private int heldDirection;
    private float heldFor, nextRepeat;
    private bool keysAim, guideShown;
    private Vector2? lastMouse;

    protected internal override void Awake() => device = InputDevice.Pointer;

    protected internal override void Update()
    {
        var input = Engine.Input;
        NoteDevice(input);
        if (InputField.FocusedField(Engine) != null)
        {
            heldDirection = 0;
            return;
        }
        if (input.GetKeyDown(Key.M)) SwitchSound();

        var panel = UIManager.selfInstance?.gamePanel as GamePanel;
        if (panel == null || !panel.isActiveAndEnabled || Game.main is not GameSingle game) return;
        var pad = input.pad;
        if (pad.GetButtonDown(PadButton.Start)) panel.OnPause();
        if (input.GetMouseButtonDown(1)) game.CancelAim();
        if (panel.isEnd)
        {
            heldDirection = 0;
            return;
        }
        if (pad.GetButtonDown(PadButton.X) && panel.fastGo.activeSelf) panel.OnFast();
        if (pad.GetButtonDown(PadButton.Y) && panel.recallGo.activeSelf) panel.OnRecall();

        var focus = panel.gameObject.GetComponent<KeyFocus>();
        bool touched = input.anyKeyDown || pad.anyPressed || heldDirection != 0 || pad.stick != Vector2.Zero;
        if (touched && focus != null && focus.Covered())
        {
            heldDirection = 0;
            return;
        }
        bool confirm = (input.GetKeyDown(Key.Space) || input.GetKeyDown(Key.Enter) || pad.GetButtonDown(PadButton.A))
                       && focus?.current == null && focus?.pressedThisFrame != true;
        if (game.status != Game.PLAYSTATUS.RUN)
        {
            heldDirection = 0;
            if (confirm)
            {
                keysAim = true;
                panel.OnKeyStart();
            }
            return;
        }

        if (game.touchBase.pressing) keysAim = false;
        float turn = Turn(input, Time.unscaledDeltaTime);
        if (turn != 0f && game.TurnAim(turn)) keysAim = true;
        if (confirm && game.ShootAim()) keysAim = true;
        ShowGuide(game);
    }

    // The guide stands between rounds while keys aim; a pointer player sees it only while dragging.
    private void ShowGuide(GameSingle game)
    {
        bool show = keysAim && game.AimOpen && !game.touchBase.pressing;
        if (show && !guideShown) game.ShowKeyAim();
        guideShown = show;
    }

    /// <summary>This frame's turn of the aim in degrees: key and d-pad steps with their repeat, plus the stick.</summary>
    private float Turn(InputState input, float dt)
    {
        var pad = input.pad;
        bool fine = input.shiftHeld || pad.GetButton(PadButton.LeftShoulder) || pad.GetButton(PadButton.RightShoulder);
        int direction = (Down(input, Key.Right) || pad.GetButton(PadButton.Right) ? 1 : 0)
                        - (Down(input, Key.Left) || pad.GetButton(PadButton.Left) ? 1 : 0);
        int steps = 0;
        // A new press restarts the count, even one that follows the last within a frame.
        bool pressed = input.GetKeyDown(Key.Left) || input.GetKeyDown(Key.Right) || pad.GetButtonDown(PadButton.Left) || pad.GetButtonDown(PadButton.Right);
        if (direction != heldDirection || (pressed && direction != 0))
        {
            heldDirection = direction;
            heldFor = 0f;
            nextRepeat = REPEAT_DELAY;
            steps = direction != 0 ? 1 : 0;
        }
        else if (direction != 0)
        {
            heldFor += dt;
            while (heldFor >= nextRepeat && steps < MaxRepeatsPerFrame)
            {
                steps++;
                nextRepeat += 1f / REPEATS_PER_SECOND;
            }
            if (heldFor >= nextRepeat) nextRepeat = heldFor;
        }
        float turn = direction * steps * (fine ? FINE_STEP : STEP);
        if (direction == 0 && pad.stick.X != 0f)
            turn += pad.stick.X * STICK_SPEED * (fine ? FINE_STEP / STEP : 1f) * MathF.Min(dt, 0.1f);
        return turn;
    }

    // A press and its release can come in one frame: the press still counts as one step.
    private static bool Down(InputState input, Key key) => input.GetKey(key) || input.GetKeyDown(key);

    /// <summary>The sound key: the settings' sound switch, with its click (heard when the sound comes on).</summary>
    private static void SwitchSound()
    {
        AudioSystem.SwitchSound(!AudioSystem.isSound);
        AudioSystem.PlayOneShotEffect(Res.SFX_BTN);
    }

    private void NoteDevice(InputState input)
    {
        var was = device;
        var mouse = input.mousePosition;
        bool mouseUsed = input.mousePresent && (input.GetMouseButtonDown(0) || input.GetMouseButtonDown(1)
                         || (lastMouse is { } last && Vector2.DistanceSquared(last, mouse) > 4f));
        lastMouse = mouse;
        // A stick counts once pushed well over, so one resting a little off centre never takes the prompts.
        if (input.pad.anyPressed) device = InputDevice.Gamepad;
        else if (input.anyKeyDown) device = InputDevice.Keyboard;
        else if (mouseUsed || input.touchCount > 0) device = InputDevice.Pointer;
        if (device == was) return;
        var screens = new List<BasePanel>();
        UIManager.selfInstance?.gameObject.GetComponentsInChildren(screens);
        foreach (var screen in screens) screen.LocalizationLabel();
    }
}
