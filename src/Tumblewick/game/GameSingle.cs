/*
 * Runs the game as a loop of rounds. GameInit measures the grid and resumes or builds a board, and
 * GameStart sets it running. The touch handlers aim and Release shoots. GameStep then waits until
 * the launcher holds as many returned balls as controlBalls, and EndRound moves the rows up, adds
 * a new one and checks the books. A second later JudgeFinish either unlocks touch or ends the
 * game. Whatever adds or removes a ball, block or prop must keep controlBalls, liveBlock and
 * liveProps in step, since the end of a round and the self-check both depend on them.
 */
using System.Numerics;
using Tumblewick.Platform;

namespace Tumblewick;

/// <summary>
/// The single-player game: board set-up and row generation, rounds and the end of a game,
/// aiming and the shot, the ball supply, and the self-check run at every end of round.
/// </summary>
public partial class GameSingle : Game
{
    /// <summary>
    /// Seconds of real time: a press this short is a tap, a longer one a drag.
    /// </summary>
    private const float QuickTap = 0.2f;
    private const float FastForwardDelay = 6f;

    // Scene content.
    public GameObject dotsParent = null!;
    public GameObject blocksParent = null!;
    public TopWidget topWidget = null!;
    public BottomWidget bottomWidget = null!;
    public GameObject textParent = null!;
    public GameObject psParent = null!;
    public PhysicsMaterial2D bounceMat = new("bounce", 0.85f, 0f);
    public Picture? dotStatus0;
    public Picture? dotStatus1;
    public bool acceptTrail = true;
    public Color trailColor = Color.white;
    public float trailStartWidth = 0.2f;

    // Game state.
    public bool isNewGame = true;
    public int AllBallLimit = 60;
    /// <summary>
    /// The grid's area; x and y are its left and bottom edges, and rows count upward from y.
    /// </summary>
    public Rect blockRect;
    public Vector2 blockSize;
    /// <summary>
    /// Columns in X and rows in Y, both whole numbers held as floats.
    /// </summary>
    public Vector2 blockRowCol;
    /// <summary>
    /// Balls the player owns, in flight or at home. A count that is too high keeps the round from
    /// ending.
    /// </summary>
    public int controlBalls;
    /// <summary>
    /// While true, holding or letting go neither aims nor shoots. EndRound sets it, and only a
    /// JudgeFinish that finds the top row free of blocks clears it.
    /// </summary>
    public bool lockTouch = true;
    /// <summary>
    /// Rows born so far. It sets the block numbers, the pace of props and, by odd or even, whether
    /// a row is full or shifted.
    /// </summary>
    public long rollNumber;
    public readonly List<BlockWidget> liveBlock = new();
    public readonly List<PropsWidget> liveProps = new();
    /// <summary>
    /// Seconds until the fast-forward button is offered; exactly -1 means no countdown is running.
    /// </summary>
    public float waitToFast = -1f;
    public float waitNextSound;
    public float deltaTouchTim;
    /// <summary>
    /// Measure of balls gained, which raises block numbers and holds back new props. It is not a
    /// ball count: gains are rounded or counted as one, and losses leave it alone.
    /// </summary>
    public int growBalls;
    public float cacheBlockRowColY;
    public float maxRowBall;
    public float maxNumberRate;
    public int maxRowNumber;

    /// <summary>Rounds ended in this process, and broken invariants found at their ends.</summary>
    public int roundsPlayed;
    public int invariantViolations;

    /// <summary>Balls that left the field where no rule lets them (sideways, over the top).</summary>
    public int escapedBalls;

    /// <summary>World bounds a ball never crosses under the rules (set by the scene).</summary>
    public float escapeHalfWidth = float.MaxValue;
    public float escapeTopY = float.MaxValue;

    // Ball bookkeeping since the last end of round: what the rules added and took away.
    private int roundStartBalls;
    private int roundLostBalls;
    private int roundGainedBalls;

    /// <summary>Raised at every end of round, after the rows moved.</summary>
    public event Action? RoundEnded;

    protected override TopWidget? Launcher => topWidget;

    /// <summary>
    /// Null when there is no UI manager or panel; calls through it are then skipped and the rounds
    /// run without a screen.
    /// </summary>
    private IGameScreen? Screen => UIManager.selfInstance?.gamePanel;

    internal void AddScore(long n) => Screen?.AddScore(n);

    // ---- set-up -----------------------------------------------------------------------

    public override void GameInit()
    {
        base.GameInit();
        topWidget.UpdatePosition(new Vector3(0, gameSize.Y * 0.5f - topWidget.topOffset, 0));
        bottomWidget.UpdatePosition(new Vector3(0, bottomWidget.bottomOffset - gameSize.Y * 0.5f + utils.OffsetIphoneX(), 0));
        // Both widgets must be placed first, as the length is the distance between them.
        topWidget.UpdateLen(topWidget.mPos.Y - bottomWidget.mPos.Y);
        topWidget.ClipGuide(bottomWidget.gameObject.worldXY.Y + DotWidget.radius * bottomWidget.gameObject.lossyScale.Y);

        float width = 610f;
        float y = bottomWidget.mPos.Y + 30f;
        // The grid starts 30 above the bottom widget and stops 125 below the launcher.
        float height = topWidget.gameObject.localPosition.Y - 125f - y;
        blockRect = new Rect(-0.5f * width, y, width, height);
        // A width of 610 gives 6 columns of about 101.7 each. Rows work alike: a height of 850
        // gives 8 rows of 106.25, so the cells fill the area with no remainder.
        blockRowCol.X = MathF.Floor(width / 100f);
        blockSize.X = width / blockRowCol.X;
        blockRowCol.Y = MathF.Max(1f, MathF.Floor(height / 100f));
        blockSize.Y = height / blockRowCol.Y;

        // Grids of fewer than 9 rows bounce more: 7 rows give 0.898, while 9 or more stay at 0.85.
        bounceMat.bounciness = MathF.Max((9f - blockRowCol.Y) * 0.024f + 0.85f, 0.85f);
        // Puts the parent's origin on the grid's bottom edge, which is why CellCentre adds
        // blockRect.x but no blockRect.y.
        blocksParent.localPosition = new Vector3(0, blockRect.y, 0.1f);
        // Blocks: a quarter of the grid for each of the four shapes, more than long autoplay runs
        // ever hold at once. Bursts: a whole row of one shape broken at once.
        StockPieces((int)MathF.Ceiling(blockRowCol.X * blockRowCol.Y / 4f), (int)blockRowCol.X, blocksParent, psParent);
        // Room for a full grid and the row climbing in: the lists of pieces never grow in play.
        int room = (int)(blockRowCol.X * (blockRowCol.Y + 1f));
        liveBlock.EnsureCapacity(room);
        liveProps.EnsureCapacity(room);
        checkBlocks.EnsureCapacity(room);
        checkProps.EnsureCapacity(room);

        // The reset comes before ResumeGame, so that it cannot wipe what a resumed game restores.
        rollNumber = 0;
        growBalls = 0;
        liveBlock.Clear();
        liveProps.Clear();
        lockTouch = true;
        controlBalls = 0;
        waitToFast = -1f;
        recallOffered = false;

        // Rows beyond 10 do not raise the difficulty further. With 10 rows f is 7.5, so
        // maxNumberRate is 2.625, maxRowBall is held at 2.6 and maxRowNumber is 2. With 5 rows
        // they are 1.2, 1.5 and 3.
        cacheBlockRowColY = MathF.Min(blockRowCol.Y, 10f);
        float f = (cacheBlockRowColY - 5f) * 1.5f;
        maxNumberRate = MathF.Max(0f, f * 0.19f) + 1.2f;
        maxRowBall = MathF.Min(MathF.Max(0f, f * 0.18f) + 1.5f, 2.6f);
        maxRowNumber = Math.Max(2, (int)MathF.Round(4f - 0.25f * cacheBlockRowColY));

        if (!ResumeGame())
        {
            BornBalls(dotsParent, new Vector2(topWidget.mPos.X - 100f, topWidget.mPos.Y - 16f), 1, 5, true);
            isNewGame = true;
            controlBalls = 1;
            BornBlock();
        }
        // Comes after both branches, because the count starts from the final controlBalls.
        StartBallCount();
    }

    private void StartBallCount()
    {
        roundStartBalls = controlBalls;
        roundLostBalls = 0;
        roundGainedBalls = 0;
    }

    /// <summary>
    /// Fills the lower rows of a new board, highest first. With 9 rows these are rows 2, 1 and 0,
    /// born 2, 3 and 4 cells below the grid, so that each climbs the same distance. With fewer than
    /// 5 rows none are made.
    /// </summary>
    private void BornBlock()
    {
        int toNum = (int)MathF.Floor((blockRowCol.Y - 5f) * 0.5f);
        int offsetNum = 2;
        while (toNum >= 0)
        {
            UIManager.UpdateRandomState(-1);
            NewRowBlocks(offsetNum, toNum);
            offsetNum++;
            toNum--;
        }
    }

    /// <summary>Centre of cell (col, row) below <see cref="blocksParent"/>, half rows shifted half a cell.</summary>
    internal Vector2 CellCentre(float col, float row, bool isHalfRow) =>
        new(blockRect.x + blockSize.X * (col + (isHalfRow ? 1f : 0.5f)), (row + 0.5f) * blockSize.Y);

    /// <summary>One new row into grid row <paramref name="toNum"/>, born <paramref name="offsetNum"/> cells below the grid.</summary>
    internal void NewRowBlocks(int offsetNum, int toNum)
    {
        rollNumber++;
        // The row's base number grows with rows born and balls gained. At row 20 with growBalls 4
        // and a rate of 2.625, a is 19 and b is 5, so maxNum is 24 and half is 12. The cap is 300
        // for a grid of 10 rows.
        float a = MathF.Round(rollNumber * 0.95f);
        float b = MathF.Round(maxNumberRate * growBalls * 0.5f);
        float cap = MathF.Ceiling(cacheBlockRowColY * 0.5f * AllBallLimit);

        int dir = GameRandom.Range(0, 2);
        int cols = (int)blockRowCol.X;
        int col = dir == 1 ? 0 : cols - 1;
        int step = dir == 1 ? 1 : -1;
        // This column always gets a block, so no row comes without one. It is 4 when walking right
        // and 1 when walking left; both exist in shifted rows too, which have no column 5.
        int guaranteed = dir == 1 ? cols - 2 : 1;

        long maxNum = (long)a + (long)b;
        if (maxNum <= 1) maxNum = 1;
        if (maxNum >= cap) maxNum = (long)cap;
        long half = maxNum < 4 ? 1 : maxNum / 2;

        int doubles = 0, extras = 0, bigs = 0;
        bool fullRow = rollNumber % 2 == 1;
        for (; col >= 0 && col < cols; col += step)
        {
            bool isHalfRow;
            if (fullRow) isHalfRow = false;
            else
            {
                // Shifted right by half a cell, the last column would stick out of the grid, so
                // these rows hold one cell fewer.
                if (col == cols - 1) continue;
                isHalfRow = true;
            }
            var target = CellCentre(col, toNum, isHalfRow);
            var born = new Vector2(target.X, -offsetNum * blockSize.Y);
            var cell = new Vector2(col, toNum);

            int r = GameRandom.Range(0, maxRowNumber);
            if (r == 1 || col == guaranteed)
            {
                var shape = (BlockWidget.BlockType)GameRandom.Range(0, 4);
                var block = NewBlock(blocksParent, shape, born);
                block.isHalfRow = isHalfRow;
                block.GotoTarget(cell, target);
                float value;
                if (bigs < 2 && GameRandom.Range(0, 2) == 0)
                {
                    // At most two blocks a row draw from a wider range. With maxNum 24 and a rate
                    // of 2.625 it runs from 15 to 63, against 12 to 25 for the others. The rate is
                    // applied after the cap, so these numbers can exceed it.
                    float hi = maxNumberRate * maxNum;
                    long k = (long)hi;
                    long lo = k < 8 ? 1 : k / 4;
                    value = GameRandom.Range((float)lo, hi);
                    bigs++;
                }
                else value = GameRandom.Range((float)half, (float)(maxNum + 1));
                block.UpdateNumber((long)value);
                liveBlock.Add(block);
                continue;
            }

            if (controlBalls >= AllBallLimit) continue;
            // Props follow a pace of one per maxRowBall rows, and both props on the field and
            // growBalls count against it. At row 20 with 2.6, 8 are expected, so none is born once
            // the two add up to 8.
            float expected = MathF.Round(rollNumber / maxRowBall);
            if (!(expected > liveProps.Count + growBalls)) continue;
            // A player short of balls gets the prop for certain, others one time in three. At row
            // 20 with 2 props out, 5 balls give t of about 1.7 and certainty, while 6 balls give
            // 0.7.
            float t = rollNumber / maxRowBall - liveProps.Count + 1 - controlBalls;
            int n = t > 1 ? 1 : 3;
            if (GameRandom.Range(0, n) != 0) continue;
            // The row takes no more props once it has one of each kind; until then a kind may
            // repeat.
            if (!(extras < 1 || doubles < 1)) continue;
            var kind = GameRandom.Range(0, 2) == 1 ? PropsWidget.PropsType.EXTRA_DOT : PropsWidget.PropsType.DOUBLE;
            if (kind == PropsWidget.PropsType.EXTRA_DOT) extras++; else doubles++;
            var props = NewProps(blocksParent, kind, born);
            props.isHalfRow = isHalfRow;
            props.GotoTarget(cell, target);
            liveProps.Add(props);
        }
    }

    /// <summary>
    /// Taking the block off liveBlock here keeps the list equal to the active pieces, as
    /// CheckInvariants demands.
    /// </summary>
    public override void RecycleBlocks(BlockWidget block)
    {
        base.RecycleBlocks(block);
        liveBlock.Remove(block);
    }

    public override void RecycleProp(PropsWidget props)
    {
        base.RecycleProp(props);
        liveProps.Remove(props);
    }

    // ---- rounds -----------------------------------------------------------------------

    protected internal override void Start()
    {
        gameObject.localPosition = new Vector3(0, -utils.OffsetIphoneX(), -1f);
    }

    protected override void GameStep()
    {
        if (status != PLAYSTATUS.RUN) return;
        float dt = Time.deltaTime;
        waitNextSound -= dt;
        // Runs before the countdown, so a round ending in this step cancels the fast-forward offer
        // before it can appear.
        if (AllHome) EndRound();
        if (waitToFast != -1f)
        {
            waitToFast -= dt;
            if (waitToFast <= 0f)
            {
                waitToFast = -1f;
                recallOffered = true;
                Screen?.ShowFastButton();
            }
        }
    }

    /// <summary>
    /// The isShot test keeps a round from ending before it has begun. MissDot lowers controlBalls,
    /// so lost balls are not waited for.
    /// </summary>
    private bool AllHome => topWidget.isShot && topWidget.dotsSecPrepareList.Count == controlBalls;

    private void EndRound()
    {
        waitToFast = -1f;
        recallOffered = false;
        Screen?.OnStopFast();
        // This must leave AllHome false, or the next step would end the round again.
        topWidget.SwitchPrepare();
        lockTouch = true;
        NextRound();
        roundsPlayed++;
        // Checked after the rows have moved but before StartBallCount, which would wipe the losses
        // and gains that the check needs.
        invariantViolations += CheckInvariants();
        StartBallCount();
        RoundEnded?.Invoke();
    }

    /// <summary>
    /// The delegates are kept so that a round does not allocate new ones.
    /// </summary>
    private Action? judgeFinishCall;
    private Action? gameFinishCall;

    private void NextRound()
    {
        // GotoTarget must not add to or remove from liveBlock here, as changing a list during
        // foreach throws.
        foreach (var block in liveBlock)
        {
            block.mColRow.Y += 1;
            block.GotoTarget(block.mColRow, CellCentre(block.mColRow.X, block.mColRow.Y, block.isHalfRow));
        }
        for (int i = 0; i < liveProps.Count; i++)
        {
            var props = liveProps[i];
            props.mColRow.Y += 1;
            // A prop pushed past the top row goes away and, unlike a block, never ends the game.
            if (props.mColRow.Y >= blockRowCol.Y) props.PlayGoneScale(0);
            else props.GotoTarget(props.mColRow, CellCentre(props.mColRow.X, props.mColRow.Y, props.isHalfRow));
        }
        // Born only after the others have moved; earlier, the new row would be pushed up with them
        // and leave row 0 empty.
        NewRowBlocks(2, 0);
        Invoke(nameof(JudgeFinish), 1f, judgeFinishCall ??= JudgeFinish);
    }

    /// <summary>A block in the top row ends the game a second later; one in the warning row only shakes.</summary>
    private void JudgeFinish()
    {
        bool over = false;
        foreach (var block in liveBlock)
        {
            // With 9 rows, a block in row 8 ends the game and one in row 7 is only a warning.
            // Touch stays locked when the game is over.
            if (block.mColRow.Y >= blockRowCol.Y - 1)
            {
                block.PlaySwing(0);
                over = true;
            }
            else if (!over && block.mColRow.Y >= blockRowCol.Y - 2) block.PlaySwing(0);
        }
        if (over)
        {
            if (main != null) main.status = PLAYSTATUS.STOP;
            Invoke(nameof(GameFinish), 1f, gameFinishCall ??= GameFinish);
        }
        else lockTouch = false;
    }

    public override void GameStart()
    {
        status = PLAYSTATUS.RUN;
        // Judging at once unlocks touch for the first shot, or ends a board that already has a
        // block in the top row.
        JudgeFinish();
    }

    public override void GameFinish()
    {
        status = PLAYSTATUS.NONE;
        Screen?.GameFinish();
    }

    /// <summary>Continues a lost game without the three rows nearest the launcher.</summary>
    public void GameRevive()
    {
        isNewGame = false;
        for (int i = 0; i < liveBlock.Count; i++)
        {
            var block = liveBlock[i];
            // With 9 rows, blocks in rows 6, 7 and 8 are cleared. Props stay.
            if (block.mColRow.Y < blockRowCol.Y - 3) continue;
            block.Clear(false);
            // Clear must have taken the block off liveBlock by now. The next block then sits at
            // this index, and stepping back keeps it from being skipped.
            i--;
        }
        SaveGame();
    }

    // ---- aiming -----------------------------------------------------------------------

    protected override void StartTouch(Vector3 pos)
    {
        // Real time, so that a changed game speed does not alter what counts as a tap.
        deltaTouchTim = Time.realtimeSinceStartup;
        KeepAimForCancel();
    }

    protected override void HoldTouch(Vector3 pos)
    {
        if (lockTouch || topWidget.isShot) return;
        // The guide stays hidden until the press is too long for a tap.
        if (!(Time.realtimeSinceStartup - deltaTouchTim > QuickTap)) return;
        topWidget.SwitchEmiter(true);
        topWidget.UpdateEmiter(utils.xAxleVTD(GetAimDirection(pos, true)), pos.Y);
    }

    protected override void EndTouch(Vector3 pos)
    {
        if (lockTouch || topWidget.isShot) return;
        // A tap has not aimed yet, so it does so now; a drag shoots with the aim of its last
        // HoldTouch.
        if (Time.realtimeSinceStartup - deltaTouchTim <= QuickTap)
            topWidget.UpdateEmiter(utils.xAxleVTD(GetAimDirection(pos, false)), pos.Y);
        Release();
    }

    private void Release()
    {
        waitToFast = FastForwardDelay;
        topWidget.SwitchEmiter(false);
        topWidget.ShotDot(force);
    }

    /// <summary>Drag: only the finger's sideways position counts. Tap: from the launch point to the finger.</summary>
    private Vector2 GetAimDirection(Vector3 pos, bool useScale)
    {
        // The nearer the finger is to the middle, the steeper the aim: X of 0 gives (0, -200),
        // straight down, and 100 gives (100, -0.02), almost level. The 0.01 prevents division by
        // zero.
        if (useScale) return new Vector2(pos.X, -2f / (MathF.Abs(pos.X) + 0.01f));
        var launch = topWidget.LaunchPoint;
        return new Vector2(pos.X - launch.X, pos.Y - launch.Y);
    }

    // ---- ball supply ------------------------------------------------------------------

    public override void ForceAddDot(int number, int lv)
    {
        if (number <= 0) return;
        controlBalls += number;
        roundGainedBalls += number;
        // About one step per three balls: 1 ball adds 0, 2 add 1 and 5 add 2.
        growBalls += (int)MathF.Round(number / 3f);
        // New balls are laid out above the launcher in rows of up to 10, highest row first. For 12
        // balls, 10 go 9 steps of 32 up and the other 2 go 8 steps up.
        int perRow = Math.Min(number, 10);
        int rowsUp = number / 6;
        int col = 0;
        for (int i = 0; i < number; i++)
        {
            var at = new Vector2(topWidget.mPos.X + (-perRow * 0.5f + col) * 33.6f, topWidget.mPos.Y + (rowsUp + 7) * 32f);
            topWidget.InsertPrepareDots(NewDot(dotsParent, at, true));
            col++;
            if (col == perRow)
            {
                col = 0;
                rowsUp--;
            }
        }
    }

    public override List<DotWidget> ExtarDot(DotWidget sourceDot, int number, bool needSameLevel)
    {
        var copies = base.ExtarDot(sourceDot, number, needSameLevel);
        foreach (var copy in copies)
        {
            // Y is fixed at 1 before normalizing, so copies fly upward, within 45 degrees of
            // vertical, at half the shot's force.
            var dir = Vector2.Normalize(new Vector2(GameRandom.Range(-1f, 1f), 1f));
            copy.Force(dir * force * 0.5f, false);
        }
        // Copies count as owned from now on, so the round also waits for them to come home.
        controlBalls += number;
        roundGainedBalls += number;
        growBalls += 1;
        return copies;
    }

    public override void MissDot()
    {
        controlBalls -= 1;
        roundLostBalls++;
    }

    /// <summary>A ball crossed the field's bounds: a fault of the field, counted and checked.</summary>
    internal void NoteEscapedDot()
    {
        // controlBalls is left alone, so the ball still counts as owned.
        escapedBalls++;
        invariantViolations++;
    }

    public override void ShowText(Vector3 bornPos, string str, Color c, float fontSize) => NewText(textParent, bornPos, str, c, fontSize);

    public override void ShowPs(Vector3 bornPos, PSWidget.PSType useType, Color c) => NewPS(psParent, bornPos, useType, c);

    // ---- self-check -------------------------------------------------------------------

    private readonly List<DotWidget> checkDots = new();
    private readonly List<BlockWidget> checkBlocks = new();
    private readonly List<PropsWidget> checkProps = new();
    private readonly HashSet<DotWidget> checkHeld = new();

    /// <summary>
    /// The bookkeeping the rounds rely on: owned balls on the field, every ball back in the
    /// launcher that the round's start, losses and gains account for, live lists equal to the
    /// active pieces, no pooled piece active, no free ball waiting in a lane. Returns the
    /// number of rules broken.
    /// </summary>
    public int CheckInvariants()
    {
        int broken = 0;
        // A start of 5 balls with 1 lost and 2 gained must leave 6 in the launcher. A faulty
        // launcher list reports -1 and so breaks this rule.
        if (LauncherBallCount() != roundStartBalls - roundLostBalls + roundGainedBalls) broken++;
        checkDots.Clear();
        dotsParent.GetComponentsInChildren(checkDots, includeInactive: false);
        int liveBalls = 0;
        foreach (var d in checkDots)
            if (!d.isDead) liveBalls++;
        if (liveBalls != controlBalls) broken++;

        checkBlocks.Clear();
        blocksParent.GetComponentsInChildren(checkBlocks, includeInactive: false);
        if (!SameMembers(checkBlocks, liveBlock)) broken++;
        checkProps.Clear();
        blocksParent.GetComponentsInChildren(checkProps, includeInactive: false);
        if (!SameMembers(checkProps, liveProps)) broken++;

        // However many pools hold an active piece, this adds only one to the result.
        if (AnyActive(cacheDots) || AnyActive(cacheSquareBlocks) || AnyActive(cacheCircleBlocks) || AnyActive(cacheTriangleBlocks)
            || AnyActive(cachePentagonBlocks) || AnyActive(cacheProps) || AnyActive(cacheTexts) || AnyActive(cachePSProps)
            || AnyActive(cachePSSquares) || AnyActive(cachePSCircles) || AnyActive(cachePSTriangles) || AnyActive(cachePSPentagons))
            broken++;

        if (AnyFree(bottomWidget.LeftClimbers)) broken++;
        if (AnyFree(bottomWidget.RightClimbers)) broken++;
        return broken;
    }

    private static bool AnyFree(IReadOnlyList<DotWidget> dots)
    {
        // Indexed: a foreach over the interface would allocate its enumerator every round.
        for (int i = 0; i < dots.Count; i++)
            if (dots[i].mStatus == DotWidget.DotStatus.FREE) return true;
        return false;
    }

    /// <summary>Distinct live balls in the launcher's lists and chain; -1 if one is listed twice or is gone.</summary>
    private int LauncherBallCount()
    {
        checkHeld.Clear();
        bool sound = Hold(topWidget.LaunchList) && Hold(topWidget.dotsSecPrepareList) && Hold(topWidget.ChainSlots);
        if (sound && topWidget.FirstInDot is { } first) sound = Hold(first);
        return sound ? checkHeld.Count : -1;
    }

    private bool Hold(IReadOnlyList<DotWidget?> dots)
    {
        // Empty slots are skipped; the first ball that fails ends the search.
        for (int i = 0; i < dots.Count; i++)
            if (dots[i] is { } d && !Hold(d)) return false;
        return true;
    }

    /// <summary>
    /// Add returns false for a ball already held, which is how one listed twice is found.
    /// </summary>
    private bool Hold(DotWidget d) => d.gameObject.activeInHierarchy && !d.isDead && checkHeld.Add(d);

    /// <summary>
    /// Order does not matter. The active pieces are distinct, so equal counts with each one found
    /// in the live list mean the same members.
    /// </summary>
    private static bool SameMembers<T>(List<T> active, List<T> live) where T : class
    {
        if (active.Count != live.Count) return false;
        foreach (var x in active)
            if (!live.Contains(x)) return false;
        return true;
    }

    private static bool AnyActive<T>(PiecePool<T> pool) where T : Component => pool.AnyActiveSelf();
}
