using System.Numerics;
using Tumblewick.Platform;

namespace Tumblewick.Tests;

/// <summary>A recording in-game screen: the score, and the calls the game makes on it.</summary>
public sealed class ScreenProbe : IGameScreen
{
    public long targetScore { get; set; }
    public float costTim { get; set; }
    public bool isRunStartVideo { get; set; }
    public int gameVideoTimes { get; set; }
    public int StopFastCalls;
    public int FastButtonShows;
    public int FinishCalls;

    public void AddScore(long addNum) => targetScore += addNum;
    public void OnStopFast() => StopFastCalls++;
    public void ShowFastButton() => FastButtonShows++;
    public void GameFinish() => FinishCalls++;
}

/// <summary>
/// A headless game scene as the program builds it, with a recording screen instead of the
/// HUD. Nothing is started: call <see cref="NewGame"/> or set the field up by hand.
/// <para>
/// With <paramref name="throughLoading"/> it starts as the program does, on the loading screen,
/// and no frame has run yet: the game scene is built behind it in the first frame and runs
/// from the third.
/// </para>
/// </summary>
public sealed class TestGame : IDisposable
{
    public TestGame(int width = 540, int height = 960, int seed = 1234, bool throughLoading = false, RecordingNativeHost? native = null)
    {
        // A fresh process's worth of services: empty store, new profile, start-up not run yet.
        KeptStore.Fresh();
        Native = native ?? new RecordingNativeHost();
        Backend = new HeadlessBackend(width, height);
        Screen = new ScreenProbe();
        Boot = GameBoot.Start(new BootOptions { Backend = Backend, NativeHost = Native, Seed = seed, Screen = Screen, ThroughLoading = throughLoading });
        AudioSystem.EffectPlayed += OnSound;
        if (!throughLoading) Step(); // the game's first frame (its placement) runs before play starts
    }

    /// <summary>The native side: records every call and answers what a test tells it to.</summary>
    public RecordingNativeHost Native { get; }

    public HeadlessBackend Backend { get; }
    public GameBoot Boot { get; }
    public Engine Engine => Boot.Engine;
    public GameScene.Built Built => Boot.Built;
    public GameSingle Game => Built.Game;
    public TopWidget Top => Built.Game.topWidget;
    public BottomWidget Floor => Built.Game.bottomWidget;
    public ScreenProbe Screen { get; }
    public List<string> Sounds { get; } = new();

    private void OnSound(string name) => Sounds.Add(name);

    /// <summary><c>GameInit</c> then <c>GameStart</c>, as the in-game screen does.</summary>
    public void NewGame()
    {
        Game.GameInit();
        Game.GameStart();
    }

    /// <summary>Runs frames of 1/60 s real time.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Engine.Step(1f / 60f);
    }

    /// <summary>Runs frames until <paramref name="done"/> holds; false if it never did.</summary>
    public bool StepUntil(Func<bool> done, int maxFrames = 6000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done()) return true;
            Step();
        }
        return done();
    }

    /// <summary>Screen pixel (origin bottom left) of a world point.</summary>
    public Vector3 ScreenOf(Vector2 world)
    {
        var p = Built.Camera.WorldToScreenPoint(new Vector3(world.X, world.Y, 0));
        return new Vector3(p.X, p.Y, 0);
    }

    public void Dispose()
    {
        AudioSystem.EffectPlayed -= OnSound;
        Time.timeScale = 1f;
        LoadingPanel.nextScene = "";
        Boot.Dispose();
    }
}
