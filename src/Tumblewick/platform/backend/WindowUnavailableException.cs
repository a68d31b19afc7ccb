namespace Tumblewick.Platform;

/// <summary>No window could be opened (no display, no graphics driver).</summary>
public sealed class WindowUnavailableException() : Exception("no window could be opened (is there a display? DISPLAY may be unset)");
