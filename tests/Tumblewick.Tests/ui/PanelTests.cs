/*
 * Exercises the transitions of BasePanel: to another screen, to an action and to a scene. Each
 * request marks the screen busy through isEnd, waits for the button, plays the exit animation and
 * only then hands over, so the tests step a known time and look before and after that point.
 * RecordingPanel counts its entry steps and logs them, which shows whether a screen was entered
 * afresh or merely returned to. Further tests cover the entry animation, the localizing of labels
 * on each showing, and the top inset of tall screens.
 */
using System.Numerics;
using Tumblewick.Platform;

namespace Tumblewick.Tests;

/// <summary>The screens' base: transitions and their waits, labels in the player's language, the top inset.</summary>
[Collection(ProcessWide.Name)]
public class PanelTests : IDisposable
{
    private readonly ScreenRig rig = new();
    private readonly List<string> log = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Activates a screen and runs past the end of its entry animation. The extra 0.05 s, three
    /// frames at 60 a second, keeps rounding from leaving the animation just short of its end.
    /// </summary>
    private RecordingPanel Shown(RecordingPanel panel)
    {
        panel.gameObject.SetActive(true);
        rig.StepReal(PanelMotion.ENTRY_LENGTH + 0.05f);
        return panel;
    }

    // 0.16 s is 10 frames at 60 a second and the 0.2 s exit 12 more; waited in real time (paused
    // or fast-forwarded) the exit takes 0.23 s, 14 frames.
    [Theory]
    [InlineData(1f, 10, 22)]
    [InlineData(0f, 10, 24)]
    [InlineData(5f, 10, 24)]
    public void The_exit_waits_for_the_button_then_the_exit_animation_in_game_time_only_at_normal_speed(float timeScale, int exitStartsAfter, int goneAfter)
    {
        var from = Shown(TestScreens.Cover(rig.Canvas, log, "from"));
        var to = TestScreens.Cover(rig.Canvas, log, "to");
        Time.timeScale = timeScale;

        from.NextPanel(to.gameObject);
        // The busy guard and prePanel are set within the call itself, before any frame has run.
        Assert.True(from.isEnd);
        Assert.Same(from, rig.Manager.prePanel);

        // State 1 is the exit animation and state 0 the entry. The count starts at the request, so
        // it measures the wait for the button.
        int exitAt = rig.FramesUntil(() => from.switchAnim!.CurrentState == 1);
        // The second count starts where the first ended, hence the sum: 10 + 12 = 22 at normal
        // speed, 10 + 14 = 24 otherwise.
        int goneAt = exitAt + rig.FramesUntil(() => !from.gameObject.activeSelf);
        // The time scale is static, so it is put back before the asserts, as a failing one would
        // leave the method early.
        Time.timeScale = 1f;

        Assert.Equal((exitStartsAfter, goneAfter), (exitAt, goneAt));
        Assert.True(to.gameObject.activeSelf);
        Assert.Equal(1, to.entries);
        Assert.False(from.isEnd); // hidden: idle again
    }

    [Fact]
    public void A_screen_without_an_animation_controller_hands_over_at_once()
    {
        var from = TestScreens.Cover(rig.Canvas, log, "from", animated: false);
        from.gameObject.SetActive(true);
        var to = TestScreens.Cover(rig.Canvas, log, "to", animated: false);

        // No frame is stepped after this call: without a controller there is nothing to wait for,
        // and both screens must have changed by the time it returns.
        from.NextPanel(to.gameObject);

        Assert.False(from.gameObject.activeSelf);
        Assert.True(to.gameObject.activeSelf);
        Assert.Equal(["from:enter", "to:enter"], log);
    }

    [Fact]
    public void Going_back_to_a_screen_that_is_still_showing_only_clears_its_busy_guard()
    {
        var under = Shown(TestScreens.Cover(rig.Canvas, log, "under"));
        var top = Shown(TestScreens.Cover(rig.Canvas, log, "top"));
        under.isEnd = true; // covered
        var underAnim = under.switchAnim!;
        // Kept to compare with later: an entry animation that was started again would begin from
        // zero.
        float played = underAnim.normalizedTime;
        Find(under, "txtPause").text = "left as it is"; // entry steps would localize it again
        log.Clear();

        top.NextPanel(under.gameObject);
        rig.StepReal(0.5f);

        Assert.False(top.gameObject.activeSelf);
        Assert.Equal(["under:back to"], log);
        // One entry and one return: the screen was never hidden, so coming back must not run its
        // entry steps a second time.
        Assert.Equal((1, 1), (under.entries, under.backPanels));
        Assert.False(under.isEnd);
        Assert.Equal(0, underAnim.CurrentState);
        Assert.True(underAnim.normalizedTime >= played, "the entry animation started again");
        Assert.Equal("left as it is", ScreenRig.Text(under, "txtPause"));
    }

    [Fact]
    public void An_action_transition_without_an_action_plays_the_exit_and_leaves_the_screen_showing_and_busy()
    {
        var panel = Shown(TestScreens.Cover(rig.Canvas, log));
        var button = ScreenRig.Button(panel, "btnNext");

        // With no action there is nothing to hide the screen or clear isEnd afterwards, so it
        // stays active, faded out and deaf to presses.
        panel.NextFunction(null);
        rig.StepReal(0.6f);

        Assert.True(panel.gameObject.activeSelf);
        Assert.True(panel.isEnd);
        Assert.Equal(1, panel.switchAnim!.CurrentState);
        Assert.Equal(0f, button.gameObject.GetComponent<UIImage>()!.color.a, 3); // faded out
        log.Clear();
        rig.Press(button); // busy: the press is ignored
        Assert.Empty(log);
    }

    [Fact]
    public void An_action_transition_runs_its_actions_once_after_the_exit_and_a_second_request_is_ignored()
    {
        var panel = Shown(TestScreens.Cover(rig.Canvas, log));
        log.Clear();
        int runs = 0;
        BasePanel.Function action = () => runs++;
        // A delegate with two targets: both must run from one request, each a single time.
        action += () => log.Add("second target");

        panel.NextFunction(action);
        // The first request has already set the busy guard, so this one must be dropped and not
        // queued.
        panel.NextFunction(() => log.Add("ignored"));
        // The exit ends 0.16 + 0.2 = 0.36 s after the request. At 0.2 s the actions must still be
        // waiting; at 0.5 s they must have run.
        rig.StepReal(0.2f);
        Assert.Equal(0, runs);
        rig.StepReal(0.3f);

        Assert.Equal(1, runs);
        Assert.Equal(["second target"], log);
        Assert.True(panel.gameObject.activeSelf);
    }

    [Fact]
    public void A_double_press_on_a_leaving_screen_starts_one_transition()
    {
        var from = Shown(TestScreens.Cover(rig.Canvas, log, "from"));
        var to = TestScreens.Cover(rig.Canvas, log, "to");
        from.next = to.gameObject;
        var sounds = rig.Game.Sounds;
        // Cleared so that the list holds only what the two presses cause: a single button sound,
        // since the ignored press must be silent too.
        sounds.Clear();

        rig.Press(from, "btnNext");
        rig.Press(from, "btnNext");
        rig.StepReal(0.5f);

        Assert.Equal(["btn"], sounds);
        Assert.Equal(1, to.entries);
        Assert.False(from.gameObject.activeSelf);
    }

    [Fact]
    public void A_scene_transition_plays_the_exit_then_loads_the_scene_by_name()
    {
        var panel = Shown(TestScreens.Cover(rig.Canvas, log));
        // Kept because Game.main points to a different object once the scene has been loaded.
        var oldGame = rig.Game.Game;

        panel.NextScene(GameScenes.GAME);
        // 0.3 s is still inside the 0.36 s that waiting and exit take, so the old game must be in
        // place.
        rig.StepReal(0.3f);
        Assert.Same(oldGame, Game.main);
        rig.StepReal(0.2f);

        Assert.Equal(GameScenes.GAME, LoadingPanel.nextScene);
        Assert.NotNull(Game.main);
        Assert.NotSame(oldGame, Game.main);
        Assert.True(oldGame.gameObject.IsDestroyed);
    }

    [Fact]
    public void The_entry_animation_fades_and_grows_the_screen_and_its_end_raises_the_after_entry_step_each_time()
    {
        var panel = TestScreens.Cover(rig.Canvas, log);
        panel.gameObject.SetActive(true);
        var content = panel.gameObject.Find(PanelMotion.CONTENT)!;
        var title = Find(panel, "txtPause");
        rig.Step();
        // After a single frame both values must lie strictly between start and end, which catches
        // an animation that jumps to its last frame.
        Assert.InRange(content.localScale.X, 0.92f, 0.99f);
        Assert.InRange(title.color.a, 0.01f, 0.99f);

        rig.StepReal(PanelMotion.ENTRY_LENGTH);
        Assert.Equal(1f, content.localScale.X, 3);
        Assert.Equal(1f, title.color.a, 3);
        Assert.Equal(1, panel.afterAnimIn);

        // Hiding and showing again must replay the entry and raise its closing step anew, so the
        // count goes to 2.
        panel.gameObject.SetActive(false);
        panel.gameObject.SetActive(true);
        rig.StepReal(PanelMotion.ENTRY_LENGTH + 0.05f);
        Assert.Equal(2, panel.afterAnimIn);
    }

    [Fact]
    public void Labels_show_the_table_s_text_for_their_name_with_line_breaks_and_others_keep_theirs()
    {
        var panel = TestScreens.Cover(rig.Canvas, log);
        var kit = new UiKit(Look.LAYER_SCREEN);
        var content = panel.gameObject.Find(PanelMotion.CONTENT)!;
        // The text holds a backslash and an n as two characters. The name has no entry in the
        // table, so the text is kept, but the pair must still become a line break.
        kit.Label(content, "lblNotAKey", "one\\ntwo", Look.BODY, Spot.Center, Vector2.Zero, new Vector2(400, 100));
        kit.Label(content, "txtHistoryEmpty", "none", Look.BODY, Spot.Center, Vector2.Zero, new Vector2(400, 100));
        var hidden = UiKit.Rect(content, "hidden", Spot.Center, Vector2.Zero, Vector2.Zero).gameObject;
        kit.Label(hidden, "txtClose", "as built", Look.BODY, Spot.Center, Vector2.Zero, new Vector2(400, 100));
        // Hidden before the screen is shown, so localizing passes this label by and it keeps its
        // built text.
        hidden.SetActive(false);
        kit.Label(content, "txtBest", "1,234", Look.BODY, Spot.Center, Vector2.Zero, new Vector2(400, 100)).richText = true;

        panel.gameObject.SetActive(true);

        Assert.Equal("Pause", ScreenRig.Text(panel, "txtPause"));
        Assert.Equal("one\ntwo", ScreenRig.Text(panel, "lblNotAKey"));
        Assert.Equal("No games yet.\nPlay one to set a record!", ScreenRig.Text(panel, "txtHistoryEmpty"));
        Assert.Equal("as built", ScreenRig.Text(panel, "txtClose"));
        Assert.Equal("1,234", ScreenRig.Text(panel, "txtBest"));

        // Shown again with the object active: now it is localized too.
        hidden.SetActive(true);
        // Labels are localized when the screen is activated, so activating the child alone is not
        // enough to change its text.
        panel.gameObject.SetActive(false);
        panel.gameObject.SetActive(true);
        Assert.Equal("Close", ScreenRig.Text(panel, "txtClose"));
    }

    [Fact]
    public void Labels_follow_the_language_chosen_since_the_screen_was_last_shown()
    {
        var panel = TestScreens.Cover(rig.Canvas, log);
        panel.gameObject.SetActive(true);
        Assert.Equal("Pause", ScreenRig.Text(panel, "txtPause"));
        try
        {
            // The language is process-wide; without the finally block a failure would leave
            // Russian on for tests that expect English labels.
            Localization.switchLang("Russian");
            panel.gameObject.SetActive(false);
            panel.gameObject.SetActive(true);
            Assert.Equal("Пауза", ScreenRig.Text(panel, "txtPause"));
        }
        finally
        {
            Localization.switchLang("English");
        }
    }

    /// <summary>
    /// Finds a label by object name, inactive ones included. Single throws when the name is missing
    /// or used twice under the screen.
    /// </summary>
    private static TextLabel Find(BasePanel panel, string name)
    {
        var labels = new List<TextLabel>();
        panel.gameObject.GetComponentsInChildren(labels, includeInactive: true);
        return labels.Single(l => l.gameObject.Name == name);
    }
}

/// <summary>The top inset of tall screens, taken once at a screen's first start; the background takes none.</summary>
[Collection(ProcessWide.Name)]
public class TopInsetTests
{
    /// <summary>
    /// The first size has a height to width ratio of 1.78 and takes no inset; the others, at 2.17
    /// and 2.0, take 20 units.
    /// </summary>
    [Theory]
    [InlineData(720, 1280, 0f)]
    [InlineData(1080, 2340, 20f)]
    [InlineData(1080, 2160, 20f)]
    public void A_screen_s_top_edge_moves_down_by_the_inset_once_and_the_background_stays_whole(int w, int h, float inset)
    {
        using var rig = new ScreenRig(w, h);
        var panel = TestScreens.Cover(rig.Canvas, new List<string>());
        var rect = panel.gameObject.GetComponent<RectTransform>()!;
        var root = rig.Canvas.GetComponent<RectTransform>()!;
        panel.gameObject.SetActive(true);
        rig.Step();
        // The second showing would reveal an inset applied on each activation: the top edge would
        // then be at -40 and not -20.
        panel.gameObject.SetActive(false);
        panel.gameObject.SetActive(true);
        rig.Step();

        Assert.Equal(new Vector2(0f, -inset), rect.offsetMax);
        Assert.Equal(Vector2.Zero, rect.offsetMin);
        // Only the top edge moves, so the height shrinks by exactly the inset and the width stays.
        Assert.Equal(root.size - new Vector2(0f, inset), rect.size);
        var background = rig.Shown.OfType<BkgPanel>().Single().gameObject.GetComponent<RectTransform>()!;
        Assert.Equal(root.size, background.size);
        // The backdrop of an overlay still covers the strip above the moved edge.
        var overlay = TestScreens.Overlay(rig.Canvas, new List<string>());
        overlay.gameObject.SetActive(true);
        rig.Step();
        var backdrop = overlay.gameObject.Find("backdrop")!.GetComponent<RectTransform>()!;
        var shown = backdrop.ScreenBounds(rig.Camera);
        // Screen bounds are in pixels with y growing upwards, so y + height is the top edge. Half
        // a pixel is allowed for rounding.
        Assert.True(shown.y + shown.height >= h - 0.5f, "the backdrop stops " + (h - shown.y - shown.height) + " px below the top");
    }
}
