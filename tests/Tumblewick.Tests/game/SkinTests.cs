using System.Numerics;
using Tumblewick.Platform;

namespace Tumblewick.Tests;

/// <summary>Dressing the balls in the chosen skin: the trail width for the screen's shape, and the balls already on the field.</summary>
[Collection(ProcessWide.Name)]
public class SkinTests
{
    private static GameSingle Dress(TestGame t, int skin)
    {
        GameUser.Instance.curSkin = skin;
        t.Game.UpdateSkin();
        return t.Game;
    }

    private static List<DotWidget> LiveBalls(TestGame t)
    {
        var balls = new List<DotWidget>();
        t.Game.dotsParent.GetComponentsInChildren(balls, includeInactive: false);
        return balls;
    }

    // The shipped skins 0, 7 and 10 have trail widths 0.2, 0.35 and 0.4. The factor is 0.9 on
    // 9:16 and wider screens (the reference widens with them), 1.6 x width / height on narrower ones.
    [Theory]
    [InlineData(540, 960, 0, 0.18f)]
    [InlineData(1440, 2560, 7, 0.3f)]
    [InlineData(360, 640, 10, 0.3f)]
    [InlineData(1200, 800, 0, 0.18f)]
    [InlineData(1080, 2340, 0, 0.2f * 1.6f * 1080f / 2340f)]
    [InlineData(1080, 2340, 10, 0.4f * 1.6f * 1080f / 2340f)]
    public void The_trail_width_follows_the_screen_shape_and_never_passes_0_3(int width, int height, int skin, float expected)
    {
        using var t = new TestGame(width, height);
        Assert.Equal(expected, Dress(t, skin).trailStartWidth, 4);
    }

    [Fact]
    public void A_new_skin_re_dresses_every_ball_on_the_field_at_once_and_keeps_its_role()
    {
        using var t = new TestGame();
        t.NewGame();
        var parent = t.Game.dotsParent;
        var waiting = t.Game.NewDot(parent, new Vector2(0f, 100f), true);
        waiting.SwitchShooter(false, false);
        var shooter = LiveBalls(t).First(b => b != waiting);
        shooter.SwitchTrail(true);
        Assert.True(shooter.trail.gameObject.activeSelf);

        // Polka has no trail: it goes at once.
        Dress(t, 6);
        Assert.Equal("tex/6-1", shooter.baseDot.sprite!.Key);
        Assert.Equal("tex/6-2", waiting.baseDot.sprite!.Key);
        Assert.All(LiveBalls(t), b => Assert.False(b.trail.gameObject.activeSelf));

        // The red skin draws one again from the next launch, in its colour and width.
        var game = Dress(t, 1);
        Assert.Equal("tex/1-1", shooter.baseDot.sprite!.Key);
        Assert.Equal("tex/1-2", waiting.baseDot.sprite!.Key);
        shooter.SwitchTrail(true);
        Assert.True(shooter.trail.gameObject.activeSelf);
        var red = DotSkins.DotSkinInfos[1].trailColor;
        Assert.Equal((red.r, red.g, red.b), (shooter.trail.startColor.r, shooter.trail.startColor.g, shooter.trail.startColor.b));
        Assert.Equal(game.trailStartWidth, shooter.trail.startWidth, 5);

        // A ball taken from the pool later wears it too.
        var later = t.Game.NewDot(parent, new Vector2(40f, 100f), true);
        Assert.Equal("tex/1-1", later.baseDot.sprite!.Key);
    }

    [Fact]
    public void A_skin_outside_the_catalogue_dresses_the_balls_in_the_first_skin()
    {
        using var t = new TestGame();
        Dress(t, 5);
        var game = Dress(t, 999);
        Assert.Equal("tex/0-1", game.dotStatus0!.Key);
        Assert.Equal("tex/0-2", game.dotStatus1!.Key);
        Assert.Equal(DotSkins.DotSkinInfos[0].trailColor, game.trailColor);
    }
}
