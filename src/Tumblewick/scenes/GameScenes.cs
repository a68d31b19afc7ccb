using Tumblewick.Platform;

namespace Tumblewick;

/// <summary>
/// The game's scenes by name and what a scene change releases: the piece pools and the scene
/// singletons (<see cref="Game.main"/>, <see cref="UIManager.selfInstance"/>) of the scene that
/// goes. The bridge objects move on to the next scene by themselves.
/// </summary>
public static class GameScenes
{
    public const string GAME = "Game";
    public const string LOADING = "Loading";

    /// <summary>Registers the two scenes on <paramref name="engine"/> (the game scene made by <paramref name="buildGame"/>) and the release step.</summary>
    public static void Install(Engine engine, Action<Scene> buildGame)
    {
        engine.Scenes.Register(GAME, buildGame);
        engine.Scenes.Register(LOADING, s => LoadingScene.Build(s));
        engine.Scenes.sceneUnloaded -= Release;
        engine.Scenes.sceneUnloaded += Release;
    }

    /// <summary>After a scene's objects are destroyed: nothing static may keep them, or hand them out again.</summary>
    public static void Release(Scene unloaded)
    {
        Game.ClearPools();
        if (Game.main is { } game && (game.gameObject.IsDestroyed || game.Scene == unloaded)) Game.main = null;
        if (UIManager.selfInstance is { } manager && (manager.gameObject.IsDestroyed || manager.Scene == unloaded)) UIManager.selfInstance = null;
    }

    /// <summary>
    /// The two bridge objects, as every scene of the game holds them: in a later scene these are
    /// copies, which remove themselves when they wake and leave the first ones in place.
    /// </summary>
    public static void AddBridgeObjects(Scene s)
    {
        if (s.FindObjectOfType<QuillNativeInstance>() == null) s.CreateObject("QuillNativeInstance").AddComponent<QuillNativeInstance>();
        if (s.FindObjectOfType<QuillAdsInstance>() == null) s.CreateObject("QuillAdsInstance").AddComponent<QuillAdsInstance>();
    }
}
