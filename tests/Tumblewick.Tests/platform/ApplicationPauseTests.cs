/*
 * Checks how focus loss, minimising, the close button and quit requests become pause
 * notifications. Rig sends four PauseProbe components and the engine's own events into one log, so
 * comparing that list checks who was told, how often and in what order. Most tests set a state on
 * the rig's backend or call the engine, then step one frame and read the log. The cross-thread
 * test makes its calls from a second thread and expects nothing to happen until the next step. The
 * last test repeats the sequence in a real window, and returns early where there is no display.
 */
using Tumblewick.Platform;

namespace Tumblewick.Tests.Platform;

/// <summary>Writes each pause notification into a shared log as "name:pause True/False".</summary>
internal sealed class PauseProbe : Component
{
    public string Tag = "p";
    public List<string> Log = new();
    /// <summary>
    /// Managed id of the thread that delivered the latest notification; it stays -1 until one
    /// arrives.
    /// </summary>
    public int Thread = -1;

    protected internal override void OnApplicationPause(bool pauseStatus)
    {
        Log.Add(Tag + ":pause " + pauseStatus);
        Thread = Environment.CurrentManagedThreadId;
    }
}

/// <summary>Calls <see cref="Application.Quit"/> from its update when told to.</summary>
internal sealed class Quitter : Component
{
    public bool Now;

    protected internal override void Update()
    {
        if (!Now) return;
        // Cleared before the call, so setting Now once asks for one quit and not one in every
        // later frame.
        Now = false;
        Application.Quit();
    }
}

/// <summary>
/// xUnit runs the tests of one collection one after another, which matters here because
/// Application.Quit is static and names no engine to act on.
/// </summary>
[Collection(ProcessWide.Name)]
public class ApplicationPauseTests
{
    private sealed class Rig : IDisposable
    {
        public readonly Bare E = new();
        public readonly List<string> Log = new();
        /// <summary>
        /// Only the "a" probe is kept, for the cross-thread test to read its Thread; the others are
        /// seen through the shared log alone.
        /// </summary>
        public readonly PauseProbe Probe;

        public Rig()
        {
            Probe = E.Make("a").AddComponent(new PauseProbe { Tag = "a", Log = Log });
            E.Make("b").AddComponent(new PauseProbe { Tag = "b", Log = Log });
            // "off" sits on an inactive object and "disabled" is switched off itself. No expected
            // list names either, so a notification reaching one of them fails the comparison.
            E.Make("off", active: false).AddComponent(new PauseProbe { Tag = "off", Log = Log });
            E.Make("disabled").AddComponent(new PauseProbe { Tag = "disabled", Log = Log }).enabled = false;
            // The engine's events write to the same list as the probes, which pins the order too:
            // focus first, then the components, then PauseChanged.
            E.Engine.PauseChanged += p => Log.Add("engine " + p);
            E.Engine.FocusChanged += f => Log.Add("focus " + f);
            E.Engine.Quitting += () => Log.Add("quitting");
        }

        public void Dispose() => E.Dispose();
    }

    // One letter a frame for the window: F focused, U unfocused, M minimised (focused), X its close button pressed (focused).
    [Theory]
    [InlineData("F F F", "")]
    [InlineData("U", "focus False|a:pause True|b:pause True|engine True")]
    [InlineData("U F", "focus False|a:pause True|b:pause True|engine True|focus True|a:pause False|b:pause False|engine False")]
    [InlineData("M F", "a:pause True|b:pause True|engine True|a:pause False|b:pause False|engine False")]
    [InlineData("U M U F", "focus False|a:pause True|b:pause True|engine True|focus True|focus False|focus True|a:pause False|b:pause False|engine False")]
    [InlineData("X", "a:pause True|b:pause True|engine True|quit")]
    [InlineData("U X F", "focus False|a:pause True|b:pause True|engine True|focus True|quit")]
    public void The_window_state_reaches_every_active_component_as_one_notification_per_change(string frames, string expected)
    {
        using var r = new Rig();
        var backend = r.E.Backend;
        foreach (var f in frames.Split(' '))
        {
            backend.HasFocus = f != "U";
            backend.IsMinimized = f == "M";
            if (f == "X") backend.RequestClose();
            // "quit" is logged here, after the step, and only in the frame where the flag turns
            // true. In "U X F" the second frame therefore gives "focus True" and "quit" but no
            // "pause False", and the last frame adds nothing.
            bool quitBefore = r.E.Engine.QuitRequested;
            r.E.Step();
            if (r.E.Engine.QuitRequested && !quitBefore) r.Log.Add("quit");
        }
        Assert.Equal(expected, string.Join("|", r.Log));
    }

    [Fact]
    public void Application_Quit_pauses_first_then_ends_the_loop_and_nothing_comes_back_after_it()
    {
        using var r = new Rig();
        var quitter = r.E.Make("quitter").AddComponent<Quitter>();
        r.E.Step();
        quitter.Now = true;
        r.E.Step();
        Assert.True(r.E.Engine.QuitRequested);
        Assert.Equal(["a:pause True", "b:pause True", "engine True"], r.Log);

        r.Log.Clear();
        Application.Quit();
        // The app is paused and quitting by now, so neither this resume nor the focus coming back
        // may reach the probes; the focus events themselves still go out.
        r.E.Engine.NotifyPause(false);
        r.E.Backend.HasFocus = false;
        r.E.Step();
        r.E.Backend.HasFocus = true;
        r.E.Step();
        Assert.Equal(["focus False", "focus True"], r.Log);
    }

    [Fact]
    public void A_quit_while_already_in_the_background_sends_no_second_notification()
    {
        using var r = new Rig();
        r.E.Engine.NotifyPause(true);
        // Repeating the current state is dropped, and the quit below finds the pause already sent.
        // No frame is stepped: on the main thread both calls take effect before they return.
        r.E.Engine.NotifyPause(true);
        r.E.Engine.RequestQuit();
        Assert.True(r.E.Engine.QuitRequested);
        Assert.Equal(["a:pause True", "b:pause True", "engine True"], r.Log);
    }

    [Theory]
    [InlineData("quit", "a:pause True|b:pause True|engine True", true)]
    [InlineData("pause", "a:pause True|b:pause True|engine True", false)]
    [InlineData("pause back", "", false)]
    public void Word_from_another_thread_is_delivered_on_the_main_loop_at_the_next_frame(string calls, string expected, bool quits)
    {
        using var r = new Rig();
        int main = Environment.CurrentManagedThreadId;
        var other = new Thread(() =>
        {
            // Any word but "quit" becomes a NotifyPause call, so "back" passes false. "pause back"
            // thus pauses and resumes before the next frame, and the net result is no notification
            // at all.
            foreach (var call in calls.Split(' '))
                if (call == "quit") r.E.Engine.RequestQuit();
                else r.E.Engine.NotifyPause(call == "pause");
        });
        other.Start();
        // Joining first proves that the calls were made, so the empty log below means they are
        // waiting for a frame and not that the thread has yet to run.
        other.Join();
        Assert.False(r.E.Engine.QuitRequested);
        Assert.False(r.E.Engine.IsPaused);
        Assert.Empty(r.Log);

        r.E.Step();
        Assert.Equal(quits, r.E.Engine.QuitRequested);
        Assert.Equal(expected, string.Join("|", r.Log));
        // Skipped when nothing was delivered, since the probe's Thread would still be -1.
        if (r.Log.Count > 0) Assert.Equal(main, r.Probe.Thread);
    }

    [Fact]
    public void In_a_window_focus_loss_and_return_then_the_close_button_arrive_as_pause_true_false_true_then_quit()
    {
        if (!WindowTests.HaveDisplay) return;
        using var engine = new Engine(new RaylibBackend(180, 320, "tw-pause"));
        var log = new List<string>();
        engine.Scene.CreateObject("probe").AddComponent(new PauseProbe { Tag = "probe", Log = log });
        var window = WindowTests.FindWindow("tw-pause");
        bool StepUntil(Func<bool> done)
        {
            // The window system answers in its own time, so this steps up to 300 frames until the
            // condition holds. It is checked once more after the loop, so a change made by the
            // last frame still counts.
            for (int i = 0; i < 300 && !done(); i++) engine.Step();
            return done();
        }
        WindowTests.Run("xdotool", "windowfocus", window);
        Assert.True(StepUntil(() => engine.Backend.HasFocus), "the window never got the focus");
        // Drops whatever arrived while the window was gaining the focus, so that counts 1 and 2
        // below stand for the loss and the return.
        log.Clear();

        WindowTests.Run("xdotool", "windowfocus", "0");
        Assert.True(StepUntil(() => log.Count == 1), "no notification on focus loss");
        WindowTests.Run("xdotool", "windowfocus", window);
        Assert.True(StepUntil(() => log.Count == 2), "no notification on focus return");
        X11Close.Send(ulong.Parse(window, System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(StepUntil(() => engine.QuitRequested), "the close button did not quit");

        Assert.Equal(["probe:pause True", "probe:pause False", "probe:pause True"], log);
    }
}
