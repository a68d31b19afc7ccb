/*
 * Checks the two short-lived effects, the floating text and the particle burst, from being shown
 * to returning to their pools. The tests show an effect through the game, find its widget under
 * the parent it was placed in, and step the engine frame by frame. Both effects count down in game
 * time, so the time scale shortens their life in real frames, while the game's play status has no
 * influence on them.
 */
using System.Numerics;
using Tumblewick.Platform;

namespace Tumblewick.Tests;

[Collection(ProcessWide.Name)]
public class EffectTests
{
    // Frames of 1/16 s: every time below is exact in binary, so the fade's points are hit exactly.
    private const float Frame = 0.0625f;

    [Fact]
    public void A_floating_text_rises_fades_over_its_last_half_second_and_is_pooled_after_one()
    {
        using var t = new TestGame();
        t.Game.GameInit();
        t.Game.ShowText(new Vector3(0.5f, 1f, 0f), "EXTRA BALL", new Color(1f, 0.2f, 0.2f, 0.5f), 260f);
        var text = t.Game.textParent.GetComponentInChildren<TextWidget>()!;
        var label = text.text;
        Assert.True(Vector3.Distance(new Vector3(0.5f, 1f, -0.1f), text.gameObject.position) < 1e-5f);
        Assert.Equal("EXTRA BALL", label.text);
        Assert.Equal(260f, label.fontSize);
        Assert.Equal(new Color(1f, 0.2f, 0.2f, 1f), label.color); // a see-through colour shows opaque
        float startY = text.gameObject.localPosition.Y;

        // Eight frames are 0.5 s, the last moment of full opacity. From there alpha is the time
        // left divided by 0.5, so at 0.75 s it is 0.25 / 0.5 = 0.5.
        for (int i = 0; i < 8; i++) t.Engine.Step(Frame);
        Assert.Equal(new Color(1f, 0.2f, 0.2f, 1f), label.color); // 0.5 s
        for (int i = 0; i < 4; i++) t.Engine.Step(Frame);
        Assert.Equal(new Color(1f, 0.2f, 0.2f, 0.5f), label.color); // 0.75 s
        // This makes 15 frames or 0.9375 s, one short of the end, so the text is still there and
        // its rise can be measured before it is pooled.
        for (int i = 0; i < 3; i++) t.Engine.Step(Frame);
        Assert.True(text.gameObject.activeSelf);
        Assert.InRange(text.gameObject.localPosition.Y - startY, 35f, 40f); // about 40 layout units in all

        t.Engine.Step(Frame); // 1 s
        Assert.False(text.gameObject.activeSelf);
        Assert.True(Game.cacheTexts.Contains(text));
    }

    [Theory]
    [InlineData(1f, Game.PLAYSTATUS.RUN)]
    [InlineData(5f, Game.PLAYSTATUS.RUN)]
    [InlineData(1f, Game.PLAYSTATUS.STOP)]
    [InlineData(5f, Game.PLAYSTATUS.STOP)]
    public void Texts_and_bursts_run_on_game_time_even_while_the_game_is_stopped(float timeScale, Game.PLAYSTATUS status)
    {
        using var t = new TestGame();
        t.Game.GameInit();
        t.Game.status = status;
        Time.timeScale = timeScale;
        var colour = new Color(0.2f, 0.4f, 1f);
        t.Game.ShowText(new Vector3(0f, 0f, 0f), "SPLIT UP", Color.white, 260f);
        t.Game.ShowPs(new Vector3(1f, -2f, 0f), PSWidget.PSType.BLOCK_PENTAGON, colour);
        var text = t.Game.textParent.GetComponentInChildren<TextWidget>()!;
        var burst = t.Game.psParent.GetComponentInChildren<PSWidget>()!;
        Assert.Equal(colour, burst.emitter.startColor);
        Assert.True(Vector3.Distance(new Vector3(1f, -2f, -0.1f), burst.gameObject.position) < 1e-5f);

        // Real frames until each is pooled: its game-time life divided by the time scale.
        int textFrames = (int)MathF.Ceiling(1f / (timeScale * Frame));
        // At scale 5 a frame is worth 0.3125 s of game time, so a text of 1 s needs 3.2 and goes
        // in frame 4; at scale 1 it goes in frame 16.
        int burstFrames = (int)MathF.Ceiling(burst.emitter.duration / (timeScale * Frame));
        float y = text.gameObject.localPosition.Y;
        // Both are checked in every frame, so pooling too early fails as surely as too late.
        for (int frame = 1; frame <= Math.Max(textFrames, burstFrames); frame++)
        {
            t.Engine.Step(Frame);
            Assert.Equal(frame < textFrames, text.gameObject.activeSelf);
            Assert.Equal(frame < burstFrames, burst.gameObject.activeSelf);
        }
        Assert.True(text.gameObject.localPosition.Y > y);
        Assert.True(Game.cachePSPentagons.Contains(burst));
        Assert.True(Game.cacheTexts.Contains(text));
    }
}
