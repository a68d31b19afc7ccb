using System.Numerics;
using Tumblewick.Platform;

namespace Tumblewick.Bench;

/// <summary>
/// The headless game scene as the program builds it, its grid full of blocks that cannot break
/// within a run, and a number of balls kept in flight: a ball the floor catches is launched
/// again from the launcher before the next frame, so every frame starts with all of them free.
/// </summary>
internal sealed class PlayField : IBenchScene
{
    /// <summary>Far more hits than a run can land, so no block breaks and the grid stays full.</summary>
    public const long BlockNumber = 1_000_000;

    private const float MinAimDeg = -165f;
    private const float MaxAimDeg = -15f;

    private readonly Random aim;
    private readonly List<DotWidget> balls = new();
    private readonly List<DotWidget> caught = new();
    private readonly GameBoot boot;

    public PlayField(int ballCount, int seed, int fillPercent = 100, IBackend? backend = null)
    {
        aim = new Random(seed);
        BenchEngine.FreshProfile();
        boot = GameBoot.Start(new BootOptions { Backend = backend ?? new HeadlessBackend(540, 960), Seed = seed, Screen = Screen });
        Engine.Step(1f / 60f); // the placement frame, before any game starts

        Game.GameInit();
        Game.GameStart();
        FillGrid(fillPercent);
        GiveBalls(ballCount);
        Launcher.UpdateEmiter(-90f, 0f);
        Launcher.ShotDot(Game.force);
        for (int i = 0; i < balls.Count; i++) Launch(balls[i], MinAimDeg + (MaxAimDeg - MinAimDeg) * (i + 0.5f) / balls.Count);
    }

    public Engine Engine => boot.Engine;
    public GameScene.Built Built => boot.Built;
    public GameSingle Game => Built.Game;
    public ScoreScreen Screen { get; } = new();
    private TopWidget Launcher => Game.topWidget;

    public string Name => "field";

    public int BallCount => balls.Count;
    public int BlockCount => Game.liveBlock.Count;

    private int minInFlight = int.MaxValue;
    private long relaunched;

    public void BeforeFrame() => minInFlight = Math.Min(minInFlight, BallsInFlight());

    public void AfterFrame() => relaunched += RelaunchReturned();

    // The field never ends a round: each frame is like the last.
    public int? RoundsEnded => null;

    public bool InPlay => true;

    public void BeginTimed()
    {
        minInFlight = int.MaxValue;
        relaunched = 0;
    }

    public IEnumerable<string> Describe(int frames)
    {
        yield return FormattableString.Invariant(
            $"field: {BlockCount} blocks, balls in flight at frame start min {minInFlight}, relaunched {relaunched / (double)frames:0.##} a frame; score {Screen.targetScore}");
    }

    /// <summary>Balls on the field under physics, as the launcher leaves them.</summary>
    public int BallsInFlight()
    {
        int n = 0;
        foreach (var b in balls)
            if (b.mStatus == DotWidget.DotStatus.FREE && !b.isDead && b.mRigidbody.simulated && b.gameObject.activeInHierarchy) n++;
        return n;
    }

    /// <summary>
    /// Every cell of every row (or the given share of them), full and half rows alternating as
    /// the rows climb, each placed by the calls the row generator makes; born on its cell, so
    /// nothing glides. A full grid leaves gaps narrower than a ball: the balls stay above it.
    /// </summary>
    private void FillGrid(int fillPercent)
    {
        foreach (var b in Game.liveBlock.ToArray()) b.Clear(false);
        foreach (var p in Game.liveProps.ToArray()) p.Clear(false);
        int cols = (int)Game.blockRowCol.X;
        int rows = (int)Game.blockRowCol.Y;
        for (int row = 0; row < rows; row++)
        {
            bool isHalfRow = row % 2 == 1;
            for (int col = 0; col < cols - (isHalfRow ? 1 : 0); col++)
            {
                if (fillPercent < 100 && aim.Next(100) >= fillPercent) continue;
                var target = Game.CellCentre(col, row, isHalfRow);
                var shape = (BlockWidget.BlockType)GameRandom.Range(0, 4);
                var block = Game.NewBlock(Game.blocksParent, shape, target);
                block.isHalfRow = isHalfRow;
                block.GotoTarget(new Vector2(col, row), target);
                block.UpdateNumber(BlockNumber);
                Game.liveBlock.Add(block);
            }
        }
    }

    /// <summary>The ball of a new game plus new ones from the game's own supply, all taken off the launch list.</summary>
    private void GiveBalls(int count)
    {
        balls.Clear();
        Game.dotsParent.GetComponentsInChildren(balls, includeInactive: false);
        if (count > balls.Count) Game.ForceAddDot(count - balls.Count, 0);
        balls.Clear();
        Game.dotsParent.GetComponentsInChildren(balls, includeInactive: false);
        balls.RemoveAll(b => b.isDead);
        if (balls.Count > count) throw new InvalidOperationException($"the game already has {balls.Count} balls, more than {count}");
        foreach (var b in balls)
        {
            Launcher.RemovePrepare(b);
            // As the feed chain takes a ball: off the simulation, carried.
            b.SwitchRigidbody(false, true);
            b.mStatus = DotWidget.DotStatus.HOLD;
        }
    }

    /// <summary>What the launcher does at the end of the feed chain, toward <paramref name="deg"/> degrees.</summary>
    private void Launch(DotWidget b, float deg)
    {
        var from = Launcher.LaunchPoint;
        var at = b.gameObject.position;
        b.gameObject.position = new Vector3(from.X, from.Y, at.Z);
        b.mRigidbody.position = from;
        float a = deg * Mathf.Deg2Rad;
        b.SwitchRigidbody(true, false);
        b.mStatus = DotWidget.DotStatus.FREE;
        b.SwitchCrash(false);
        b.SwitchTrail(true);
        b.SetGravity(0f);
        b.Force(new Vector2(MathF.Cos(a), MathF.Sin(a)) * Game.force, false);
    }

    /// <summary>
    /// Between frames: balls the floor caught (or that came back to the holding area) are
    /// launched again in a random direction. Returns how many.
    /// </summary>
    public int RelaunchReturned()
    {
        caught.Clear();
        foreach (var b in balls)
            if (!b.isDead && b.mStatus != DotWidget.DotStatus.FREE) caught.Add(b);
        if (caught.Count == 0) return 0;
        Game.bottomWidget.Clear(false); // their climb up the lanes is replaced by the new launch
        foreach (var b in caught)
        {
            if (b.mStatus == DotWidget.DotStatus.CAGE) Launcher.RemovePrepare(b);
            b.SwitchRigidbody(false, true);
            Launch(b, MinAimDeg + (float)aim.NextDouble() * (MaxAimDeg - MinAimDeg));
        }
        return caught.Count;
    }

    public void Dispose() => boot.Dispose();
}

/// <summary>The in-game screen's part the play field talks to: the score.</summary>
internal sealed class ScoreScreen : IGameScreen
{
    public long targetScore { get; private set; }
    public float costTim => 0f;
    public bool isRunStartVideo => false;
    public int gameVideoTimes => 0;
    public int FinishCalls { get; private set; }

    public void AddScore(long addNum) => targetScore += addNum;
    public void OnStopFast() { }
    public void ShowFastButton() { }
    public void GameFinish() => FinishCalls++;
}
