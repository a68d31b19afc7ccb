/*
 * Opens the settings and how-to-play cards over a test cover screen, or reaches them from it by a
 * transition, and checks closing, the sound switch, the links, label fit and keyboard focus.
 * OpenOver brings both screens to rest and then empties the shared log, the sounds and the native
 * calls, so later assertions count only what the test does. The cover writes its own presses and
 * back keys to that log, which shows whether input got through the card. Closing takes time, so
 * WaitForExit has to run before a test looks at the screen underneath.
 */
using System.Numerics;
using Tumblewick.Platform;

namespace Tumblewick.Tests;

/// <summary>
/// The settings and how-to-play cards as the game builds them, opened over a screen that stays
/// (the overlay pattern) or reached from one by a screen transition, and pressed like a player.
/// </summary>
[Collection(ProcessWide.Name)]
public class SettingsScreensTests : IDisposable
{
    private readonly ScreenRig rig = new();
    private readonly List<string> log = new();

    public void Dispose() => rig.Dispose();

    private SettingPanel Settings => rig.Manager.settingPanel!;
    private HowToPlayPanel HowToPlay => rig.Manager.howToPlayPanel!;

    /// <summary>
    /// Theory rows can hold only constants, so they name the panel and this looks it up in the
    /// current rig. Any name other than SettingPanel gives the how-to-play card.
    /// </summary>
    private BasePanel Screen(string name) => name == nameof(SettingPanel) ? Settings : HowToPlay;

    /// <summary>The test screen showing with <paramref name="overlay"/> opened on it through its "btnOpen", both at rest.</summary>
    private RecordingPanel OpenOver(BasePanel overlay)
    {
        var cover = TestScreens.Cover(rig.Canvas, log);
        cover.overlay = overlay.gameObject;
        // Records a back key the cover acts on. The logs expected below never hold this entry,
        // which shows that a covered screen leaves the key alone.
        cover.onBack = () => log.Add("CoverPanel:acts");
        cover.gameObject.SetActive(true);
        rig.StepReal(PanelMotion.ENTRY_LENGTH + 0.05f);
        rig.Press(cover, "btnOpen");
        rig.StepReal(PanelMotion.ENTRY_LENGTH + 0.05f);
        // Opening the overlay is itself a press, so its traces are dropped before the test's own
        // input.
        log.Clear();
        rig.Game.Sounds.Clear();
        rig.Game.Native.Calls.Clear();
        return cover;
    }

    /// <summary>
    /// Covers the pause after a closing press and the exit motion that follows, with a small
    /// margin.
    /// </summary>
    private void WaitForExit() => rig.StepReal(BasePanel.outBtnWaitTime + PanelMotion.EXIT_LENGTH + 0.1f);

    // ---- the sound switch -------------------------------------------------------------

    [Theory]
    [InlineData(true, "soundOn", "false", "soundOff", "Off", new string[0])]
    [InlineData(false, "soundOff", "true", "soundOn", "On", new[] { "btn" })]
    public void The_sound_switch_flips_the_stored_switch_and_the_face_and_clicks_only_when_sound_is_on(
        bool startOn, string pressed, string stored, string shownAfter, string word, string[] heard)
    {
        AudioSystem.SwitchSound(startOn);
        OpenOver(Settings);
        Assert.True(ScreenRig.Button(Settings, pressed).gameObject.activeSelf);

        rig.Press(Settings, pressed);

        Assert.Equal(!startOn, AudioSystem.isSound);
        // The fallback "unset" matches neither expected value, so a switch that was never stored
        // fails here.
        Assert.Equal(stored, Storage.ReadConfig(Storage.TypeSound, "unset"));
        // Turning the sound on gives a click and turning it off gives none, so the click follows
        // the new state and not the one before the press.
        Assert.Equal(heard, rig.Game.Sounds);
        var shown = shownAfter == "soundOn" ? Settings.soundOn : Settings.soundOff;
        var hidden = shownAfter == "soundOn" ? Settings.soundOff : Settings.soundOn;
        // The two faces are separate objects: the one pressed has to be the one now hidden.
        Assert.Equal(pressed, hidden.Name);
        Assert.True(shown.activeSelf);
        Assert.False(hidden.activeSelf);
        Assert.Equal(word, ScreenRig.Text(Settings, shownAfter == "soundOn" ? "txtOn" : "txtOff"));
        Assert.Equal("icon" + (shownAfter == "soundOn" ? Icon.SoundOn : Icon.SoundOff), shown.Find("mark")!.Find("icon")!.Children[0].Name);
    }

    [Fact]
    public void The_card_shows_the_face_of_the_stored_switch_and_follows_a_switch_made_while_it_shows()
    {
        AudioSystem.SwitchSound(false);
        OpenOver(Settings);
        Assert.False(Settings.soundOn.activeSelf);
        Assert.True(Settings.soundOff.activeSelf);

        // Changes the sound without touching the card, which has to pick up the new state by
        // itself within one frame.
        AudioSystem.SwitchSound(true); // the keyboard's sound key, say
        rig.Step();

        Assert.True(Settings.soundOn.activeSelf);
        Assert.False(Settings.soundOff.activeSelf);
    }

    // ---- closing back to the opener ---------------------------------------------------

    [Theory]
    [InlineData(nameof(SettingPanel), "btnClose")]
    [InlineData(nameof(HowToPlayPanel), "btnGotIt")]
    [InlineData(nameof(SettingPanel), "escape")]
    [InlineData(nameof(HowToPlayPanel), "escape")]
    public void Closing_returns_to_the_opener_which_stayed_showing_and_takes_presses_again(string screen, string how)
    {
        var overlay = Screen(screen);
        var cover = OpenOver(overlay);
        // While covered, the opener stays active but is marked as ended, and the manager keeps it
        // as the panel to return to.
        Assert.True(cover.isEnd);
        Assert.Same(cover, rig.Manager.prePanel);

        if (how == "escape") rig.Escape();
        else rig.Press(overlay, how);
        Assert.Equal(["btn"], rig.Game.Sounds);
        rig.Escape(); // while it leaves: nothing more
        WaitForExit();

        Assert.False(overlay.gameObject.activeSelf);
        Assert.True(cover.gameObject.activeSelf);
        Assert.False(cover.isEnd);
        Assert.Equal(1, cover.backPanels);
        Assert.Equal(1, cover.entries); // returned to, not shown again
        Assert.Equal(["btn"], rig.Game.Sounds);
        // The cover notes each Escape it ignores. Closing by key gives two such notes, one for the
        // closing Escape and one for the extra Escape during the exit; closing by button gives
        // only the second. "back to" comes last, once the card has gone.
        Assert.Equal(how == "escape" ? ["CoverPanel:back ignored", "CoverPanel:back ignored", "CoverPanel:back to"] : ["CoverPanel:back ignored", "CoverPanel:back to"], log);

        log.Clear();
        rig.Press(cover, "btnAct");
        Assert.Equal(["CoverPanel:act"], log);
    }

    [Theory]
    [InlineData(nameof(SettingPanel), "btnClose")]
    [InlineData(nameof(HowToPlayPanel), "btnGotIt")]
    public void Reached_by_a_screen_transition_it_closes_by_showing_the_screen_it_came_from_again(string screen, string close)
    {
        var overlay = Screen(screen);
        var from = TestScreens.Cover(rig.Canvas, log);
        // Setting next instead of overlay makes btnNext replace the screen: the cover is hidden
        // here, where OpenOver leaves it showing.
        from.next = overlay.gameObject;
        from.gameObject.SetActive(true);
        rig.StepReal(PanelMotion.ENTRY_LENGTH + 0.05f);

        rig.Press(from, "btnNext");
        WaitForExit();
        Assert.False(from.gameObject.activeSelf);
        Assert.True(overlay.gameObject.activeSelf);
        rig.StepReal(PanelMotion.ENTRY_LENGTH);

        rig.Press(overlay, close);
        WaitForExit();

        Assert.False(overlay.gameObject.activeSelf);
        Assert.True(from.gameObject.activeSelf);
        // One entry for the first showing and one for the return, unlike the overlay case, where
        // the count stays at 1.
        Assert.Equal(2, from.entries);
        Assert.Same(overlay, rig.Manager.prePanel);
    }

    [Theory]
    [InlineData(nameof(SettingPanel))]
    [InlineData(nameof(HowToPlayPanel))]
    public void While_it_shows_the_screen_under_it_hears_no_press_and_ignores_the_back_key(string screen)
    {
        var overlay = Screen(screen);
        var cover = OpenOver(overlay);
        var controls = new List<UIButton>();
        overlay.gameObject.GetComponentsInChildren(controls);
        // Tells whether a point lies on one of the card's active buttons. Such points are left
        // out, since a press there would rightly work the card.
        bool OnControl(Vector2 p) => controls.Any(b => b.gameObject.GetComponent<RectTransform>()!.ContainsScreenPoint(p, rig.Camera));

        // The cover's buttons where the card or the dimmed field lies over them, and a corner of the field.
        var presses = new[] { "btnAct", "btnNext", "btnOpen" }.Select(n => rig.CentreOf(ScreenRig.Button(cover, n)))
            .Append(new Vector2(4f, 4f)).Where(p => !OnControl(p)).ToList();
        // Guards against an empty test: if the card's buttons covered nearly all the points, the
        // checks below would pass without proving anything.
        Assert.True(presses.Count >= 2);
        foreach (var p in presses) rig.PressAt(p);
        rig.Escape();

        Assert.Equal(["CoverPanel:back ignored"], log);
        Assert.Equal(["btn"], rig.Game.Sounds); // the overlay's own back key close
        Assert.True(cover.isEnd);
    }

    // ---- the links --------------------------------------------------------------------

    public static TheoryData<string, string[]> Links() => new()
    {
        { "btnRate", ["Ads 109 setting_rate", "Native 106 "] },
        { "btnMoreGame", ["Ads 109 setting_moregame", "Native 104 "] },
        { "btnFbLike", ["Native 109 "] },
        { "btnTwitter", ["Native 110 "] },
    };

    /// <summary>
    /// Turns each native call into "channel code text", in the order sent. A call without text ends
    /// in a space, as in "Native 106 ". Language queries are left out because they are not messages
    /// of the links.
    /// </summary>
    private List<string> Journal() => rig.Game.Native.Calls
        .Where(c => !(c.channel == NativeChannel.Native && c.code == QuillNative.QN_GETLANGUAGE))
        .Select(c => c.channel + " " + c.code + " " + c.text).ToList();

    [Theory]
    [MemberData(nameof(Links))]
    public void Each_link_clicks_and_sends_its_messages_to_the_letter_and_the_card_stays(string button, string[] calls)
    {
        OpenOver(Settings);

        rig.Press(Settings, button);

        // The order counts too: rating and more games report to Ads first and then make their
        // native call, while the social links send only the native one.
        Assert.Equal(calls, Journal());
        Assert.Equal(["btn"], rig.Game.Sounds);
        Assert.True(Settings.gameObject.activeSelf);
        Assert.False(Settings.isEnd);
    }

    [Fact]
    public void Rating_from_the_settings_is_kept_in_the_stored_profile()
    {
        OpenOver(Settings);
        Assert.False(GameUser.Instance.alreadyRate);

        rig.Press(Settings, "btnRate");

        Assert.True(GameUser.Instance.alreadyRate);
        // Reads the stored text as well as the object in memory, so a flag that was set but not
        // saved would fail.
        Assert.Contains("\"alreadyRate\":true", Storage.ReadConfig(Storage.TypeInfos, ""));
    }

    [Fact]
    public void A_Chinese_player_gets_no_social_links_and_their_handlers_do_nothing()
    {
        // The language is set before the card opens, so the card is laid out without the social
        // row from the start.
        Localization.switchLang(8);
        var card = Settings.gameObject.Find(PanelMotion.CONTENT)!.GetComponent<RectTransform>()!;
        var cover = OpenOver(Settings);
        float chineseHeight = card.size.Y;

        Assert.False(Settings.gameObject.Find(PanelMotion.CONTENT)!.Find("social")!.activeSelf);
        // The buttons are hidden and cannot be pressed, so the handlers are called directly to
        // show that they check the language themselves.
        Settings.OnFbLike();
        Settings.OnTwitter();
        Assert.Empty(Journal());
        Assert.Empty(rig.Game.Sounds);
        rig.Press(Settings, "btnMoreGame"); // the other links stay
        Assert.Equal(["Ads 109 setting_moregame", "Native 104 "], Journal());

        rig.Press(Settings, "btnClose");
        WaitForExit();
        Localization.switchLang(0);
        rig.Press(cover, "btnOpen");
        rig.StepReal(PanelMotion.ENTRY_LENGTH);
        Assert.True(ScreenRig.Button(Settings, "btnFbLike").gameObject.activeInHierarchy);
        // With the social row back the card has to grow by more than one button's height, so its
        // size follows the language on each showing and leaves no gap for hidden links.
        Assert.True(card.size.Y > chineseHeight + Look.BUTTON_HEIGHT);
    }

    // ---- the texts fit ----------------------------------------------------------------

    [Theory]
    [InlineData(nameof(SettingPanel))]
    [InlineData(nameof(HowToPlayPanel))]
    public void Every_label_fits_its_room_in_every_language_without_going_under_the_smallest_size(string screen)
    {
        var overlay = Screen(screen);
        // Misfits are gathered over all the languages and labels, so one run names each of them
        // instead of stopping at the first.
        var failures = new List<string>();
        for (int lang = 0; lang < 12; lang++)
        {
            // The language is switched while the card is hidden, and the card is then shown again,
            // so each pass measures texts set up for that language.
            Localization.switchLang(lang);
            overlay.gameObject.SetActive(true);
            rig.Step();
            var labels = new List<TextLabel>();
            // Inactive labels are measured too, which takes in the sound switch's hidden face.
            overlay.gameObject.GetComponentsInChildren(labels, includeInactive: true);
            foreach (var label in labels)
            {
                var room = label.gameObject.GetComponent<RectTransform>()!.size;
                var used = label.textSize;
                // Half a unit of overrun is allowed for rounding. The size check catches text that
                // fits only because it was shrunk below Look.TEXT_MIN.
                if (used.X > room.X + 0.5f || used.Y > room.Y + 0.5f || label.shownFontSize < Look.TEXT_MIN)
                    failures.Add($"{Localization.getCurFlag()} {label.gameObject.Name}: {used} in {room} at {label.shownFontSize}");
            }
            overlay.gameObject.SetActive(false);
        }
        Assert.Empty(failures);
    }

    // ---- the keyboard -----------------------------------------------------------------

    private void Tap(Key key)
    {
        rig.Backend.PressKey(key);
        rig.Step();
    }

    /// <summary>
    /// Gives the name of the focused button, or null when there is none. SingleOrDefault throws if
    /// two active buttons are focused, so each call also checks that there is at most one ring.
    /// </summary>
    private static string? Ringed(BasePanel screen)
    {
        var looks = new List<ButtonLook>();
        screen.gameObject.GetComponentsInChildren(looks);
        return looks.SingleOrDefault(l => l.focused)?.gameObject.Name;
    }

    [Fact]
    public void The_arrows_walk_the_ring_through_the_buttons_in_reading_order_and_Enter_presses_the_ringed_one()
    {
        var cover = OpenOver(Settings);
        Tap(Key.Enter); // nothing ringed yet: nothing happens
        Assert.True(AudioSystem.isSound);
        Assert.Null(Ringed(Settings));

        var walked = new List<string?>();
        // Seven buttons take part, so the eighth press wraps from btnTwitter back to btnClose.
        for (int i = 0; i < 8; i++)
        {
            Tap(Key.Down);
            walked.Add(Ringed(Settings));
        }
        Assert.Equal(["btnClose", "soundOn", "btnAccessibility", "btnRate", "btnMoreGame", "btnFbLike", "btnTwitter", "btnClose"], walked);

        // Right moves on from btnClose to soundOn, and Space presses it. The ring then has to pass
        // to soundOff, because the face it was on is now hidden.
        Tap(Key.Right);
        Tap(Key.Space);
        Assert.False(AudioSystem.isSound);
        Assert.Equal("soundOff", Ringed(Settings)); // the switch's other face, in the same place
        Tap(Key.Enter);
        Assert.True(AudioSystem.isSound);
        // Two presses give one click: switching off is silent and switching on is heard.
        Assert.Equal(["btn"], rig.Game.Sounds);

        // Up steps back from soundOn to btnClose, so Enter closes the card.
        Tap(Key.Up);
        Tap(Key.Enter);
        WaitForExit();
        Assert.False(Settings.gameObject.activeSelf);
        Assert.Equal(1, cover.backPanels);
        Settings.gameObject.SetActive(true);
        Assert.Null(Ringed(Settings)); // shown again, without a ring
    }

    [Fact]
    public void Tab_walks_the_ring_forward_and_Shift_Tab_back()
    {
        OpenOver(Settings);
        Tap(Key.Tab);
        Tap(Key.Tab);
        Assert.Equal("soundOn", Ringed(Settings));
        // Held over both taps: the first goes back from soundOn to btnClose, and the second wraps
        // round the start to btnTwitter. After the release, Tab wraps forward again.
        rig.Backend.HoldKey(Key.LeftShift, true);
        Tap(Key.Tab);
        Assert.Equal("btnClose", Ringed(Settings));
        Tap(Key.Tab);
        Assert.Equal("btnTwitter", Ringed(Settings));
        rig.Backend.HoldKey(Key.LeftShift, false);
        Tap(Key.Tab);
        Assert.Equal("btnClose", Ringed(Settings));
    }

    [Fact]
    public void A_mouse_press_puts_the_ring_away_and_keys_do_nothing_while_the_card_leaves()
    {
        var cover = OpenOver(HowToPlay);
        Tap(Key.Down);
        Assert.Equal("btnGotIt", Ringed(HowToPlay));
        // The point is in a corner away from the card's button, so the press works nothing and
        // only takes the ring away.
        rig.PressAt(new Vector2(4f, 4f));
        Assert.Null(Ringed(HowToPlay));

        // Down brings the ring back and the first Enter closes the card. The second Enter and the
        // last Down arrive during the exit; a single click and a single return show that they were
        // ignored.
        Tap(Key.Down);
        Tap(Key.Enter);
        Tap(Key.Enter);
        Tap(Key.Down);
        WaitForExit();

        Assert.Equal(["btn"], rig.Game.Sounds);
        Assert.False(HowToPlay.gameObject.activeSelf);
        Assert.Equal(1, cover.backPanels);
    }
}
