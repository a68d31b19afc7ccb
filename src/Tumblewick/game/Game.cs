/*
 * Runs one game as a scene component and supplies the pieces it is played with. Each frame Update
 * takes the derived game's step, polls the touches, then calls the scaled and the unscaled
 * callback lists. The New methods get a piece through Take, from a pool or as a fresh template
 * copy, and the Recycle methods put it back, so a piece's type must still name the pool it came
 * from. GameInit clears the field and leaves the status at NONE; touches reach StartTouch,
 * HoldTouch and EndTouch only after GameStart has set RUN. Most operations are empty here and wait
 * for a derived game to override them.
 */
using System.Numerics;
using Tumblewick.Platform;

namespace Tumblewick;

/// <summary>
/// The game controller's base: status, the per-frame fan-out to every live piece, touch
/// dispatch to the aiming code, and the twelve piece pools shared by every game.
/// </summary>
public class Game : Component
{
    /// <summary>
    /// Only RUN lets touches through: NONE (set up, not started) and STOP (finished) both drop
    /// them. The status does not hold back Update, which still runs its callbacks.
    /// </summary>
    public enum PLAYSTATUS
    {
        NONE = 0,
        RUN = 1,
        STOP = 2,
    }

    /// <summary>
    /// The time step is scaled or real depending on which of the two lists the callback was added
    /// to.
    /// </summary>
    public delegate void OnInvokeUpdate(float timDelta);

    /// <summary>
    /// The game that woke or was enabled last; nothing in this class sets it back to null.
    /// </summary>
    public static Game? main;

    /// <summary>
    /// Gets real frame time, so its members keep moving when the time scale slows or stops the
    /// game.
    /// </summary>
    public readonly CallbackList onInvokeUnscaleUpdate = new();
    public readonly CallbackList onInvokeScaleUpdate = new();
    public float force = 4f;
    public Vector2 gameSize;
    public PLAYSTATUS status = PLAYSTATUS.NONE;
    /// <summary>
    /// Null until Awake has run, so Update and any aiming code must not be reached before that.
    /// </summary>
    public TouchBase touchBase = null!;

    /// <summary>
    /// The pools are static and outlive a game object. Take and Stock therefore ask them by Scene,
    /// so that a game uses only pieces of its own scene.
    /// </summary>
    public static readonly PiecePool<DotWidget> cacheDots = new();
    public static readonly PiecePool<BlockWidget> cacheSquareBlocks = new();
    public static readonly PiecePool<BlockWidget> cacheCircleBlocks = new();
    public static readonly PiecePool<BlockWidget> cacheTriangleBlocks = new();
    public static readonly PiecePool<BlockWidget> cachePentagonBlocks = new();
    public static readonly PiecePool<PropsWidget> cacheProps = new();
    public static readonly PiecePool<TextWidget> cacheTexts = new();
    public static readonly PiecePool<PSWidget> cachePSProps = new();
    public static readonly PiecePool<PSWidget> cachePSSquares = new();
    public static readonly PiecePool<PSWidget> cachePSCircles = new();
    public static readonly PiecePool<PSWidget> cachePSTriangles = new();
    public static readonly PiecePool<PSWidget> cachePSPentagons = new();

    /// <summary>
    /// Reused by the outermost GameClear to spare an allocation; empty between calls.
    /// </summary>
    private readonly List<Widget> clearScratch = new();

    /// <summary>Forgets every pooled piece: a new scene's pieces must not keep an old scene alive.</summary>
    internal static void ClearPools()
    {
        // The pools are listed by hand: a new pool must be added here too, or its pieces would
        // outlive their scene.
        cacheDots.Clear();
        cacheSquareBlocks.Clear();
        cacheCircleBlocks.Clear();
        cacheTriangleBlocks.Clear();
        cachePentagonBlocks.Clear();
        cacheProps.Clear();
        cacheTexts.Clear();
        cachePSProps.Clear();
        cachePSSquares.Clear();
        cachePSCircles.Clear();
        cachePSTriangles.Clear();
        cachePSPentagons.Clear();
    }

    /// <summary>The launcher that new balls are handed to; the single-player game has one.</summary>
    protected virtual TopWidget? Launcher => null;

    // ---- lifecycle --------------------------------------------------------------------

    protected internal override void Awake()
    {
        main = this;
        touchBase = gameObject.GetComponent<TouchBase>() ?? gameObject.AddComponent<TouchBase>();
        // Registered in Awake and not in OnEnable, so switching the game off and on does not
        // register the handler again.
        touchBase.RegistTouchFunc(OnTouched);
    }

    /// <summary>
    /// A game that is enabled again takes the static reference back from any other that claimed it
    /// meanwhile.
    /// </summary>
    protected internal override void OnEnable() => main = this;

    protected internal override void Update()
    {
        // The order matters: a callback added by the game step or by a touch still runs in this
        // frame, because the lists take their snapshot only when invoked below.
        GameStep();
        float dt = Time.deltaTime;
        touchBase.InvokeUpdate(dt);
        if (onInvokeScaleUpdate.Count > 0) onInvokeScaleUpdate.Invoke(dt);
        if (onInvokeUnscaleUpdate.Count > 0) onInvokeUnscaleUpdate.Invoke(Time.unscaledDeltaTime);
    }

    /// <summary>The derived game's own step, run before the touch poll and the fan-out.</summary>
    protected virtual void GameStep() { }

    // ---- virtual operations -----------------------------------------------------------

    public virtual void GameInit()
    {
        // Pieces are cleared while the old status still stands; NONE then keeps touches out until
        // GameStart.
        GameClear(false);
        status = PLAYSTATUS.NONE;
        gameSize = ContainingRectSize();
    }

    public virtual void SaveGame() { }

    public virtual void GameFinish() => status = PLAYSTATUS.STOP;

    public virtual void GameStart() => status = PLAYSTATUS.RUN;

    public virtual void ShowText(Vector3 bornPos, string str, Color c, float fontSize) { }

    public virtual void ShowPs(Vector3 bornPos, PSWidget.PSType useType, Color c) { }

    public virtual void ForceAddDot(int number, int lv) { }

    /// <summary>
    /// Makes the copies under the source ball's own parent, or under the game if it has none. They
    /// start at the origin and get their state from CopyToParams. They are returned without being
    /// handed to the launcher, so that is left to the caller. Zero gives an empty list; a negative
    /// number throws from the list's constructor.
    /// </summary>
    public virtual List<DotWidget> ExtarDot(DotWidget sourceDot, int number, bool needSameLevel)
    {
        var copies = new List<DotWidget>(number);
        var parent = sourceDot.gameObject.Parent ?? gameObject;
        for (int i = 0; i < number; i++)
        {
            var copy = NewDot(parent, Vector2.Zero, true);
            sourceDot.CopyToParams(copy, needSameLevel);
            copies.Add(copy);
        }
        return copies;
    }

    public virtual void MissDot() { }

    /// <summary>
    /// The pool is chosen by the block's present shape, so mType must not change between taking a
    /// block and returning it, or a later take would get the wrong shape.
    /// </summary>
    public virtual void RecycleBlocks(BlockWidget block) => BlockPool(block.mType).Return(block);

    public virtual void RecycleProp(PropsWidget props) => cacheProps.Return(props);

    public void RecycleDot(DotWidget dot) => cacheDots.Return(dot);

    public void RecycleText(TextWidget text) => cacheTexts.Return(text);

    public void RecyclePS(PSWidget ps) => PsPool(ps.mType).Return(ps);

    /// <summary>Every piece below the game that is active now gets <c>Clear(isRemove)</c>, in scene order.</summary>
    public virtual void GameClear(bool isRemove)
    {
        // A piece's Clear may clear the game again: that call takes a list of its own.
        bool outer = !clearing;
        // The pieces are gathered before the first Clear runs, so pieces that switch off or go
        // back to a pool on the way do not disturb the loop. A shared list would be emptied by a
        // nested call while the outer loop still reads it.
        var found = outer ? clearScratch : new List<Widget>();
        clearing = true;
        try
        {
            found.Clear();
            gameObject.GetComponentsInChildren(found, includeInactive: false);
            for (int i = 0; i < found.Count; i++) found[i].Clear(isRemove);
        }
        finally
        {
            // Only the outermost call lowers the flag; a nested one doing so would let the next
            // nested call take the shared list still in use.
            if (outer)
            {
                clearing = false;
                // Drops the references, so the list does not hold on to pieces between clears.
                clearScratch.Clear();
            }
        }
    }

    /// <summary>
    /// True while a GameClear is under way; it tells a nested call from the outermost one.
    /// </summary>
    private bool clearing;

    /// <summary>
    /// The three touch hooks get world positions, and only while the status is RUN.
    /// </summary>
    protected virtual void StartTouch(Vector3 pos) { }

    protected virtual void HoldTouch(Vector3 pos) { }

    protected virtual void EndTouch(Vector3 pos) { }

    // ---- pools ------------------------------------------------------------------------

    internal static PiecePool<BlockWidget> BlockPool(BlockWidget.BlockType type) => type switch
    {
        BlockWidget.BlockType.CIRCLE => cacheCircleBlocks,
        BlockWidget.BlockType.TRIANGLE => cacheTriangleBlocks,
        BlockWidget.BlockType.PENTAGON => cachePentagonBlocks,
        _ => cacheSquareBlocks,
    };

    /// <summary>
    /// Must agree with PsKey case by case, as BlockPool must with BlockKey. A type missing from one
    /// of them falls back to the square there, and a pool would then be filled with the wrong
    /// template.
    /// </summary>
    internal static PiecePool<PSWidget> PsPool(PSWidget.PSType type) => type switch
    {
        PSWidget.PSType.BLOCK_CIRCLE => cachePSCircles,
        PSWidget.PSType.BLOCK_TRIANGLE => cachePSTriangles,
        PSWidget.PSType.BLOCK_PENTAGON => cachePSPentagons,
        PSWidget.PSType.PROPS_TOUCH => cachePSProps,
        _ => cachePSSquares,
    };

    private static string BlockKey(BlockWidget.BlockType type) => type switch
    {
        BlockWidget.BlockType.CIRCLE => Res.GAME_BLOCK_CIRCLE,
        BlockWidget.BlockType.TRIANGLE => Res.GAME_BLOCK_TRIANGLE,
        BlockWidget.BlockType.PENTAGON => Res.GAME_BLOCK_PENTAGON,
        _ => Res.GAME_BLOCK_SQUARE,
    };

    private static string PsKey(PSWidget.PSType type) => type switch
    {
        PSWidget.PSType.BLOCK_CIRCLE => Res.GAME_PS_CIRCLE,
        PSWidget.PSType.BLOCK_TRIANGLE => Res.GAME_PS_TRIANGLE,
        PSWidget.PSType.BLOCK_PENTAGON => Res.GAME_PS_PENTAGON,
        PSWidget.PSType.PROPS_TOUCH => Res.GAME_PS_PROPS,
        _ => Res.GAME_PS_SQUARE,
    };

    /// <summary>Steps 1 to 4 of taking a piece: pool or template copy, name, parent, unit scale.</summary>
    private T Take<T>(PiecePool<T> pool, string key, string name, GameObject useParent) where T : Widget
    {
        // An idle piece of this scene is used first; a template copy is built only when the pool
        // has none.
        var piece = pool.TakeOldest(Scene) ?? Build<T>(key);
        var obj = piece.gameObject;
        obj.Name = name;
        obj.SetParent(useParent, worldPositionStays: true);
        // Set after parenting, so the scale is one relative to the new parent. Position and
        // activation are left to the caller.
        obj.localScale = Vector3.One;
        return piece;
    }

    private T Build<T>(string key) where T : Widget
    {
        // A missing template or component is a setup error, so it throws here with the key instead
        // of failing later on a null piece.
        var go = Engine.Resources.Instantiate(key, Scene)
                 ?? throw new InvalidOperationException("No piece template for " + key);
        return go.GetComponent<T>() ?? throw new InvalidOperationException(key + " has no " + typeof(T).Name);
    }

    /// <summary>
    /// Builds idle pieces ahead of play, so that a round takes them from the pools instead of
    /// building one in its middle: <paramref name="blocksEach"/> blocks and
    /// <paramref name="burstsEach"/> bursts of each shape, and as many power-up bursts, counting
    /// the pieces this scene's pools already hold.
    /// </summary>
    internal void StockPieces(int blocksEach, int burstsEach, GameObject blocksParent, GameObject burstsParent)
    {
        // Walks the enum by value, so the shapes must stay contiguous from SQUARE to PENTAGON; one
        // declared outside that range would not be stocked. The burst loop below relies on the
        // same from BLOCK_SQUARE to PROPS_TOUCH.
        for (var type = BlockWidget.BlockType.SQUARE; type <= BlockWidget.BlockType.PENTAGON; type++)
            Stock(BlockPool(type), BlockKey(type), blocksEach, blocksParent);
        for (var type = PSWidget.PSType.BLOCK_SQUARE; type <= PSWidget.PSType.PROPS_TOUCH; type++)
            Stock(PsPool(type), PsKey(type), burstsEach, burstsParent);
    }

    private void Stock<T>(PiecePool<T> pool, string key, int count, GameObject parent) where T : Widget
    {
        // Counts up from what the pool already holds for this scene: with 3 idle and a count of 10
        // it builds 7, with 12 idle it builds none. Calling it again is therefore harmless.
        for (int n = pool.CountIn(Scene); n < count; n++)
        {
            // Build and not Take, which would only pull out the idle pieces being counted.
            var piece = Build<T>(key);
            // Parented first: colliders are built at the scale they will be played at.
            piece.gameObject.SetParent(parent, worldPositionStays: true);
            piece.gameObject.localScale = Vector3.One;
            piece.gameObject.Prepare();
            pool.Return(piece);
        }
    }

    internal DotWidget NewDot(GameObject useParent, Vector2 bornPos, bool isGravityDown)
    {
        var dot = Take(cacheDots, Res.GAME_DOT, "dot", useParent);
        // Placed before it is activated, so the ball does not appear for a moment where it was
        // last used.
        dot.UpdatePosition(new Vector3(bornPos.X, bornPos.Y, -0.11f));
        dot.gameObject.SetActive(true);
        dot.SetGravity(1f);
        return dot;
    }

    internal BlockWidget NewBlock(GameObject useParent, BlockWidget.BlockType type, Vector2 bornPos)
    {
        var block = Take(BlockPool(type), BlockKey(type), "block", useParent);
        block.UpdatePosition(new Vector3(bornPos.X, bornPos.Y, 0.01f));
        block.gameObject.SetActive(true);
        return block;
    }

    internal PropsWidget NewProps(GameObject useParent, PropsWidget.PropsType propsType, Vector2 bornPos)
    {
        var props = Take(cacheProps, Res.GAME_PROP, "prop", useParent);
        // A reused piece may still be turned from its last use; Take resets only name, parent and
        // scale.
        props.gameObject.localRotation = 0f;
        props.UpdatePosition(new Vector3(bornPos.X, bornPos.Y, 0.01f));
        props.gameObject.SetActive(true);
        props.UpdateType(propsType);
        return props;
    }

    internal TextWidget NewText(GameObject useParent, Vector3 bornPos, string str, Color c, float fontSize)
    {
        var text = Take(cacheTexts, Res.GAME_TEXT, "text", useParent);
        text.gameObject.localRotation = 0f;
        // Only X and Y of the given position count; the depth is fixed, as it is for bursts.
        text.gameObject.position = new Vector3(bornPos.X, bornPos.Y, -0.1f);
        text.gameObject.SetActive(true);
        text.TextInit(str, c, fontSize);
        return text;
    }

    internal PSWidget NewPS(GameObject useParent, Vector3 bornPos, PSWidget.PSType useType, Color c)
    {
        // Pool and template key come from the same type, which RecyclePS later reads back from the
        // piece to find the pool.
        var ps = Take(PsPool(useType), PsKey(useType), "ps", useParent);
        ps.gameObject.position = new Vector3(bornPos.X, bornPos.Y, -0.1f);
        ps.TakeComfort();
        ps.gameObject.SetActive(true);
        ps.PSInit(c);
        return ps;
    }

    /// <summary>Places <paramref name="num"/> new balls in rows of <paramref name="lineNum"/>, 40 apart, and hands each to the launcher.</summary>
    internal void BornBalls(GameObject dotsParent, Vector2 bornPos, int num, int lineNum, bool isGravityDown)
    {
        // With 12 balls in rows of 5, rows 0 and 1 take five each and row 2 the last two, at X and
        // X + 40, 80 above the start. A num of zero or less places nothing. lineNum must be at
        // least 1, as empty rows would never bring the count up to num.
        int placed = 0;
        for (int a = 0; placed < num; a++)
        {
            for (int i = 0; i < lineNum && placed < num; i++, placed++)
            {
                var dot = NewDot(dotsParent, new Vector2(bornPos.X + i * 40f, bornPos.Y + a * 40f), isGravityDown);
                // Without a launcher, as in this base class, the balls are placed but handed to
                // nobody.
                Launcher?.InsertPrepareDots(dot);
            }
        }
    }

    // ---- touches ----------------------------------------------------------------------

    private void OnTouched(int index, TouchBase.TouchBaseType touchType, Vector3 touchPos)
    {
        // Touches before the start or after the end are dropped, not queued. A press begun before
        // RUN can thus deliver its move or release without a StartTouch.
        if (status != PLAYSTATUS.RUN) return;
        var world = ScreenToWorld(touchPos);
        if (status != PLAYSTATUS.RUN) return;
        switch (touchType)
        {
            case TouchBase.TouchBaseType.TouchBegan: StartTouch(world); break;
            case TouchBase.TouchBaseType.TouchMove: HoldTouch(world); break;
            case TouchBase.TouchBaseType.TouchFinished: EndTouch(world); break;
        }
    }

    /// <summary>Through the camera that renders the interface root, as the player sees the field.</summary>
    protected Vector3 ScreenToWorld(Vector3 screen)
    {
        // Falls back to the main camera when there is no interface camera; with neither, the
        // screen point is returned unchanged.
        var cam = UIManager.selfInstance?.UiCamera ?? Camera.main;
        return cam?.ScreenToWorldPoint(screen) ?? screen;
    }

    /// <summary>Size of the interface rectangle that holds the game: its own, else its nearest ancestor's.</summary>
    private Vector2 ContainingRectSize()
    {
        // Starts at the game's own object and climbs; the first rectangle found wins, whatever its
        // size.
        for (var go = gameObject; go != null; go = go.Parent)
        {
            var rect = go.GetComponent<RectTransform>();
            if (rect != null) return rect.size;
        }
        // Used only when neither the game nor any ancestor has a rectangle.
        return new Vector2(720, 1280);
    }
}
