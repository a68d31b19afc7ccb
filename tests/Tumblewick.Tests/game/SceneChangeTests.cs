/*
 * Checks what a change of scene destroys, keeps and builds again. The constructor installs the
 * scenes on a headless engine and loads the game scene; each test then fills the pools through
 * PlayAndPool, loads a scene by name and compares. The pools, Game.main, UIManager.selfInstance
 * and NativeBridge.host are static and could outlive a scene, so the tests check that the first
 * three are emptied or renewed, and Dispose clears the host.
 */
using Tumblewick.Platform;

namespace Tumblewick.Tests;

/// <summary>The game's own scenes switched by name on a headless engine, as the program registers them.</summary>
[Collection(ProcessWide.Name)]
public class SceneChangeTests : IDisposable
{
    private readonly Engine engine;
    private readonly RecordingNativeHost native = new();
    /// <summary>
    /// Overwritten by every load of the game scene, so a test must copy the old game, manager or
    /// bridge into a local before it loads again.
    /// </summary>
    private GameScene.Built built = null!;

    public SceneChangeTests()
    {
        // Store, host and seed are set before LoadScene, so the first scene is already built with
        // them in place.
        KeptStore.Fresh();
        NativeBridge.host = native;
        UIManager.SetSeedSource(99);
        engine = new Engine(new HeadlessBackend());
        GameScenes.Install(engine, s =>
        {
            built = GameScene.Build(s);
            built.Manager.gamePanel = new ScreenProbe();
        });
        engine.Scenes.LoadScene(GameScenes.GAME);
    }

    public void Dispose()
    {
        NativeBridge.host = null;
        engine.Dispose();
        KeptStore.Fresh();
    }

    private void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) engine.Step(1f / 60f);
    }

    /// <summary>
    /// Counts cannot be negative, so a sum of 0 proves that each pool listed here is empty; a pool
    /// missing from the sum would go unchecked.
    /// </summary>
    private static int Pooled() =>
        Game.cacheDots.Count + Game.cacheSquareBlocks.Count + Game.cacheCircleBlocks.Count + Game.cacheTriangleBlocks.Count
        + Game.cachePentagonBlocks.Count + Game.cacheProps.Count + Game.cacheTexts.Count + Game.cachePSProps.Count
        + Game.cachePSSquares.Count + Game.cachePSCircles.Count + Game.cachePSTriangles.Count + Game.cachePSPentagons.Count;

    /// <summary>A game played far enough that its pieces sit in the pools; returns one pooled block.</summary>
    private BlockWidget PlayAndPool()
    {
        Step();
        built.Game.GameInit();
        built.Game.GameStart();
        Step(30);
        // Picked before GameClear, which takes the pieces off the field and into the pools.
        var block = built.Game.liveBlock[0];
        built.Game.GameClear(false);
        Assert.True(Pooled() > 0);
        return block;
    }

    [Fact]
    public void Loading_the_game_scene_again_releases_the_old_games_pieces_and_keeps_the_bridge_objects_with_their_listeners()
    {
        // Counted before any play, so it covers only the bodies the scene itself brings. The same
        // count after the reload shows that no body of the old game stayed in the physics world.
        int sceneBodies = engine.Physics.BodyCount;
        var oldGame = built.Game;
        var oldManager = built.Manager;
        var bridge = oldManager.QNinstance!;
        var ads = oldManager.QAinstance!;
        var heard = new List<string>();
        // Attached before the reload: a message heard afterwards proves that the bridge object
        // survived together with its listener.
        bridge.mCallBack += (type, msg) => heard.Add(type + " " + msg);
        var pooled = PlayAndPool();
        Assert.True(engine.Physics.BodyCount > sceneBodies);

        engine.Scenes.LoadScene(GameScenes.GAME);

        Assert.Equal(0, Pooled());
        Assert.True(pooled.gameObject.IsDestroyed);
        Assert.True(oldGame.gameObject.IsDestroyed);
        Assert.NotSame(oldGame, built.Game);
        Assert.Same(built.Game, Game.main);
        Assert.Same(built.Manager, UIManager.selfInstance);
        Assert.Equal(sceneBodies, engine.Physics.BodyCount);
        // One of each bridge object: the first ones, which the new manager found.
        Assert.Same(bridge, Assert.Single(engine.Scene.FindObjectsOfType<QuillNativeInstance>()));
        Assert.Same(ads, Assert.Single(engine.Scene.FindObjectsOfType<QuillAdsInstance>()));
        Assert.Same(bridge, built.Manager.QNinstance);
        Assert.Same(ads, built.Manager.QAinstance);

        // The text is split at the comma, so the listener gets type 4 and message "true".
        native.Post(NativeChannel.Native, "4,true");
        Step(2); // due from the frame after the one it was posted in
        Assert.Equal(["4 true"], heard);

        // The new game plays.
        built.Game.GameInit();
        built.Game.GameStart();
        Step(30);
        Assert.NotEmpty(built.Game.liveBlock);
    }

    [Fact]
    public void The_loading_scene_holds_no_game_and_nothing_static_points_into_the_scene_that_went()
    {
        var bridge = built.Manager.QNinstance!;
        PlayAndPool();

        var loading = engine.Scenes.LoadScene(GameScenes.LOADING);

        Assert.Null(Game.main);
        Assert.Null(UIManager.selfInstance);
        Assert.Equal(0, Pooled());
        // Zero here, unlike after a reload of the game scene, because the loading scene brings no
        // bodies of its own.
        Assert.Equal(0, engine.Physics.BodyCount);
        Assert.Same(bridge, Assert.Single(loading.FindObjectsOfType<QuillNativeInstance>()));
        Assert.Single(loading.FindObjectsOfType<QuillAdsInstance>());
        Assert.Equal("Loading...", loading.Find("txtLoading")!.GetComponent<TextLabel>()!.text);
        Assert.NotNull(Camera.main);

        // The asynchronous load is finished after a single step, and the new manager takes over
        // the bridge object that lived through the loading scene.
        var op = engine.Scenes.LoadSceneAsync(GameScenes.GAME);
        Step();
        Assert.True(op.isDone);
        Assert.Same(built.Game, Game.main);
        Assert.Same(bridge, built.Manager.QNinstance);
    }
}
