/*
 * Covers the five choices held by the static Comfort class: how they are written to and read from
 * a JSON file, how the steppers bound them, and what they change in blocks, screens, bursts and
 * volume. File tests get a folder from Folder, then compare Read, a snapshot of the live choices,
 * with Chosen or a variant of it. Screen tests run a ScreenRig or TestGame and set a choice
 * through Comfort or by pressing the card. Since the choices outlive a test, Dispose loads null,
 * which brings the defaults back, and then removes the folders.
 */
using System.Numerics;
using Tumblewick.Platform;

namespace Tumblewick.Tests;

/// <summary>The comfort choices: their file, the accessibility card, and what each choice does to the running game.</summary>
[Collection(ProcessWide.Name)]
public class ComfortTests : IDisposable
{
    private readonly List<string> dirs = new();

    public void Dispose()
    {
        Comfort.Load(null);
        foreach (var d in dirs) KeptStore.Remove(d);
    }

    private string Folder()
    {
        var d = KeptStore.TempDir("comfort");
        dirs.Add(d);
        return d;
    }

    private static string FileIn(string dir) => Path.Combine(dir, Comfort.FILE);

    /// <summary>
    /// Each value differs from its default (false, or 100 for the two percentages), so a choice
    /// that is lost on the way through the file shows up in a comparison.
    /// </summary>
    private static readonly Dictionary<string, string> Chosen = new()
    {
        [Comfort.KeyColourSafe] = "true",
        [Comfort.KeyLargeNumbers] = "true",
        [Comfort.KeyReducedMotion] = "true",
        [Comfort.KeyInterfaceScale] = "115",
        [Comfort.KeyVolume] = "40",
    };

    /// <summary>
    /// Puts the live choices into the file's own string form, so one Equal covers them all. The
    /// invariant culture keeps the digits independent of the machine's language.
    /// </summary>
    private static Dictionary<string, string> Read() => new()
    {
        [Comfort.KeyColourSafe] = Comfort.ColourSafe ? "true" : "false",
        [Comfort.KeyLargeNumbers] = Comfort.LargeNumbers ? "true" : "false",
        [Comfort.KeyReducedMotion] = Comfort.ReducedMotion ? "true" : "false",
        [Comfort.KeyInterfaceScale] = Comfort.InterfaceScalePercent.ToString(System.Globalization.CultureInfo.InvariantCulture),
        [Comfort.KeyVolume] = Comfort.VolumePercent.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    /// <summary>
    /// Numbers and switches go in as JSON strings too, "115" and not 115, which is what lets the
    /// theory below put any text in any key.
    /// </summary>
    private static void Write(string path, Dictionary<string, string> values) =>
        File.WriteAllText(path, System.Text.Json.JsonSerializer.Serialize(values));

    // ---- the file ---------------------------------------------------------------------

    [Fact]
    public void Choices_are_kept_beside_the_profile_and_read_back_by_the_next_start()
    {
        var dir = Folder();
        var prefs = GameBoot.PrefsPathIn(dir);
        Assert.Equal(FileIn(dir), Comfort.PathBeside(prefs));
        Comfort.Load(Comfort.PathBeside(prefs));
        Comfort.SetColourSafe(true);
        Comfort.SetLargeNumbers(true);
        Comfort.SetReducedMotion(true);
        // A size step is 5 and a volume step is 10: 100 + 3 × 5 = 115 and 100 - 6 × 10 = 40, as in
        // Chosen.
        Comfort.StepInterfaceScale(3);
        Comfort.StepVolume(-6);

        // Clearing the choices in memory first proves that the next Load takes them from the file.
        // It also shows that loading null does not write the defaults over what was saved.
        Comfort.Load(null);
        Assert.False(Comfort.ColourSafe);
        Comfort.Load(FileIn(dir));
        Assert.Equal(Chosen, Read());
    }

    [Fact]
    public void A_start_on_a_data_folder_plays_with_its_choices_from_the_first_frame()
    {
        var dir = Folder();
        // A size below 100 is used because a larger one can be held back by the window, as the
        // interface size theory shows; 85 must arrive as a plain 0.85.
        Write(FileIn(dir), new Dictionary<string, string>(Chosen) { [Comfort.KeyInterfaceScale] = "85", [Comfort.KeyVolume] = "30" });
        KeptStore.Fresh();
        try
        {
            using var boot = GameBoot.Start(new BootOptions { Backend = new HeadlessBackend(), DataDir = dir, NativeHost = new RecordingNativeHost() });
            boot.Engine.Step(1f / 60f);

            Assert.Equal(0.3f, boot.Engine.Audio.Volume, 3);
            Assert.Equal(0.85f, boot.Built.Manager.settingPanel!.gameObject.localScale.X, 3);
            // Lays out the board, so there are blocks whose colour and digits can be checked.
            boot.Game.GameInit();
            Assert.All(boot.Game.liveBlock, b => Assert.Equal(Palette.SafeBlock(b.number), b.mSprite.color));
            Assert.All(boot.Game.liveBlock, b => Assert.True(b.labNum.bold));
        }
        finally
        {
            // Dispose resets only Comfort, so the host and the store are put back here, even after
            // a failed assert. The game is declared inside the try and is therefore disposed
            // before this runs.
            NativeBridge.host = null;
            KeptStore.Fresh();
        }
    }

    /// <summary>
    /// Each row spoils one key of Chosen and names the default expected in its place. 200 lies
    /// above the range, 87 lies between two steps of 5, and 1e2 is refused although it would mean
    /// 100; for that row only the error line tells a refusal from an accepted value.
    /// </summary>
    [Theory]
    [InlineData(Comfort.KeyColourSafe, "yes", "false")]
    [InlineData(Comfort.KeyLargeNumbers, "1", "false")]
    [InlineData(Comfort.KeyReducedMotion, "", "false")]
    [InlineData(Comfort.KeyInterfaceScale, "200", "100")]
    [InlineData(Comfort.KeyInterfaceScale, "87", "100")]
    [InlineData(Comfort.KeyInterfaceScale, "1e2", "100")]
    [InlineData(Comfort.KeyVolume, "-10", "100")]
    [InlineData(Comfort.KeyVolume, "loud", "100")]
    public void A_value_the_game_does_not_offer_reads_as_its_default_in_one_line_and_the_rest_is_kept(string key, string bad, string used)
    {
        var dir = Folder();
        var values = new Dictionary<string, string>(Chosen) { [key] = bad };
        Write(FileIn(dir), values);
        var before = File.ReadAllText(FileIn(dir));

        var lines = KeptStore.ErrorLines(() => Comfort.Load(FileIn(dir)));

        var line = Assert.Single(lines);
        Assert.Contains(FileIn(dir), line);
        Assert.Contains("\"" + key + "\"", line);
        Assert.Equal(new Dictionary<string, string>(Chosen) { [key] = used }, Read());
        // Loading only reads: the refused value stays in the file as it was written.
        Assert.Equal(before, File.ReadAllText(FileIn(dir)));
    }

    [Fact]
    public void A_file_that_is_not_json_is_set_aside_in_one_line_and_the_defaults_hold()
    {
        var dir = Folder();
        File.WriteAllText(FileIn(dir), "{ not json");

        var lines = KeptStore.ErrorLines(() => Comfort.Load(FileIn(dir)));

        Assert.Contains("moved", Assert.Single(lines));
        // The file is renamed within its folder, so exactly one name with this ending must be
        // there.
        Assert.Single(Directory.GetFiles(dir, Comfort.FILE + ".unreadable-*"));
        Assert.False(Comfort.ColourSafe);
        Assert.Equal(Comfort.SCALE_DEFAULT, Comfort.InterfaceScalePercent);
    }

    /// <summary>
    /// From 100, six size steps up give 130 and three down give 85. Twenty volume steps down reach
    /// 0 after ten and must stay there, and one step up must leave 100 alone.
    /// </summary>
    [Theory]
    [InlineData(true, 6, 130)]
    [InlineData(true, -3, 85)]
    [InlineData(true, -1, 95)]
    [InlineData(false, -20, 0)]
    [InlineData(false, 1, 100)]
    public void The_steppers_keep_inside_their_range(bool scale, int steps, int expected)
    {
        Comfort.Load(null);
        // Steps one at a time, as presses on the card would, so the bound is tested at each step
        // and not just on one large jump.
        for (int i = 0; i < Math.Abs(steps); i++)
            if (scale) Comfort.StepInterfaceScale(Math.Sign(steps));
            else Comfort.StepVolume(Math.Sign(steps));
        Assert.Equal(expected, scale ? Comfort.InterfaceScalePercent : Comfort.VolumePercent);
    }

    // ---- the card and what the choices do --------------------------------------------

    [Fact]
    public void The_card_opens_from_the_settings_and_each_choice_takes_effect_at_once()
    {
        using var rig = new ScreenRig();
        var log = new List<string>();
        var cover = TestScreens.Cover(rig.Canvas, log);
        var settings = rig.Manager.settingPanel!;
        var comfort = rig.Manager.comfortPanel!;
        cover.overlay = settings.gameObject;
        cover.gameObject.SetActive(true);
        rig.StepReal(PanelMotion.ENTRY_LENGTH + 0.05f);
        rig.Press(cover, "btnOpen");
        rig.StepReal(PanelMotion.ENTRY_LENGTH + 0.05f);
        rig.Game.NewGame();
        // Taken before any choice changes, so the loop below shows that blocks already on the
        // board are restyled, not only those made later.
        var blocks = rig.Game.Game.liveBlock;
        Assert.NotEmpty(blocks);

        rig.Press(settings, "btnAccessibility");
        rig.StepReal(PanelMotion.ENTRY_LENGTH + 0.05f);
        Assert.True(comfort.isActiveAndEnabled);
        // While the card lies over it, the settings screen counts as busy; the flag must clear
        // again once the card has closed, or its own buttons would stay dead.
        Assert.True(settings.isEnd);

        rig.Game.Sounds.Clear();
        // The part named for the off state is the one on show while the choice is off, so pressing
        // it turns the choice on and swaps it for colourOn.
        rig.Press(comfort, "colourOff");
        rig.Press(comfort, "numbersOff");
        rig.Press(comfort, "volumeLess");
        rig.Press(comfort, "volumeLess");
        Assert.Equal(["btn", "btn", "btn", "btn"], rig.Game.Sounds);

        Assert.True(Comfort.ColourSafe && Comfort.LargeNumbers);
        Assert.True(comfort.colourOn.activeSelf);
        Assert.False(comfort.colourOff.activeSelf);
        // Two presses of 10 from 100.
        Assert.Equal("80%", ScreenRig.Text(comfort, "volumeValue"));
        Assert.Equal(0.8f, rig.Engine.Audio.Volume, 3);
        foreach (var b in blocks)
        {
            Assert.Equal(Palette.SafeBlock(b.number), b.mSprite.color);
            Assert.True(b.labNum.bold);
            // Being above the minimum shows that the bold digits still fit without shrinking to
            // the smallest size allowed.
            Assert.True(b.labNum.fontSize > b.labNum.minFontSize);
        }

        // Back to the settings card, which then goes back to the screen it was opened from.
        rig.Press(comfort, "btnClose");
        // Allows for the button's wait and the exit animation, with 0.1 s to spare, before looking
        // at which screen is active.
        rig.StepReal(BasePanel.outBtnWaitTime + PanelMotion.EXIT_LENGTH + 0.1f);
        Assert.False(comfort.gameObject.activeSelf);
        Assert.True(settings.gameObject.activeSelf);
        Assert.False(settings.isEnd);
        rig.Escape();
        rig.StepReal(BasePanel.outBtnWaitTime + PanelMotion.EXIT_LENGTH + 0.1f);
        Assert.False(settings.gameObject.activeSelf);
        Assert.True(cover.gameObject.activeSelf);
        Assert.False(cover.isEnd);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Reduced_motion_stills_the_warning_shake_thins_the_bursts_and_keeps_screens_from_growing(bool reduced)
    {
        using var t = new TestGame();
        Comfort.SetReducedMotion(reduced);
        t.Game.GameInit();
        var block = t.Game.liveBlock[0];
        // Rows count from 0, so Y - 1 is the top row, where a block ends the game. Y - 2 is the
        // row before it: near enough for the warning, with the game still running.
        Field.Retarget(t, block, (int)t.Game.blockRowCol.Y - 2);

        t.Game.GameStart();
        Assert.Equal(!reduced, t.Engine.Tweens.IsTweening(block.mSprite.gameObject));

        t.Game.ShowPs(Vector3.Zero, PSWidget.PSType.BLOCK_SQUARE, Color.white);
        var bursts = new List<ParticleEmitter>();
        t.Game.psParent.GetComponentsInChildren(bursts);
        // Reduced motion leaves a quarter of the particles, 4 of 16, so the burst is thinner but
        // still there.
        Assert.Equal(reduced ? 4 : 16, Assert.Single(bursts).AliveCount);

        var settings = t.Built.Manager.settingPanel!;
        settings.gameObject.SetActive(true);
        // Three frames are well inside the entry animation, so a screen that grows is still below
        // full size, while with reduced motion it must already stand at 1.
        t.Step(3);
        var content = settings.gameObject.Find(PanelMotion.CONTENT)!;
        if (reduced) Assert.Equal(1f, content.localScale.X);
        else Assert.True(content.localScale.X < 0.99f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_new_best_is_celebrated_with_motion_only_without_reduced_motion(bool reduced)
    {
        using var rig = new ScreenRig();
        var panel = GamePanel.Build(rig.Canvas);
        rig.Manager.gamePanel = panel;
        panel.gameObject.SetActive(true);
        rig.Step();
        Comfort.SetReducedMotion(reduced);
        var game = rig.Game.Game;
        var pass = rig.Manager.passPanel!;
        // A best of 10 against the 500 points set below makes this loss a new best.
        GameUser.Instance.bestRecord = 10;
        game.GameInit();
        Field.Retarget(rig.Game, game.liveBlock[0], (int)game.blockRowCol.Y - 1);
        panel.targetScore = 500;
        game.GameStart();
        // FramesUntil gives a negative number when the condition is not met within the frame
        // limit, so >= 0 means it was reached.
        Assert.True(rig.FramesUntil(() => pass.gameObject.activeSelf, 300) >= 0);
        Assert.True(rig.FramesUntil(() => !pass.isEnd, 200) >= 0);

        var content = pass.gameObject.Find(PanelMotion.CONTENT)!;
        Assert.True(content.Find("newBest")!.activeInHierarchy);
        // The new best mark shows in both cases; only the celebration depends on the choice.
        Assert.Equal(!reduced, content.Find("celebration")!.activeInHierarchy);
    }

    // ---- the interface size -----------------------------------------------------------

    [Theory]
    [InlineData(1200, 800, 130, 1.10f, 1.16f)]
    [InlineData(1440, 2560, 120, 1.10f, 1.16f)]
    [InlineData(540, 960, 130, 1.05f, 1.16f)]
    [InlineData(540, 960, 85, 0.85f, 0.85f)]
    [InlineData(360, 640, 110, 1.05f, 1.10f)]
    public void The_interface_size_scales_the_screens_as_far_as_they_fit_over_the_field_and_leaves_the_field_as_it_is(int w, int h, int percent, float least, float most)
    {
        // least and most bound the scale really used. At 1200 by 800 a choice of 130 may end
        // between 1.10 and 1.16, because growth stops where the screen would no longer fit over
        // the field, while 85 needs no extra room and is met exactly.
        using var rig = new ScreenRig(w, h);
        var field = rig.Game.Game.gameObject.GetComponent<RectTransform>()!;
        var fieldBefore = field.ScreenBounds(rig.Camera);
        var settings = rig.Manager.settingPanel!;
        var card = settings.gameObject.Find(PanelMotion.CONTENT)!.GetComponent<RectTransform>()!;
        float cardBefore = card.ScreenBounds(rig.Camera).width;

        // Turns the percentage into single steps: 130 takes six up and 85 takes three down.
        for (int i = 0; i < Math.Abs(percent - 100) / Comfort.SCALE_STEP; i++) Comfort.StepInterfaceScale(Math.Sign(percent - 100));
        settings.gameObject.SetActive(true);
        rig.StepReal(PanelMotion.ENTRY_LENGTH + 0.1f);

        float s = settings.gameObject.localScale.X;
        Assert.InRange(s, least, most);
        var shown = card.ScreenBounds(rig.Camera);
        Assert.Equal(cardBefore * s, shown.width, 1);
        Assert.InRange(shown.x, fieldBefore.x, fieldBefore.x + fieldBefore.width);
        Assert.InRange(shown.x + shown.width, fieldBefore.x, fieldBefore.x + fieldBefore.width);
        Assert.InRange(shown.y, 0f, h);
        Assert.InRange(shown.y + shown.height, 0f, h);
        // Compared without a tolerance: the field must not move or resize at all.
        Assert.Equal(fieldBefore, field.ScreenBounds(rig.Camera));

        // A new window shape keeps the choice.
        rig.Backend.SetScreenSize(h, w);
        rig.Step();
        // The turned window may leave less room, so a choice above 100 only has to stay at 1 or
        // more; 85 always fits and must come back exactly.
        Assert.True(percent > 100 ? settings.gameObject.localScale.X >= 1f : settings.gameObject.localScale.X == 0.85f);
    }

    [Fact]
    public void A_tall_window_keeps_the_screens_top_inset_through_size_changes()
    {
        using var rig = new ScreenRig(540, 1200);
        var settings = rig.Manager.settingPanel!;
        settings.gameObject.SetActive(true);
        rig.StepReal(PanelMotion.ENTRY_LENGTH + 0.1f);
        var rect = settings.gameObject.GetComponent<RectTransform>()!;
        // The bounds count upwards from the bottom of the window, so y + height is the top edge.
        // The var pattern always matches and only serves to name the rectangle.
        float Top() => rect.ScreenBounds(rig.Camera) is var r ? r.y + r.height : 0f;
        // The offset is in canvas units; the scale factor turns it into the window pixels that Top
        // returns.
        float inset = utils.OffsetIphoneX() * rig.Manager.Scaler!.scaleFactor;
        Assert.True(inset > 0f);
        Assert.Equal(1200f - inset, Top(), 1);

        Comfort.StepInterfaceScale(-3);
        Assert.Equal(1200f - inset, Top(), 1);
        Comfort.StepInterfaceScale(3);
        // One pixel more and back again forces the layout to run twice and end at the same size,
        // so an inset that was added twice or dropped would show.
        rig.Backend.SetScreenSize(540, 1201);
        rig.Step();
        rig.Backend.SetScreenSize(540, 1200);
        rig.Step();
        Assert.Equal(1200f - inset, Top(), 1);
    }
}
