namespace Tumblewick.Platform;

/// <summary>No window could be opened (no display, no graphics driver); the message is the whole explanation.</summary>
public sealed class WindowUnavailableException(string reason)
    : Exception("no window could be opened (" + reason + "); --headless runs without one");
