/*
 * Taps stars on the rating screen and checks which stars light, which messages go out on the
 * native and ads channels, and whether a thank-you or the store page follows. Open sets the
 * platform, shows the panel, waits out its entry and then empties the sound and call logs, so the
 * assertions see only what the test does next. The platform and the language are process-wide, and
 * Dispose restores both.
 */
using Tumblewick.Platform;

namespace Tumblewick.Tests;

/// <summary>The rating screen's stars as a player taps them, on Android and elsewhere.</summary>
[Collection(ProcessWide.Name)]
public class RateScreenTests : IDisposable
{
    private readonly ScreenRig rig = new();

    public void Dispose()
    {
        Localization.switchLang("English");
        Application.platform = RuntimePlatform.Desktop;
        rig.Dispose();
    }

    private RatePanel Rate => rig.Manager.ratePanel!;
    /// <summary>
    /// This is the rig's own list, so clearing it here empties the log the game writes to.
    /// </summary>
    private List<NativeCall> Calls => rig.Game.Native.Calls;

    private void Open(RuntimePlatform platform)
    {
        Application.platform = platform;
        Rate.gameObject.SetActive(true);
        rig.StepReal(PanelMotion.ENTRY_LENGTH + 0.05f);
        rig.Game.Sounds.Clear();
        Calls.Clear();
    }

    /// <summary>The mouse off the stars, so none shows its hover look.</summary>
    private void Away() => rig.MoveTo(new System.Numerics.Vector2(2f, 2f));

    /// <summary>
    /// Counts a star as lit only when its colour is exactly yellowStar, so the mouse has to be
    /// moved off with Away after a tap.
    /// </summary>
    private bool[] Lit() => Rate.starList.Select(s => s.color == Rate.yellowStar).ToArray();

    private static readonly NativeCall StorePage = new(NativeChannel.Native, QuillNative.QN_SHOWRATE, "");

    /// <summary>
    /// Only on Android does the count of stars matter: 1, 3 and 4 get the thank-you while 5 goes to
    /// the store. The rows for the other platforms go to the store whatever the star.
    /// </summary>
    [Theory]
    // platform, star tapped (1 to 5), thank-you instead of the store page
    [InlineData(RuntimePlatform.Android, 1, true)]
    [InlineData(RuntimePlatform.Android, 3, true)]
    [InlineData(RuntimePlatform.Android, 4, true)]
    [InlineData(RuntimePlatform.Android, 5, false)]
    [InlineData(RuntimePlatform.IPhonePlayer, 3, false)]
    [InlineData(RuntimePlatform.IPhonePlayer, 5, false)]
    [InlineData(RuntimePlatform.Desktop, 2, false)]
    public void A_star_lights_the_stars_up_to_it_reports_them_and_thanks_or_opens_the_store(RuntimePlatform platform, int star, bool thanks)
    {
        Open(platform);
        Assert.All(Lit(), Assert.False);

        rig.Press(Rate, "btnStar" + star);
        Away();

        // For star 3 the expected row is true, true, true, false, false.
        Assert.Equal(Enumerable.Range(1, 5).Select(i => i <= star), Lit());
        // The event is the only call at this point. The store request comes later, which is why it
        // is looked for after the half second below.
        Assert.Equal(new NativeCall(NativeChannel.Ads, QuillAds.QA_ADD_UM_EVENT, "star" + star), Assert.Single(Calls));
        Assert.True(Rate.isEnd);
        Assert.Empty(rig.Game.Sounds);
        rig.StepReal(0.5f);
        // After half a second the panel still shows only if it is giving thanks; on the way to the
        // store it has already closed.
        Assert.Equal(thanks, Rate.gameObject.activeSelf);
        Assert.Equal(thanks, Rate.gameObject.Find("content")!.Find("thanks")!.activeSelf);
        Assert.Equal(thanks ? [] : [StorePage], Calls.FindAll(c => c.code == QuillNative.QN_SHOWRATE && c.channel == NativeChannel.Native));

        // The thank-you's end closes the screen; the store is never asked for.
        rig.StepReal(RatePanel.THANKS_LENGTH + 0.5f);
        Assert.False(Rate.gameObject.activeSelf);
        Assert.Equal(thanks ? 0 : 1, Calls.Count(c => c == StorePage));
    }

    [Fact]
    public void Stars_tapped_during_the_thank_you_do_nothing()
    {
        Open(RuntimePlatform.Android);
        rig.Press(Rate, "btnStar2");
        rig.StepReal(0.1f);
        // The fifth star would open the store if it were taken. The log keeps only star2 and two
        // stars stay lit, so the first tap decides.
        rig.Press(Rate, "btnStar5");
        Away();
        Assert.Equal(["star2"], Calls.Select(c => c.text));
        Assert.Equal([true, true, false, false, false], Lit());
    }

    [Fact]
    public void Closing_makes_no_sound_asks_for_nothing_and_shown_again_the_stars_are_out()
    {
        Open(RuntimePlatform.Android);
        rig.Press(Rate, "btnStar2");
        rig.StepReal(RatePanel.THANKS_LENGTH + 0.5f);
        Assert.False(Rate.gameObject.activeSelf);
        Calls.Clear();

        // The same panel object is shown a second time, so stars or a thank-you left over from the
        // first showing would be seen here.
        Open(RuntimePlatform.Android);
        Assert.All(Lit(), Assert.False);
        Assert.True(Rate.gameObject.Find("content")!.Find("ask")!.activeSelf);
        rig.Press(Rate, "btnClose");
        rig.StepReal(0.5f);
        Assert.False(Rate.gameObject.activeSelf);
        Assert.Empty(rig.Game.Sounds);
        Assert.Empty(Calls);
    }

    [Fact]
    public void The_thank_you_speaks_the_player_s_language()
    {
        Localization.switchLang("German");
        Open(RuntimePlatform.Android);
        rig.Press(Rate, "btnStar1");
        rig.StepReal(0.5f);
        Assert.Equal("Danke!", ScreenRig.Text(Rate, "txtThanks"));
        Assert.Equal("Später", ScreenRig.Text(Rate, "txtNotNow"));
    }
}
