namespace Tumblewick.Platform;

/// <summary>The static front over the wall clock that game code reads instead of <see cref="DateTime.Now"/>.</summary>
public static class WallClock
{
    private static IWallClock current = SystemWallClock.Instance;

    /// <summary>The clock in use: the system's unless a test put another one in (null puts the system's back).</summary>
    public static IWallClock Current
    {
        get => current;
        set => current = value ?? SystemWallClock.Instance;
    }

    public static DateTime UtcNow => current.UtcNow;

    public static DateTime Now => current.Now;
}
