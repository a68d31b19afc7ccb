/*
 * Checks when the identity form and the stop notice appear, what the form accepts and stores, and
 * how soon the periodic play-time check reacts. StartScene puts the platform, language and stored
 * identity in place and loads the scene; Fill then types both fields and confirms, and FormShown
 * and StopShown read the outcome. The settable clock decides whether a minor may play, while the
 * rig's steps move frames and game time, so a test has to change the two separately. Platform,
 * language, user and clock are process-wide, which is why the tests belong to a named collection
 * and Dispose puts platform and clock back.
 */
using Tumblewick.Platform;

namespace Tumblewick.Tests;

/// <summary>
/// The identity form, the stop notice and their watcher in the game scene as the program builds
/// it, driven like a player: the fields are clicked and typed into (typed, pasted or committed
/// from an input method, which all arrive as text), the buttons pressed at their rectangles.
/// Mainland-China settings (a phone that is not Android, simplified Chinese) are put in before
/// the game scene is loaded again, so the watcher meets them at scene start.
/// </summary>
[Collection(ProcessWide.Name)]
public class IdentityFormTests : IDisposable
{
    /// <summary>
    /// Born 1 January 1980, so of age at both moments below.
    /// </summary>
    private const string Adult = "110105198001010016";
    /// <summary>
    /// Born 1 May 2012, so 14 at both moments below and subject to the play-time rule.
    /// </summary>
    private const string Minor = "110105201205010012";
    /// <summary>
    /// Thursday is not a permitted day, so a minor is refused whatever the hour.
    /// </summary>
    private static readonly DateTime Thursday = new(2026, 12, 24, 10, 0, 0);
    /// <summary>
    /// Inside the permitted hour of 20:00 to 20:59 on a permitted day.
    /// </summary>
    private static readonly DateTime SaturdayEvening = new(2026, 12, 26, 20, 30, 0);

    private readonly ScreenRig rig = new();
    private readonly SettableWallClock clock = SettableWallClock.AtLocal(Thursday);

    public IdentityFormTests() => WallClock.Current = clock;

    public void Dispose()
    {
        rig.Dispose();
        Application.platform = RuntimePlatform.Desktop;
        WallClock.Current = null!;
    }

    /// <summary>
    /// Looked up on each use, because StartScene loads the scene anew and a kept reference would
    /// still point at the panel of the earlier one.
    /// </summary>
    private ChinaNonagePanel Panel => rig.Engine.Scene.FindObjectOfType<ChinaSystem>()!.chinaNonagePanel;

    /// <summary>
    /// Form and notice share one panel object, so each of these two properties also requires the
    /// other part to be hidden.
    /// </summary>
    private bool FormShown => Panel.gameObject.activeSelf && Panel.nonageCheckGo.activeSelf && !Panel.stopGo.activeSelf;

    private bool StopShown => Panel.gameObject.activeSelf && Panel.stopGo.activeSelf && !Panel.nonageCheckGo.activeSelf;

    /// <summary>The settings given, the game scene loaded anew and started; the overlay's entry played out.</summary>
    private void StartScene(RuntimePlatform platform = RuntimePlatform.IPhonePlayer, int language = 8, string name = "", string id = "")
    {
        // The settings must be in place before LoadScene, as the watcher reads them when the scene
        // starts. The defaults stand for mainland China with no identity stored.
        Application.platform = platform;
        Localization.getInstance().curIndex = language;
        GameUser.Instance.name = name;
        GameUser.Instance.id = id;
        rig.Engine.Scenes.LoadScene(GameScenes.GAME);
        rig.Step(2);
        rig.StepReal(0.4f);
    }

    private void TypeInto(InputField field, string text)
    {
        // The press gives the field the focus; the text then waits in the backend until the step
        // delivers it.
        rig.PressAt(rig.CentreOf(field));
        rig.Backend.TypeText(text);
        rig.Step();
    }

    private void Fill(string name, string number)
    {
        TypeInto(Panel.name, name);
        TypeInto(Panel.id, number);
        rig.Press(Panel, "btnSure");
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, 8)]
    [InlineData(RuntimePlatform.Desktop, 0)]
    [InlineData(RuntimePlatform.IPhonePlayer, 9)]   // traditional Chinese
    [InlineData(RuntimePlatform.IPhonePlayer, 0)]
    public void Outside_mainland_China_settings_neither_the_form_nor_the_stop_notice_ever_shows(RuntimePlatform platform, int language)
    {
        StartScene(platform, language);
        Assert.False(Panel.gameObject.activeSelf);
        // A stored minor on a Thursday morning would get the stop notice under mainland settings,
        // and ten seconds of game time span several of the three-second checks.
        StartScene(platform, language, "张三", Minor);
        rig.StepScaled(10f);
        Assert.False(Panel.gameObject.activeSelf);
    }

    [Fact]
    public void Without_an_identity_the_form_shows_at_scene_start_in_Chinese_with_no_warnings()
    {
        StartScene();
        Assert.True(FormShown);
        Assert.False(Panel.warningName.activeSelf || Panel.warningId.activeSelf);
        Assert.Equal("实名认证", ScreenRig.Text(Panel, "txtIdTitle"));
        // Drawn above every other screen, so it is the one the player sees and presses.
        Assert.All(rig.Shown, s => Assert.True(s == Panel || SortOf(s) < SortOf(Panel)));
    }

    private static int SortOf(BasePanel s)
    {
        // A screen ranks by its highest renderer. One without renderers gets the lowest possible
        // order and so counts as lying beneath the panel.
        var orders = new List<Renderer>();
        s.gameObject.GetComponentsInChildren(orders);
        return orders.Count == 0 ? int.MinValue : orders.Max(r => r.sortingOrder);
    }

    /// <summary>
    /// The name and the number are judged separately: the last two rows fail both and must show
    /// both warnings, not just the first one found.
    /// </summary>
    [Theory]
    [InlineData("张", Adult, true, false)]
    [InlineData("Zhang San", Adult, true, false)]
    [InlineData("张三", "11010519800101001", false, true)]
    [InlineData("张三", "110105198001010017", false, true)]
    [InlineData("张三", "110105200002300015", false, true)]
    [InlineData("张3", "100105198001010014", true, true)]
    [InlineData("", "", true, true)]
    public void A_bad_name_or_number_shows_its_warning_and_nothing_is_stored(string name, string number, bool nameWarned, bool idWarned)
    {
        StartScene();
        Fill(name, number);
        Assert.True(FormShown);
        Assert.Equal((nameWarned, idWarned), (Panel.warningName.activeSelf, Panel.warningId.activeSelf));
        // A refusal must leave both the user in memory and the stored profile text untouched.
        Assert.Equal(("", ""), (GameUser.Instance.name, GameUser.Instance.id));
        Assert.Equal("", Storage.ReadConfig(Storage.TypeInfos, ""));
        if (idWarned) Assert.Equal("请输入有效的18位身份证号码。", ScreenRig.Text(Panel, "txtIdNumberWarning"));
        // Put right, the warnings go with the next confirm.
        Panel.name.text = "张三";
        // Assigning the text replaces whatever the field holds, so the correction does not depend
        // on focus or on what was typed before.
        Panel.id.text = Adult;
        rig.Press(Panel, "btnSure");
        Assert.False(Panel.gameObject.activeSelf);
    }

    [Fact]
    public void An_adult_is_accepted_stored_for_good_and_plays_on()
    {
        StartScene();
        Fill("张三", Adult);
        Assert.False(Panel.gameObject.activeSelf);
        Assert.Equal(("张三", Adult), (GameUser.Instance.name, GameUser.Instance.id));
        Assert.Contains("\"name\":\"张三\",\"id\":\"" + Adult + "\"", Storage.ReadConfig(Storage.TypeInfos, ""));
        // The fields keep nothing of it.
        Assert.Equal(("", ""), (Panel.name.text, Panel.id.text));
        Assert.Equal(["btn"], rig.Game.Sounds);

        // The accepted identity is handed back in, since StartScene's defaults would blank it.
        // Thursday morning is closed to minors, so staying hidden shows that age decided.
        StartScene(name: GameUser.Instance.name, id: GameUser.Instance.id);
        rig.StepScaled(10f);
        Assert.False(Panel.gameObject.activeSelf);
    }

    [Fact]
    public void A_pasted_number_keeps_only_what_a_number_has_and_a_name_from_an_input_method_counts_as_typed()
    {
        StartScene();
        TypeInto(Panel.name, "欧阳");
        rig.Backend.TypeText("娜娜");   // a second composition committed
        rig.Step();
        rig.PressAt(rig.CentreOf(Panel.id));
        // The number check refuses spaces and line breaks, so this paste can pass only if the
        // field itself drops them and keeps the 18 digits.
        rig.Backend.SetClipboardText(" 1101 0519 8001 0100 16\n");
        // Control has to stay down through the step that reads V, or the key would not count as a
        // paste.
        rig.Backend.HoldKey(Key.LeftControl, true);
        rig.Backend.PressKey(Key.V);
        rig.Step();
        rig.Backend.HoldKey(Key.LeftControl, false);
        rig.Step();
        Assert.Equal(("欧阳娜娜", Adult), (Panel.name.text, Panel.id.text));
        rig.Press(Panel, "btnSure");
        Assert.Equal(("欧阳娜娜", Adult), (GameUser.Instance.name, GameUser.Instance.id));
    }

    [Fact]
    public void A_minor_accepted_outside_the_permitted_hour_gets_the_stop_notice_whose_only_button_quits()
    {
        StartScene();
        Fill("张三", Minor);
        Assert.True(StopShown);
        Assert.Equal("游戏时间已结束", ScreenRig.Text(Panel, "txtStopTitle"));
        rig.StepScaled(10f);
        Assert.True(StopShown);   // it never closes by itself
        // Checked before the press, so that the request seen afterwards can come only from the
        // button.
        Assert.False(rig.Engine.QuitRequested);
        rig.StepReal(0.4f);
        rig.Press(Panel, "btnLeave");
        Assert.True(rig.Engine.QuitRequested);
    }

    [Fact]
    public void A_stored_minor_is_stopped_at_scene_start_outside_the_hour_and_plays_inside_it()
    {
        StartScene(name: "张三", id: Minor);
        Assert.True(StopShown);
        clock.SetLocal(SaturdayEvening);
        StartScene(name: "张三", id: Minor);
        Assert.False(Panel.gameObject.activeSelf);
    }

    [Fact]
    public void When_the_hour_ends_the_stop_notice_comes_within_three_seconds_of_game_time()
    {
        clock.SetLocal(new DateTime(2026, 12, 26, 20, 59, 50));
        StartScene(name: "张三", id: Minor);
        // Slightly more than one check interval, so at least one check runs and still lets the
        // minor play at 20:59:50.
        rig.StepScaled(3.1f);
        Assert.False(Panel.gameObject.activeSelf);
        clock.SetLocal(new DateTime(2026, 12, 26, 21, 0, 0));
        int frames = rig.FramesUntil(() => StopShown, maxFrames: 200);
        // Three seconds at 60 frames a second are 180 frames, and the bound leaves about three to
        // spare. The search limit of 200 lies above it, so a late notice fails here.
        Assert.InRange(frames, 0, (int)(3.05f * 60));
    }

    [Fact]
    public void No_check_runs_while_the_game_is_paused_and_checks_come_five_times_as_often_at_fast_forward()
    {
        clock.SetLocal(SaturdayEvening);
        StartScene(name: "张三", id: Minor);
        // Play is already forbidden before the pause begins, so the first check to run must bring
        // the notice; ten real seconds without it show that none ran.
        clock.SetLocal(new DateTime(2026, 12, 26, 21, 0, 0));
        Time.timeScale = 0f;
        rig.StepReal(10f);
        Assert.False(Panel.gameObject.activeSelf);
        Time.timeScale = 5f;
        // The time paused counted for nothing: the next check is at most 3 s of game time away.
        int frames = rig.FramesUntil(() => StopShown, maxFrames: 200);
        // Three game seconds at fivefold speed last 0.6 s, or 36 frames, and the bound comes to
        // 37. The lower bound of 1 means the notice was not yet up when time resumed.
        Assert.InRange(frames, 1, (int)(3.05f / 5f * 60) + 1);
    }
}
