using System.Numerics;
using Tumblewick.Platform;

namespace Tumblewick.Tests;

/// <summary>
/// The game's interface as the program builds it (the game scene through the one start-up, on
/// the headless backend), driven like a player: buttons are pressed at their rectangles on screen
/// with the mouse, down in one frame and up in the next, so the event router, blocking images
/// and the screens' busy guards all take part; Escape is the back key. A screen under test is
/// built under the interface root with its own layout code.
/// </summary>
public sealed class ScreenRig : IDisposable
{
    public ScreenRig(int width = 540, int height = 960) => Game = new TestGame(width, height);

    public TestGame Game { get; }
    public Engine Engine => Game.Engine;
    public HeadlessBackend Backend => Game.Backend;
    public Clock Clock => Engine.Clock;

    /// <summary>The interface root: screens are built below it.</summary>
    public GameObject Canvas => Game.Built.Root;
    public UIManager Manager => Game.Built.Manager;
    public Camera Camera => Game.Built.Camera;

    // ---- time -------------------------------------------------------------------------

    public void Step(int frames = 1) => Game.Step(frames);

    /// <summary>Runs 1/60 s frames until <paramref name="seconds"/> of real time have passed; returns how many.</summary>
    public int StepReal(float seconds) => StepWhile(Clock.unscaledTime, () => Clock.unscaledTime, seconds);

    /// <summary>Runs 1/60 s frames until <paramref name="seconds"/> of game time have passed (at most 6000 frames); returns how many.</summary>
    public int StepScaled(float seconds) => StepWhile(Clock.time, () => Clock.time, seconds);

    private int StepWhile(double from, Func<double> now, float seconds)
    {
        int frames = 0;
        while (now() - from + 1e-9 < seconds && frames < 6000)
        {
            Step();
            frames++;
        }
        return frames;
    }

    /// <summary>Runs frames until <paramref name="done"/> holds; how many it took, or -1 when it never did within <paramref name="maxFrames"/>.</summary>
    public int FramesUntil(Func<bool> done, int maxFrames = 600)
    {
        for (int i = 0; i <= maxFrames; i++)
        {
            if (done()) return i;
            if (i < maxFrames) Step();
        }
        return -1;
    }

    // ---- input ------------------------------------------------------------------------

    /// <summary>The back key, pressed and seen in one frame.</summary>
    public void Escape()
    {
        Backend.PressKey(Key.Escape);
        Step();
    }

    /// <summary>A press at <paramref name="pixel"/> (origin bottom left): down in one frame, up in the next.</summary>
    public void PressAt(Vector2 pixel)
    {
        Backend.SetMouse(pixel, true);
        Step();
        Backend.SetMouse(pixel, false);
        Step();
    }

    /// <summary>Presses a button at the middle of its rectangle as the screen shows it.</summary>
    public void Press(UIButton button) => PressAt(CentreOf(button));

    /// <summary>Presses the button named <paramref name="name"/> on <paramref name="screen"/>.</summary>
    public void Press(BasePanel screen, string name) => Press(Button(screen, name));

    /// <summary>The mouse, not pressed, at <paramref name="pixel"/> for one frame.</summary>
    public void MoveTo(Vector2 pixel)
    {
        Backend.SetMouse(pixel, false);
        Step();
    }

    /// <summary>The middle of a component's rectangle in screen pixels.</summary>
    public Vector2 CentreOf(Component c)
    {
        var rect = c.gameObject.GetComponent<RectTransform>() ?? throw new InvalidOperationException(c.gameObject.Name + " has no rectangle");
        var r = rect.ScreenBounds(Camera);
        return new Vector2(r.x + r.width / 2f, r.y + r.height / 2f);
    }

    // ---- what is shown ----------------------------------------------------------------

    /// <summary>The screens showing, in scene order (the background among them).</summary>
    public List<BasePanel> Shown => Engine.Scene.FindObjectsOfType<BasePanel>();

    /// <summary>The button called <paramref name="name"/> on <paramref name="screen"/>: one showing, or with <paramref name="includeHidden"/> one on a screen not shown yet.</summary>
    public static UIButton Button(BasePanel screen, string name, bool includeHidden = false) =>
        Find<UIButton>(screen, name, includeHidden) ?? throw new InvalidOperationException("no button " + name + " showing on " + screen.gameObject.Name);

    /// <summary>The text of the label called <paramref name="name"/> on <paramref name="screen"/> (shown or not).</summary>
    public static string Text(BasePanel screen, string name) =>
        (Find<TextLabel>(screen, name, includeInactive: true) ?? throw new InvalidOperationException("no label " + name + " on " + screen.gameObject.Name)).text;

    private static T? Find<T>(BasePanel screen, string name, bool includeInactive = false) where T : Component
    {
        var all = new List<T>();
        screen.gameObject.GetComponentsInChildren(all, includeInactive);
        return all.Find(c => c.gameObject.Name == name);
    }

    public void Dispose() => Game.Dispose();
}
