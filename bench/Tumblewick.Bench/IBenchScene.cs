using System.Reflection;
using nkast.Aether.Physics2D.Dynamics;
using Tumblewick.Platform;

namespace Tumblewick.Bench;

/// <summary>A running game the benchmark times frame by frame beside the bare step of its bodies.</summary>
internal interface IBenchScene : IDisposable
{
    /// <summary>The name the result line carries.</summary>
    string Name { get; }

    Engine Engine { get; }

    /// <summary>The balls the scene was asked for.</summary>
    int BallCount { get; }

    /// <summary>Untimed, before each frame: the player's hands and whatever keeps the scene what it is.</summary>
    void BeforeFrame();

    /// <summary>Untimed, after each frame.</summary>
    void AfterFrame();

    /// <summary>
    /// Rounds of play ended so far, for a scene that plays rounds (null otherwise): the warm-up
    /// lasts until one has passed without the game allocating.
    /// </summary>
    int? RoundsEnded { get; }

    /// <summary>
    /// Whether a game is being played (always, for a scene without games). A frame that begins or
    /// ends outside play (a lost game's screens and save, the next game's title page) is counted
    /// apart in the game's own allocation: play itself is to allocate nothing.
    /// </summary>
    bool InPlay { get; }

    /// <summary>The warm-up is over: what <see cref="Describe"/> tells is counted from here.</summary>
    void BeginTimed();

    /// <summary>Lines for standard error about what the timed frames held.</summary>
    IEnumerable<string> Describe(int frames);
}

internal static class BenchEngine
{
    /// <summary>The engine's own physics world: the bodies the bare copy mirrors.</summary>
    public static World AetherWorld(Engine engine) =>
        (World)(typeof(PhysicsWorld).GetProperty("AetherWorld", BindingFlags.Instance | BindingFlags.NonPublic)
                ?? throw new MissingMemberException(nameof(PhysicsWorld), "AetherWorld")).GetValue(engine.Physics)!;

    /// <summary>What a new process starts with: an empty store in memory and a new profile, so one scene's game never resumes in the next.</summary>
    public static void FreshProfile()
    {
        InitScript.ResetForTests();
        InitScript.PrefsPath = null;
        Storage.Prefs = Preferences.InMemory();
        Storage.SaltConstant = Storage.DEFAULT_SALT;
        Storage.Init(Storage.SaltConstant);
        GameUser.Instance = new GameUser();
    }
}
