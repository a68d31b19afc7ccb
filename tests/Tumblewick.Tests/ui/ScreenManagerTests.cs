using Tumblewick.Platform;

namespace Tumblewick.Tests;

/// <summary>The screen manager's once-a-second re-seed of the shared random generator, in game time.</summary>
[Collection(ProcessWide.Name)]
public class ScreenManagerTests : IDisposable
{
    private readonly ScreenRig rig = new();

    public void Dispose()
    {
        Time.timeScale = 1f;
        rig.Dispose();
    }

    /// <summary>The draw the shared generator gives after <paramref name="reseeds"/> re-seeds from a source seeded with 1 (none: where 4242 left it).</summary>
    private static int DrawAfter(int reseeds)
    {
        int seed = 4242;
        var source = new Random(1);
        for (int i = 0; i < reseeds; i++) seed = source.Next();
        return new Random(seed).Next(0, int.MaxValue);
    }

    // Frames of 1/60 s real time at a time scale: 90 makes one frame of 1.5 s of game time.
    [Theory]
    [InlineData(90f, 1, 1, 0f)]    // a 1.5 s frame re-seeds once and the surplus is dropped
    [InlineData(30f, 1, 0, 0.5f)]
    [InlineData(0f, 180, 0, 0f)]   // paused: game time stands still
    [InlineData(60f, 2, 2, 0f)]    // each whole second re-seeds
    [InlineData(1f, 45, 0, 0.75f)]
    public void The_timer_adds_game_time_and_re_seeds_once_when_it_reaches_a_second(float timeScale, int frames, int reseeds, float left)
    {
        var manager = rig.Manager;
        manager.resetRandomTim = 0f;
        UIManager.SetSeedSource(1);
        GameRandom.InitState(4242);
        Time.timeScale = timeScale;

        rig.Step(frames);

        Assert.Equal(left, manager.resetRandomTim, 3);
        Assert.Equal(DrawAfter(reseeds), GameRandom.Range(0, int.MaxValue));
    }
}
