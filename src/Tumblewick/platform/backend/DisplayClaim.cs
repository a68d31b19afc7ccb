using System.Runtime.InteropServices;

namespace Tumblewick.Platform;

/// <summary>
/// A connection to the X display, held while the window library makes its own. When it would be
/// the display's only client, closing it first lets the X server reset, and a connection made
/// during that moment is dropped: the window library then fails inside its start-up.
/// </summary>
internal sealed class DisplayClaim : IDisposable
{
    private const int Attempts = 10;
    private static readonly TimeSpan Pause = TimeSpan.FromMilliseconds(30);

    // xcb_connection_has_error codes.
    private const int ConnectionError = 1;
    private const int BadDisplayName = 5;
    private const int NoSuchScreen = 6;

    private IntPtr connection;

    private DisplayClaim(IntPtr connection) => this.connection = connection;

    /// <summary>
    /// Connects to <paramref name="displayName"/> (default: DISPLAY). A refused connection is tried
    /// again for a moment, since a server that is resetting after its last client left drops new
    /// ones. Throws <see cref="WindowUnavailableException"/> when the display can't be had.
    /// </summary>
    public static DisplayClaim Open(string? displayName = null)
    {
        if (!OperatingSystem.IsLinux()) return new DisplayClaim(IntPtr.Zero);
        string? shown = displayName ?? Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(shown)) throw new WindowUnavailableException("DISPLAY is not set");
        try
        {
            for (int attempt = 1; ; attempt++)
            {
                var c = Connect(displayName, out string refusal);
                int error = c == IntPtr.Zero ? ConnectionError : xcb_connection_has_error(c);
                if (error == 0) return new DisplayClaim(c);
                if (c != IntPtr.Zero) xcb_disconnect(c);
                if (error == BadDisplayName) throw new WindowUnavailableException($"DISPLAY \"{shown}\" is not a display name");
                if (error == NoSuchScreen) throw new WindowUnavailableException($"the display {shown} has no such screen");
                if (error != ConnectionError || attempt == Attempts)
                    throw new WindowUnavailableException(refusal.Length > 0
                        ? $"the display {shown} refused the connection: {refusal}"
                        : $"could not connect to the display {shown}");
                Thread.Sleep(Pause);
            }
        }
        catch (DllNotFoundException)
        {
            return new DisplayClaim(IntPtr.Zero); // no way to ask: let the window library try
        }
    }

    /// <summary>
    /// xcb writes a server's refusal (a wrong or missing cookie, say) straight to standard error;
    /// it is caught here so that it ends up inside the program's one line instead.
    /// </summary>
    private static unsafe IntPtr Connect(string? displayName, out string refusal)
    {
        refusal = "";
        int* pipe = stackalloc int[2];
        int saved = -1;
        if (pipe2(pipe, NonBlocking | CloseOnExec) == 0)
        {
            saved = dup(StandardError);
            if (saved < 0 || dup2(pipe[1], StandardError) < 0)
            {
                if (saved >= 0) close(saved);
                saved = -1;
            }
        }
        else pipe[0] = pipe[1] = -1;
        IntPtr c;
        try
        {
            c = xcb_connect(displayName, out _);
        }
        finally
        {
            if (saved >= 0)
            {
                dup2(saved, StandardError);
                close(saved);
            }
            if (pipe[1] >= 0) close(pipe[1]);
        }
        if (pipe[0] >= 0)
        {
            const int size = 512;
            byte* buffer = stackalloc byte[size];
            nint n = read(pipe[0], buffer, size);
            close(pipe[0]);
            if (n > 0)
                refusal = System.Text.Encoding.UTF8.GetString(buffer, (int)n).Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? "";
        }
        return c;
    }

    public void Dispose()
    {
        if (connection == IntPtr.Zero) return;
        xcb_disconnect(connection);
        connection = IntPtr.Zero;
    }

    private const int StandardError = 2;
    private const int NonBlocking = 0x800; // O_NONBLOCK on Linux
    private const int CloseOnExec = 0x80000; // O_CLOEXEC on Linux

    [DllImport("libc.so.6", SetLastError = true)]
    private static extern unsafe int pipe2(int* fds, int flags);

    [DllImport("libc.so.6")]
    private static extern int dup(int fd);

    [DllImport("libc.so.6")]
    private static extern int dup2(int fd, int to);

    [DllImport("libc.so.6")]
    private static extern int close(int fd);

    [DllImport("libc.so.6")]
    private static extern unsafe nint read(int fd, byte* buffer, nint count);

    [DllImport("libxcb.so.1")]
    private static extern IntPtr xcb_connect([MarshalAs(UnmanagedType.LPUTF8Str)] string? displayName, out int screen);

    [DllImport("libxcb.so.1")]
    private static extern int xcb_connection_has_error(IntPtr connection);

    [DllImport("libxcb.so.1")]
    private static extern void xcb_disconnect(IntPtr connection);
}
