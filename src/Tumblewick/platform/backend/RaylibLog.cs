using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tumblewick.Platform;

/// <summary>
/// Takes raylib's log off standard output (which carries the report): errors go to standard error,
/// the rest is dropped. While the window starts it also watches for the window library failing:
/// raylib carries on past such a failure and crashes on a null GL entry point, so the process is
/// ended from here, with one line, before it gets there.
/// </summary>
internal static class RaylibLog
{
    private const int ExitNoWindow = 2;

    // GLFW error codes that mean the library or the window with its context could not be made.
    private const int ApiUnavailable = 0x00010006;
    private const int VersionUnavailable = 0x00010007;
    private const int PlatformError = 0x00010008;
    private const int FormatUnavailable = 0x00010009;
    private const int PlatformUnavailable = 0x0001000E;

    /// <summary>Platform errors that stop the window; others (cursor, input method, window manager quirks) do not.</summary>
    private static readonly string[] FatalPlatformErrors =
    [
        "GLX:", "EGL:", "OSMesa:", "X11: Failed to open display", "X11: The DISPLAY", "X11: Failed to load Xlib",
        "X11: Failed to create window", "X11: Failed to create empty event pipe", "X11: Failed to set flags for empty event pipe",
        "X11: Failed to retrieve XCB connection", "X11: Failed to allocate",
    ];

    private static string prefix = "";
    private static volatile bool starting;

    public static unsafe void Install(string linePrefix)
    {
        prefix = linePrefix;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning); // the window library's failures arrive as warnings
        Raylib.SetTraceLogCallback(&OnLog);
    }

    /// <summary>Past the start-up only errors are wanted: warnings would cost a formatted line each.</summary>
    public static void Quiet() => Raylib.SetTraceLogLevel(TraceLogLevel.Error);

    /// <summary>Brackets the window's start-up, during which a failure of the window library ends the process.</summary>
    public static bool Starting
    {
        get => starting;
        set => starting = value;
    }

    /// <summary>Why the window can't start, when <paramref name="message"/> says so; null otherwise.</summary>
    internal static string? StartupFailure(string message)
    {
        const string glfwError = "GLFW: Error: ";
        if (message.StartsWith(glfwError, StringComparison.Ordinal))
        {
            // "GLFW: Error: <code> Description: <text>"
            int space = message.IndexOf(' ', glfwError.Length);
            if (space < 0 || !int.TryParse(message.AsSpan(glfwError.Length, space - glfwError.Length), NumberStyles.Integer, CultureInfo.InvariantCulture, out int code))
                return null;
            const string label = " Description: ";
            string text = message.AsSpan(space).StartsWith(label, StringComparison.Ordinal) ? message[(space + label.Length)..] : message[space..].Trim();
            bool fatal = code is ApiUnavailable or VersionUnavailable or FormatUnavailable or PlatformUnavailable ||
                         (code == PlatformError && FatalPlatformErrors.Any(p => text.StartsWith(p, StringComparison.Ordinal)));
            return fatal ? text : null;
        }
        return message switch
        {
            "GLFW: Failed to initialize GLFW" => "the window library could not start",
            "GLFW: Failed to initialize Window" => "the window library could not create a window",
            _ when message.StartsWith("PLATFORM: Failed to initialize graphic", StringComparison.Ordinal) => "no graphics device",
            _ => null,
        };
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static unsafe void OnLog(int level, sbyte* format, sbyte* args)
    {
        try
        {
            string message = Format(format, args);
            if (starting && StartupFailure(message) is { } reason)
            {
                Console.Error.WriteLine(prefix + new WindowUnavailableException(reason).Message);
                Environment.Exit(ExitNoWindow);
            }
            if (level >= (int)TraceLogLevel.Error) Console.Error.WriteLine(prefix + "graphics: " + message);
        }
        catch (Exception)
        {
            // Nothing may leave a native callback.
        }
    }

    private static unsafe string Format(sbyte* format, sbyte* args)
    {
        if (format == null) return "";
        if (OperatingSystem.IsLinux())
        {
            const int size = 1024;
            byte* buffer = stackalloc byte[size];
            try
            {
                if (vsnprintf(buffer, size, format, args) >= 0) return Marshal.PtrToStringUTF8((IntPtr)buffer) ?? "";
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        }
        return Marshal.PtrToStringUTF8((IntPtr)format) ?? "";
    }

    [DllImport("libc.so.6")]
    private static extern unsafe int vsnprintf(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
