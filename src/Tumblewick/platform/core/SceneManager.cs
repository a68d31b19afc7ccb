namespace Tumblewick.Platform;

/// <summary>The static front over the running engine's scenes (<see cref="Engine.Scenes"/>), as the game calls it.</summary>
public static class SceneManager
{
    private static SceneLoader Loader => Engine.Current?.Scenes ?? throw new InvalidOperationException("No engine is running.");

    public static void Register(string name, Action<Scene> build) => Loader.Register(name, build);

    /// <summary>Replaces the running scene with the named one (at the end of the frame when called during one).</summary>
    public static Scene LoadScene(string name) => Loader.LoadScene(name);

    /// <summary>Loads the named scene in the background; see <see cref="AsyncOperation"/>.</summary>
    public static AsyncOperation LoadSceneAsync(string name) => Loader.LoadSceneAsync(name);

    public static Scene GetActiveScene() => Engine.Current?.Scene ?? throw new InvalidOperationException("No engine is running.");

    /// <summary>The running engine's event: after an old scene's objects are destroyed.</summary>
    public static event Action<Scene> sceneUnloaded
    {
        add => Loader.sceneUnloaded += value;
        remove => Loader.sceneUnloaded -= value;
    }

    /// <summary>The running engine's event: after a new scene's objects have woken.</summary>
    public static event Action<Scene> sceneLoaded
    {
        add => Loader.sceneLoaded += value;
        remove => Loader.sceneLoaded -= value;
    }
}
