namespace Tumblewick.Platform;

/// <summary>Process-wide facts about where the game runs.</summary>
public static class Application
{
    public static RuntimePlatform platform { get; set; } = RuntimePlatform.Desktop;

    /// <summary>Phones read touches; on the desktop the mouse stands in for them.</summary>
    public static bool isMobilePlatform => platform != RuntimePlatform.Desktop;

    /// <summary>Ends the running game: the pause notification first, then the frame loop stops.</summary>
    public static void Quit() => Engine.Current?.RequestQuit();
}
