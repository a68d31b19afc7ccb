namespace Tumblewick.Platform;

/// <summary>The thin static front over the running engine's clock, as the game reads it.</summary>
public static class Time
{
    private static Clock C => Engine.Current?.Clock ?? throw new InvalidOperationException("No engine is running.");

    public static float timeScale { get => C.timeScale; set => C.timeScale = value; }
    public static float deltaTime => C.deltaTime;
    public static float unscaledDeltaTime => C.unscaledDeltaTime;
    public static float time => (float)C.time;
    public static float realtimeSinceStartup => C.realtimeSinceStartup;
    public static int frameCount => C.frameCount;
}
