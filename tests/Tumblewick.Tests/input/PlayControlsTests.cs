/*
 * Drives the game's input from simulated devices and checks what the aim, the screens and the
 * sound setting make of it. The first class feeds a bare GamepadState by hand; the other two build
 * a ScreenRig for each test case, install a GamePanel on its manager and run past the entry motion
 * before pressing anything. A press only queues state in the headless backend, so the helpers
 * follow it with a frame step, and assertions come after that step. Both rig classes share one
 * process-wide collection, which keeps them from running side by side, because they touch statics
 * such as Time.timeScale and Application.platform; their Dispose methods put those back.
 */
using System.Numerics;
using Tumblewick.Platform;

namespace Tumblewick.Tests;

/// <summary>The pad's own state: the dead zone and the stick standing in for the d-pad.</summary>
[SharesNoState]
public class GamepadStateTests
{
    /// <summary>
    /// The expected values fit (raw - 0.25) / 0.75 on the pushed axis, with its sign kept: 0.625
    /// gives 0.375 / 0.75 = 0.5, and 1 gives 1. In the NaN case the good axis is zeroed along with
    /// the broken one.
    /// </summary>
    [Theory]
    // raw stick, what the game reads
    [InlineData(0.2f, 0f, 0f, 0f)]       // a worn stick resting off centre
    [InlineData(0f, -0.25f, 0f, 0f)]     // the edge of the dead zone is still centred
    [InlineData(1f, 0f, 1f, 0f)]         // all the way over
    [InlineData(0.625f, 0f, 0.5f, 0f)]   // travel counts from the dead zone's edge
    [InlineData(0f, -2f, 0f, -1f)]       // a device reporting past its range is held to it
    [InlineData(float.NaN, 1f, 0f, 0f)]  // a broken report is no push
    public void The_stick_reads_zero_inside_the_dead_zone_and_its_travel_beyond(float x, float y, float readX, float readY)
    {
        var pad = new GamepadState();
        pad.SetStick(new Vector2(x, y));
        Assert.Equal(readX, pad.stick.X, 3);
        Assert.Equal(readY, pad.stick.Y, 3);
    }

    /// <summary>
    /// Past the dead zone the five pushes read about 0.07, 0.87, 0.93, 0 and 0.87. The first is a
    /// push but too slight to count as a direction, so leaving the dead zone alone is not a press.
    /// </summary>
    [Fact]
    public void A_stick_pushed_over_is_a_d_pad_press_once_then_held_until_it_comes_back()
    {
        var pad = new GamepadState();
        var seen = new List<(bool Down, bool Held)>();
        foreach (var x in new[] { 0.3f, 0.9f, 0.95f, 0.1f, 0.9f })
        {
            // BeginFrame has to come before SetStick: it marks the new frame against which Down is
            // told from Held, so the second push over in a row is held but no longer down.
            pad.BeginFrame();
            pad.SetStick(new Vector2(x, 0f));
            seen.Add((pad.GetDirectionDown(PadButton.Right), pad.GetDirection(PadButton.Right)));
        }
        Assert.Equal([(false, false), (true, true), (false, true), (false, false), (true, true)], seen);
        Assert.False(pad.GetDirection(PadButton.Left));
    }
}

/// <summary>
/// Play with the keyboard, a gamepad or the mouse alone, through the real input path: the
/// headless backend's keys, pad and mouse reach the engine's input state once a frame, and the
/// real in-game, pause and game-over screens take them.
/// </summary>
[Collection(ProcessWide.Name)]
public class PlayControlsTests : IDisposable
{
    private readonly ScreenRig rig = new();
    private readonly GamePanel panel;

    /// <summary>
    /// The rig exists already, since field initializers run before this body. The wait of
    /// ENTRY_LENGTH plus a tenth of a second lets the panel finish coming in, so a test's first
    /// press finds it ready.
    /// </summary>
    public PlayControlsTests()
    {
        panel = GamePanel.Build(Game.gameObject);
        GamePanel.Install(rig.Manager, panel);
        rig.StepReal(PanelMotion.ENTRY_LENGTH + 0.1f);
    }

    /// <summary>
    /// Time scale and sound are static and would outlive the test: one that stops while paused
    /// would leave the next at scale 0, and the M test can leave the sound off.
    /// </summary>
    public void Dispose()
    {
        Time.timeScale = 1f;
        AudioSystem.isSound = true;
        rig.Dispose();
    }

    private GameSingle Game => rig.Game.Game;
    private HeadlessBackend Backend => rig.Backend;
    private PassPanel Pass => rig.Manager.passPanel!;
    private PausePanel Pause => rig.Manager.pausePanel!;

    /// <summary>
    /// The press reaches the game only in the frame stepped here, so a caller can assert straight
    /// afterwards.
    /// </summary>
    private void Tap(Key key)
    {
        Backend.PressKey(key);
        rig.Step();
    }

    /// <summary>
    /// The key stays down across later steps until this is called again with false; either call
    /// runs one frame.
    /// </summary>
    private void Hold(Key key, bool down)
    {
        Backend.HoldKey(key, down);
        rig.Step();
    }

    /// <summary>
    /// Runs two frames where a key tap runs one, so a pad case is further on in time than its
    /// keyboard twin after the same presses.
    /// </summary>
    private void TapPad(PadButton button)
    {
        Backend.TapPad(button);
        rig.Step(2);
    }

    /// <summary>One way of playing: which presses start, aim, shoot, pause, walk the ring, press and go back.</summary>
    public sealed record Device(string Name, Action<PlayControlsTests> Confirm, Action<PlayControlsTests> Right, Action<PlayControlsTests> Next,
        Action<PlayControlsTests> PauseGame, Action<PlayControlsTests> Back)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// The actions take the test instance as an argument because these records are static and
    /// shared between cases, while the rig they press on belongs to one case.
    /// </summary>
    private static readonly Device Keyboard = new("keyboard", t => t.Tap(Key.Space), t => t.Tap(Key.Right), t => t.Tap(Key.Down),
        t => t.Tap(Key.P), t => t.Tap(Key.Escape));

    private static readonly Device Pad = new("gamepad", t => t.TapPad(PadButton.A), t => t.TapPad(PadButton.Right), t => t.TapPad(PadButton.Down),
        t => t.TapPad(PadButton.Start), t => t.TapPad(PadButton.B));

    /// <summary>
    /// Cases are passed as names, which xUnit can serialize and list one by one; a record holding
    /// delegates could not be. Of turns the name back into its device.
    /// </summary>
    public static TheoryData<string> Devices => new() { "keyboard", "gamepad" };

    /// <summary>
    /// Anything but "keyboard" yields the pad, so a third device needs a branch here as well as an
    /// entry in Devices.
    /// </summary>
    private static Device Of(string name) => name == "keyboard" ? Keyboard : Pad;

    /// <summary>
    /// Steps frames until the condition holds and fails with the given text when the rig returns a
    /// negative count. The limit is in frames, so waits that span a whole round of balls pass 3000.
    /// </summary>
    private void WaitUntil(Func<bool> done, string what, int frames = 1200) => Assert.True(rig.FramesUntil(done, frames) >= 0, what);

    /// <summary>Puts a block where the next row move takes it into the top row: the round after this shot loses.</summary>
    private void ThreatenTheTop() => Field.Retarget(rig.Game, Game.liveBlock[0], (int)Game.blockRowCol.Y - 2);

    /// <summary>
    /// Needs running play with the aim open, since the confirm must be a shot. The block is moved
    /// first, because the loss comes from the row move that follows this very shot. It returns only
    /// when the game-over screen has isEnd false, as presses sent earlier would be lost.
    /// </summary>
    private void ShootAndLose(Device d)
    {
        ThreatenTheTop();
        d.Confirm(this);
        Assert.True(Game.topWidget.isShot);
        WaitUntil(() => Pass.isActiveAndEnabled && !Pass.isEnd, "the game-over screen never took presses", 3000);
    }

    /// <summary>
    /// Null means either that the screen has no KeyFocus or that nothing is ringed, so a null
    /// assertion accepts both.
    /// </summary>
    private string? Ringed(BasePanel screen) => screen.gameObject.GetComponent<KeyFocus>()?.current?.gameObject.Name;

    // ---- a whole game without the mouse -----------------------------------------------

    [Theory]
    [MemberData(nameof(Devices))]
    public void A_whole_game_is_played_with_keys_or_a_pad_alone(string device)
    {
        // Confirm has three meanings along this path: start from the title page, press the ringed
        // button, or shoot. The status and isShot checks between the steps show which one each
        // press had.
        var d = Of(device);
        d.Confirm(this); // the title page's start
        Assert.Equal(Tumblewick.Game.PLAYSTATUS.RUN, Game.status);
        rig.Step();
        Assert.True(Game.topWidget.dotEmiter.activeSelf, "the guide shows while keys aim");

        float before = Game.AimAngle;
        d.Right(this);
        d.Right(this);
        Assert.Equal(before + 2 * PlayControls.STEP, Game.AimAngle, 3);

        d.PauseGame(this);
        // Being active is not enough, because isEnd stays true while a screen is not taking input.
        // The wait after resuming checks the same flag on the game panel underneath.
        WaitUntil(() => Pause.isActiveAndEnabled && !Pause.isEnd, "the pause screen never took presses");
        Assert.Equal(0f, Time.timeScale);
        d.Next(this);
        Assert.Equal("btnResume", Ringed(Pause));
        d.Confirm(this);
        WaitUntil(() => !Pause.gameObject.activeSelf && !panel.isEnd, "the pause screen never went");
        Assert.Equal(Tumblewick.Game.PLAYSTATUS.RUN, Game.status);
        Assert.False(Game.topWidget.isShot, "pressing resume is not a shot");

        // Shot along the guide, and the loss that round brings.
        float aimed = Game.AimAngle;
        ShootAndLose(d);
        // Power is a direction vector, so it is turned back into degrees and compared with the
        // angle read before the shot, within 0.01.
        Assert.True(Field.AngleGap(aimed, utils.xAxleVTD(Game.topWidget.Power)) < 0.01f);
        d.Next(this);
        // The first step of the ring lands on revive here, but on btnGoOn at the second loss,
        // after the one revive has been used.
        Assert.Equal("btnRevive", Ringed(Pass));
        d.Confirm(this);
        WaitUntil(() => !Pass.gameObject.activeSelf && panel.isActiveAndEnabled && !panel.isEnd, "the revive never came back to play");
        Assert.Equal(1, panel.revives);

        // The revived game goes on from the title page; the angle is kept.
        Assert.Equal(aimed, Game.AimAngle, 3);
        // In running play a confirm would be a shot, so it is sent only when the revive left the
        // game in another state.
        if (Game.status != Tumblewick.Game.PLAYSTATUS.RUN) d.Confirm(this);
        Assert.Equal(Tumblewick.Game.PLAYSTATUS.RUN, Game.status);
        ShootAndLose(d);
        // The rating screen may come up over the way on (it has no back key): it takes the keys until it is closed.
        var rate = rig.Manager.ratePanel!;
        if (rate.isActiveAndEnabled)
        {
            rig.StepReal(PanelMotion.ENTRY_LENGTH + 0.1f);
            // At most eight steps, so a ring that never reaches btnClose cannot loop forever.
            // While this screen is up, the game-over screen beneath must show no ring of its own.
            for (int i = 0; i < 8 && Ringed(rate) != "btnClose"; i++) d.Next(this);
            Assert.Null(Ringed(Pass));
            d.Confirm(this);
            WaitUntil(() => !rate.gameObject.activeSelf, "the rating screen never went");
        }
        d.Next(this);
        Assert.Equal("btnGoOn", Ringed(Pass));
        d.Confirm(this);
        // An active guideGo marks the title page. Together with a target score of 0 and a status
        // other than RUN, it tells a new game from a continued one.
        WaitUntil(() => !Pass.gameObject.activeSelf && panel.isActiveAndEnabled && panel.guideGo.activeSelf, "no new game's title page");
        Assert.NotEqual(Tumblewick.Game.PLAYSTATUS.RUN, Game.status);
        Assert.Equal(0, panel.targetScore);
        d.Confirm(this);
        Assert.Equal(Tumblewick.Game.PLAYSTATUS.RUN, Game.status);
    }

    /// <summary>
    /// Leaving by the back key must undo the pause entirely: the time scale returns to 1 and the
    /// status is still RUN, with no button walked to or pressed.
    /// </summary>
    [Theory]
    [MemberData(nameof(Devices))]
    public void Back_resumes_from_the_pause_screen(string device)
    {
        var d = Of(device);
        d.Confirm(this);
        d.PauseGame(this);
        WaitUntil(() => Pause.isActiveAndEnabled && !Pause.isEnd, "the pause screen never took presses");
        d.Back(this);
        WaitUntil(() => !Pause.gameObject.activeSelf && !panel.isEnd, "back never left the pause screen");
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(Tumblewick.Game.PLAYSTATUS.RUN, Game.status);
    }

    // ---- aiming -----------------------------------------------------------------------

    [Theory]
    // key, fine, turn in degrees
    [InlineData(Key.Right, false, 0.5f)]
    [InlineData(Key.Left, false, -0.5f)]
    [InlineData(Key.Right, true, 0.1f)]
    [InlineData(Key.Left, true, -0.1f)]
    public void A_press_turns_the_aim_one_step_and_Shift_makes_it_fine(Key key, bool fine, float turn)
    {
        // Space only starts play here. The angle is read after that and before Shift goes down, so
        // the difference is the turn of the one arrow press.
        Tap(Key.Space);
        float before = Game.AimAngle;
        if (fine) Hold(Key.LeftShift, true);
        Tap(key);
        Assert.Equal(before + turn, Game.AimAngle, 3);
    }

    /// <summary>
    /// The fine cases are a fifth of the plain ones: 0.5 against 0.1 degrees for a press, 60
    /// against 12 for a second of full stick.
    /// </summary>
    [Theory]
    // pad input, fine, turn after one press (the stick: after a second pushed all the way)
    [InlineData("dpad", false, 0.5f)]
    [InlineData("dpad", true, 0.1f)]
    [InlineData("stick", false, 60f)]
    [InlineData("stick", true, 12f)]
    public void The_pad_aims_with_the_d_pad_or_the_stick_and_a_shoulder_makes_it_fine(string with, bool fine, float turn)
    {
        TapPad(PadButton.A);
        float before = Game.AimAngle;
        if (fine) Backend.HoldPad(PadButton.RightShoulder, true);
        if (with == "dpad") TapPad(PadButton.Right);
        else
        {
            Backend.SetStick(new Vector2(-1f, 0f)); // to the left: the other way from the d-pad's press
            rig.StepReal(1f);
            // Centring the stick before the check stops the turn, so only the timed second counts.
            // The sign of the expected turn is flipped because this push goes left.
            Backend.SetStick(Vector2.Zero);
            rig.Step();
            turn = -turn;
        }
        // Precision 0 rounds both sides to whole degrees, as the stick's turn depends on how many
        // frames the timed second took.
        Assert.Equal(before + turn, Game.AimAngle, 0);
    }

    /// <summary>
    /// X leaves the round going, with roundsPlayed at 0 and the time scale at 5. Y ends it at once,
    /// with roundsPlayed at 1 and the scale at 1. Neither may upset the game's own count of broken
    /// invariants.
    /// </summary>
    [Theory]
    [InlineData(PadButton.X, false)]
    [InlineData(PadButton.Y, true)]
    public void Once_offered_X_speeds_the_round_up_and_Y_calls_the_balls_back(PadButton button, bool endsRound)
    {
        TapPad(PadButton.A); // starts play
        TapPad(PadButton.A); // shoots
        Assert.True(Game.topWidget.isShot);
        // Cuts the wait before the offer to almost nothing, so a single frame brings up fastGo
        // while the balls are still out.
        Game.waitToFast = 0.001f;
        rig.Step();
        Assert.True(panel.fastGo.activeSelf);

        TapPad(button);

        Assert.Equal(endsRound ? 1 : 0, Game.roundsPlayed);
        Assert.Equal(endsRound ? 1f : 5f, Time.timeScale, 3);
        Assert.Equal(0, Game.invariantViolations);
    }

    /// <summary>
    /// The key goes through one step on the press, a pause of REPEAT_DELAY, then a steady repeat
    /// that is halted by AimRange rather than wrapping round.
    /// </summary>
    [Fact]
    public void A_held_key_repeats_after_a_pause_and_the_aim_stops_at_the_field_s_edge()
    {
        Tap(Key.Space);
        float before = Game.AimAngle;
        Hold(Key.Right, true);
        // Hold has already run one frame, so stopping 0.05 seconds short keeps clear of the first
        // repeat. The next half second then holds about 0.45 seconds of repeating, for which 10 to
        // 20 degrees are allowed.
        rig.StepReal(PlayControls.REPEAT_DELAY - 0.05f);
        Assert.Equal(before + PlayControls.STEP, Game.AimAngle, 3); // one step, no repeat yet
        rig.StepReal(0.5f);
        Assert.InRange(Game.AimAngle, before + 10f, before + 20f);

        rig.StepReal(10f);
        var (min, max) = Game.AimRange;
        Assert.Equal(max, Game.AimAngle, 3);
        Assert.True(max is > 340f and < 360f, "the edge lies short of level: " + max);
        // Right is let go before Left is held, so the two never pull against each other. Twelve
        // seconds are enough to cross the whole range from max to min.
        Hold(Key.Right, false);
        Hold(Key.Left, true);
        rig.StepReal(12f);
        Assert.Equal(min, Game.AimAngle, 3);
    }

    /// <summary>
    /// The first Space starts and the second shoots. Right and the third Space fall while the balls
    /// are out, and must neither turn the aim nor be saved up for later.
    /// </summary>
    [Fact]
    public void Keys_do_nothing_to_the_aim_while_balls_are_out_and_the_angle_is_kept_into_the_next_round()
    {
        Tap(Key.Space);
        Tap(Key.Left);
        float aimed = Game.AimAngle;
        Tap(Key.Space);
        Assert.True(Game.topWidget.isShot);
        Assert.False(Game.topWidget.dotEmiter.activeSelf);
        Tap(Key.Right);
        Tap(Key.Space);
        Assert.Equal(aimed, Game.AimAngle, 3);

        WaitUntil(() => Game.AimOpen, "the round never ended", 3000);
        // One more frame after AimOpen turns true lets the guide be shown again before it is
        // checked.
        rig.Step();
        Assert.Equal(aimed, Game.AimAngle, 3);
        Assert.True(Game.topWidget.dotEmiter.activeSelf, "the guide is back for the next aim");
    }

    /// <summary>
    /// The ring and the aim share the keyboard: Tab moves the ring, the arrows still turn the aim
    /// without moving it, and Enter goes to the ringed button. isShot is checked before the wait,
    /// while a stray shot would still show.
    /// </summary>
    [Fact]
    public void A_ringed_button_takes_Enter_in_play_and_the_arrows_stay_with_the_aim()
    {
        Tap(Key.Space);
        Tap(Key.Tab);
        Assert.Equal("btnPause", Ringed(panel));
        float before = Game.AimAngle;
        Tap(Key.Right);
        Assert.Equal("btnPause", Ringed(panel));
        Assert.Equal(before + PlayControls.STEP, Game.AimAngle, 3);
        Tap(Key.Enter);
        Assert.False(Game.topWidget.isShot, "Enter pressed the ringed button, not the launcher");
        WaitUntil(() => Pause.isActiveAndEnabled, "the ringed pause button did not pause");
    }

    // ---- the mouse alone ----------------------------------------------------------------

    private Vector2 FieldPoint(float x)
    {
        // The height is fixed at 7.5 world units below the launch point, so x alone changes the
        // angle a press there aims at.
        var p = rig.Camera.WorldToScreenPoint(new Vector3(x, Game.topWidget.LaunchPoint.Y - 7.5f, 0f));
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// Checks that a cancel covers the rest of that press: the guide goes, the angle from before
    /// the drag returns, and the later release is ignored. The next press is a fresh one and
    /// shoots.
    /// </summary>
    [Theory]
    [InlineData("right click")]
    [InlineData("escape")]
    public void A_drag_aim_is_called_off_by_a_right_click_or_Escape_and_its_release_shoots_nothing(string how)
    {
        rig.PressAt(FieldPoint(0f)); // the title page's start is the first shot
        WaitUntil(() => Game.AimOpen, "the first round never ended", 3000);
        float kept = Game.AimAngle;

        // The button stays down through the timed steps, which makes this a drag. The angle must
        // differ at one decimal place, or the later return to the kept angle would prove nothing.
        Backend.SetMouse(FieldPoint(1.5f), true);
        rig.StepReal(0.4f);
        Assert.True(Game.topWidget.dotEmiter.activeSelf, "the drag shows the guide");
        Assert.NotEqual(kept, Game.AimAngle, 1);
        if (how == "escape") Tap(Key.Escape);
        else
        {
            // The right button is down for one frame only, while the left stays held, so the
            // cancel comes in the middle of the drag.
            Backend.RightButtonHeld = true;
            rig.Step();
            Backend.RightButtonHeld = false;
        }
        Assert.False(Game.topWidget.dotEmiter.activeSelf);
        Assert.Equal(kept, Game.AimAngle, 3);
        Backend.SetMouse(FieldPoint(1.5f), false);
        rig.Step(3);
        Assert.False(Game.topWidget.isShot, "the release after the cancel shot");
        Assert.False(Pause.gameObject.activeSelf, "the cancel also paused");

        rig.PressAt(FieldPoint(-1f));
        Assert.True(Game.topWidget.isShot, "the next click shoots again");
    }

    // ---- sound and prompts --------------------------------------------------------------

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void M_switches_the_sound_as_the_settings_switch_does(bool on)
    {
        // Sets a known start, so M must flip it both ways: from true to a stored "false", from
        // false to a stored "true". The fallback "unset" makes a setting that was never written
        // fail.
        AudioSystem.SwitchSound(on);
        Tap(Key.M);
        Assert.Equal(!on, AudioSystem.isSound);
        Assert.Equal(on ? "false" : "true", Storage.ReadConfig(Storage.TypeSound, "unset"));
    }

    /// <summary>
    /// Tab and Y are used because they show the device without starting play; Space or A would
    /// leave the title page, and the prompt with it.
    /// </summary>
    [Fact]
    public void The_prompts_speak_of_the_device_used_last()
    {
        string Prompt() => ScreenRig.Text(panel, "txtTapToStart");
        Assert.Equal("Click to Start", Prompt());
        Tap(Key.Tab);
        Assert.Equal("Press Space to Start", Prompt());
        TapPad(PadButton.Y);
        Assert.Equal("Press A to Start", Prompt());
        rig.MoveTo(new Vector2(100f, 100f));
        // The second move is a sure change of position, from (100, 100) to (140, 120), wherever
        // the pointer stood before.
        rig.MoveTo(new Vector2(140f, 120f));
        Assert.Equal("Click to Start", Prompt());
    }
}

/// <summary>The focus ring on the screens that are not covered by a whole game's play.</summary>
[Collection(ProcessWide.Name)]
public class FocusRingTests : IDisposable
{
    private readonly ScreenRig rig = new();

    /// <summary>
    /// The identity form test changes the platform and the clock, which are static. They are put
    /// back after every test here, so no test depends on which one ran before it.
    /// </summary>
    public void Dispose()
    {
        rig.Dispose();
        Application.platform = RuntimePlatform.Desktop;
        WallClock.Current = null!;
    }

    private void Tap(Key key)
    {
        rig.Backend.PressKey(key);
        rig.Step();
    }

    /// <summary>
    /// The title page is not listed, because the test uses the panel it built itself for that; an
    /// unknown name throws rather than testing the wrong screen.
    /// </summary>
    private BasePanel Screen(string name) => name switch
    {
        "resume" => rig.Manager.resumePanel!,
        "settings" => rig.Manager.settingPanel!,
        "how to play" => rig.Manager.howToPlayPanel!,
        "skins" => rig.Manager.skinsPanel!,
        "records" => rig.Manager.historyPanel!,
        "rate" => rig.Manager.ratePanel!,
        _ => throw new ArgumentException(name),
    };

    /// <summary>
    /// Each case opens one screen over the game panel, or uses that panel itself, then follows a
    /// ring from Tab to its removal. The ring object must be active in the hierarchy, since
    /// KeyFocus naming a button does not show that anything is drawn.
    /// </summary>
    [Theory]
    [InlineData("title page")]
    [InlineData("resume")]
    [InlineData("settings")]
    [InlineData("how to play")]
    [InlineData("skins")]
    [InlineData("records")]
    [InlineData("rate")]
    public void Tab_rings_a_button_on_every_screen_and_the_pointer_turns_into_a_hand_over_it(string name)
    {
        var game = GamePanel.Build(rig.Game.Game.gameObject);
        GamePanel.Install(rig.Manager, game);
        rig.StepReal(PanelMotion.ENTRY_LENGTH + 0.1f);
        BasePanel screen = game;
        if (name != "title page")
        {
            screen = Screen(name);
            game.isEnd = true; // covered, as an overlay's opening leaves it
            screen.gameObject.SetActive(true);
            rig.StepReal(PanelMotion.ENTRY_LENGTH + 0.1f);
        }

        Tap(Key.Tab);
        var ringed = screen.gameObject.GetComponent<KeyFocus>()?.current;
        Assert.NotNull(ringed);
        Assert.True(ringed.gameObject.Find("focusRing")!.activeInHierarchy, "no ring shows on " + ringed.gameObject.Name);
        if (screen != game) Assert.Null(game.gameObject.GetComponent<KeyFocus>()!.current); // one ring: the covered screen keeps still

        rig.MoveTo(rig.CentreOf(ringed));
        Assert.Equal(CursorKind.Hand, rig.Backend.Cursor);
        rig.PressAt(new Vector2(2f, 2f)); // a press elsewhere puts the ring away
        Assert.False(ringed.gameObject.Find("focusRing")!.activeInHierarchy);
    }

    /// <summary>
    /// Here the lower panel is never marked as covered: isEnd is checked to be still false. The
    /// keys must therefore go to the upper screen for another reason than that flag, and Space must
    /// not start the game underneath.
    /// </summary>
    [Fact]
    public void A_screen_shown_over_another_that_did_not_open_it_takes_the_keys_alone()
    {
        var game = GamePanel.Build(rig.Game.Game.gameObject);
        GamePanel.Install(rig.Manager, game);
        rig.StepReal(PanelMotion.ENTRY_LENGTH + 0.1f);
        var over = rig.Manager.ratePanel!; // shown by a screen of its own, as the identity form is
        over.gameObject.SetActive(true);
        rig.StepReal(PanelMotion.ENTRY_LENGTH + 0.1f);
        Assert.False(game.isEnd);

        Tap(Key.Tab);
        Assert.NotNull(over.gameObject.GetComponent<KeyFocus>()!.current);
        Assert.Null(game.gameObject.GetComponent<KeyFocus>()!.current);
        Tap(Key.Escape); // the ring away: Space would press it
        Tap(Key.Space);
        Assert.NotEqual(Tumblewick.Game.PLAYSTATUS.RUN, rig.Game.Game.status);
    }

    /// <summary>
    /// Walks the ring down for 40 presses and checks after each that the ringed button lies inside
    /// the list's clip. More than 12 different buttons must be met, and the offset must pass 0, or
    /// the walk would prove nothing about scrolling.
    /// </summary>
    [Fact]
    public void Walking_down_the_skins_scrolls_the_ringed_one_into_view_and_back_up_at_the_wrap()
    {
        var game = GamePanel.Build(rig.Game.Game.gameObject);
        GamePanel.Install(rig.Manager, game);
        rig.StepReal(PanelMotion.ENTRY_LENGTH + 0.1f);
        var skins = rig.Manager.skinsPanel!;
        game.isEnd = true;
        skins.gameObject.SetActive(true);
        rig.StepReal(PanelMotion.ENTRY_LENGTH + 0.1f);
        var view = skins.listView.sr!;
        var focus = skins.gameObject.GetComponent<KeyFocus>()!;

        var seen = new HashSet<UIButton>();
        float deepest = 0f;
        for (int i = 0; i < 40; i++)
        {
            rig.Backend.PressKey(Key.Down);
            // The second frame gives the list time to scroll to the new button before its bounds
            // are read.
            rig.Step(2);
            var ringed = focus.current!;
            seen.Add(ringed);
            deepest = MathF.Max(deepest, view.offset);
            var b = ringed.gameObject.GetComponent<RectTransform>()!.ScreenBounds(rig.Camera);
            var clip = view.clipRect!.Value;
            // btnClose is part of the same ring but is not held to the list's clip.
            bool inList = ringed.gameObject.Name != "btnClose";
            // Allows one unit of overlap at either end: a clip from 100 to 500 accepts a button
            // lying between 99 and 501.
            if (inList) Assert.True(b.y >= clip.y - 1f && b.y + b.height <= clip.y + clip.height + 1f, ringed.gameObject.Name + " ringed out of view at step " + i);
        }
        Assert.True(deepest > 0f, "the list never scrolled");
        Assert.True(seen.Count > 12, "the walk did not go past the first screenful");
    }

    /// <summary>
    /// Tab has to visit name, id and btnSure in that order, since typed text goes to whichever
    /// field has the focus.
    /// </summary>
    [Fact]
    public void The_identity_form_is_filled_and_sent_with_the_keyboard_alone()
    {
        // The clock, platform, localization index and user are set before the scene loads, because
        // the form must already be open when it is looked up shortly afterwards.
        WallClock.Current = SettableWallClock.AtLocal(new DateTime(2026, 12, 24, 10, 0, 0));
        Application.platform = RuntimePlatform.IPhonePlayer;
        Localization.getInstance().curIndex = 8;
        GameUser.Instance.name = GameUser.Instance.id = "";
        rig.Engine.Scenes.LoadScene(GameScenes.GAME);
        rig.Step(2);
        rig.StepReal(0.4f);
        var form = rig.Engine.Scene.FindObjectOfType<ChinaSystem>()!.chinaNonagePanel;
        Assert.True(form.gameObject.activeSelf);

        Tap(Key.Tab);
        Assert.True(form.name.isFocused, "Tab reaches the name field first");
        rig.Backend.TypeText("张三");
        rig.Step();
        Tap(Key.Tab);
        Assert.True(form.id.isFocused);
        rig.Backend.TypeText("110105198001010016");
        rig.Step();
        Tap(Key.Tab);
        Assert.Equal("btnSure", form.gameObject.GetComponent<KeyFocus>()!.current?.gameObject.Name);
        Tap(Key.Enter);
        Assert.False(form.gameObject.activeSelf);
        Assert.Equal("张三", GameUser.Instance.name);
    }
}
