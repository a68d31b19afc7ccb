using System.Diagnostics;

namespace Tumblewick;

/// <summary>Which desktop's helper programs open links and hold the clipboard.</summary>
public enum DesktopKind
{
    Unix,
    MacOS,
    Windows,
}

/// <summary>
/// The desktop's own programs for what a phone's plugin does itself: opening a web page in the
/// browser and putting a text on the clipboard. Each runs as a child process with its arguments
/// passed one by one, never through a shell, so nothing in a link or a path is read as a command.
/// Only http and https links are opened. A program that is not installed, or will not start,
/// costs one line on stderr and nothing else.
/// </summary>
public sealed class DesktopShell
{
    private readonly DesktopKind kind;
    private readonly Func<string, string?> environment;

    /// <param name="environment">where PATH and the session's variables come from (the process environment when null)</param>
    public DesktopShell(DesktopKind kind, Func<string, string?>? environment = null)
    {
        this.kind = kind;
        this.environment = environment ?? Environment.GetEnvironmentVariable;
    }

    public static DesktopKind ThisSystem =>
        OperatingSystem.IsWindows() ? DesktopKind.Windows : OperatingSystem.IsMacOS() ? DesktopKind.MacOS : DesktopKind.Unix;

    /// <summary>The program and arguments that open <paramref name="url"/> in the browser.</summary>
    public static (string Program, string[] Args) OpenCommand(DesktopKind kind, string url) => kind switch
    {
        DesktopKind.MacOS => ("open", [url]),
        DesktopKind.Windows => ("rundll32", ["url.dll,FileProtocolHandler", url]),
        _ => ("xdg-open", [url]),
    };

    /// <summary>The programs that take a text on standard input for the clipboard, the first one installed is used.</summary>
    public static (string Program, string[] Args)[] ClipboardCommands(DesktopKind kind, bool wayland) => kind switch
    {
        DesktopKind.MacOS => [("pbcopy", [])],
        DesktopKind.Windows => [("clip", [])],
        _ => wayland
            ? [("wl-copy", []), ("xclip", ["-selection", "clipboard"]), ("xsel", ["--clipboard", "--input"])]
            : [("xclip", ["-selection", "clipboard"]), ("xsel", ["--clipboard", "--input"]), ("wl-copy", [])],
    };

    /// <summary>Whether <paramref name="url"/> is a web address the browser may be handed.</summary>
    public static bool IsWebLink(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && !url!.Any(char.IsControl);

    /// <summary>Opens <paramref name="url"/> in the browser; false (said on stderr) when it is not a web link or no program can.</summary>
    public bool OpenLink(string url)
    {
        if (!IsWebLink(url))
        {
            Notice.Line("not opening \"" + Printable(url) + "\": only http and https links are opened");
            return false;
        }
        var (program, args) = OpenCommand(kind, url);
        return Run(program, args, null, "cannot open " + url);
    }

    /// <summary>Puts <paramref name="text"/> on the clipboard; false (said on stderr) when no clipboard program is installed.</summary>
    public bool CopyText(string text)
    {
        bool wayland = !string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"));
        var candidates = ClipboardCommands(kind, wayland);
        foreach (var (program, args) in candidates)
            if (Find(program) != null) return Run(program, args, text, "cannot put the text on the clipboard");
        Notice.Line("cannot put the text on the clipboard: none of " + string.Join(", ", candidates.Select(c => c.Program)) + " is installed");
        return false;
    }

    private bool Run(string program, string[] args, string? input, string failure)
    {
        var path = Find(program);
        if (path == null)
        {
            Notice.Line(failure + ": " + program + " is not installed");
            return false;
        }
        var psi = new ProcessStartInfo(path)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            // The helper's own words must not mix with the game's output (the report line).
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            var p = new Process { StartInfo = psi, EnableRaisingEvents = true };
            p.OutputDataReceived += static (_, _) => { };
            p.ErrorDataReceived += static (_, _) => { };
            p.Exited += static (sender, _) => ((Process)sender!).Dispose();
            p.Start();
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            if (input != null) p.StandardInput.Write(input);
            p.StandardInput.Close();
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            Notice.Line(failure + ": " + program + " did not start (" + e.Message + ")");
            return false;
        }
    }

    /// <summary>The program's file on PATH, or null.</summary>
    private string? Find(string program)
    {
        var names = kind == DesktopKind.Windows ? new[] { program + ".exe", program } : new[] { program };
        foreach (var dir in (environment("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
            foreach (var name in names)
            {
                var candidate = Path.Combine(dir, name);
                if (File.Exists(candidate)) return candidate;
            }
        return null;
    }

    private static string Printable(string s) => new(s.Select(c => char.IsControl(c) ? '?' : c).Take(200).ToArray());
}
