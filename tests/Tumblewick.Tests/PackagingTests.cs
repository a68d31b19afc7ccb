/*
 * Runs the repository's own packaging files through real tools instead of inspecting their text.
 * One test hands the checked-in menu entry and metadata to the validators. The other lays out a
 * miniature archive in a temporary folder, runs install.sh on it, then parses and starts what was
 * installed before uninstalling it again. Run starts each external process, and ExecArguments
 * turns the installed Exec line back into arguments so that it can be compared with the program's
 * real path.
 */
using System.Diagnostics;
using System.Text;

namespace Tumblewick.Tests;

/// <summary>
/// The Linux package's files as the desktop reads them: the menu entry and the software-centre
/// data pass the system's validators (where they are installed), and the installer writes a
/// menu entry that starts the installed program from any folder name.
/// </summary>
[SharesNoState]
public class PackagingTests : IDisposable
{
    private const string AppId = "com.example.Tumblewick";
    /// <summary>
    /// Static fields initialise in textual order, so this has to stay above Linux, which is built
    /// from it.
    /// </summary>
    private static readonly string Root = FindRoot();
    private static readonly string Linux = Path.Combine(Root, "packaging", "linux");
    /// <summary>
    /// xUnit creates a new instance for each test case, so each case gets its own folder and
    /// FakeArchive never meets files left by another.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("tumblewick-package-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private static string FindRoot()
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root != null && !File.Exists(Path.Combine(root.FullName, "Tumblewick.sln"))) root = root.Parent;
        // This runs during static initialisation, so a failure here fails the tests of the whole
        // class.
        Assert.True(root != null, "no Tumblewick.sln above " + AppContext.BaseDirectory);
        return root.FullName;
    }

    private static (int Code, string Output) Run(string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // ArgumentList passes each argument on unchanged, so quotes, spaces and dollar signs in a
        // prefix need no escaping here.
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both pipes are drained at once: reading one to its end first could hang if the child
        // filled the other and blocked.
        var stdout = p.StandardOutput.ReadToEndAsync();
        string stderr = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(60_000), tool + " did not finish");
        return (p.ExitCode, stdout.Result + stderr);
    }

    private static void AssertValidEntry(string desktopFile)
    {
        if (!WindowTests.OnPath("desktop-file-validate")) return;
        var (code, output) = Run("desktop-file-validate", desktopFile);
        // Any output fails the check, so a mere warning with exit code 0 does too.
        Assert.True(code == 0 && output.Trim() == "", output);
    }

    [Fact]
    public void The_menu_entry_and_the_software_centre_data_pass_the_validators()
    {
        AssertValidEntry(Path.Combine(Linux, AppId + ".desktop"));
        if (!WindowTests.OnPath("appstreamcli")) return;
        var (code, output) = Run("appstreamcli", "validate", "--no-net", Path.Combine(Linux, AppId + ".metainfo.xml"));
        Assert.True(code == 0, output);
    }

    /// <summary>The folder names a player may well have, and the characters the entry format reserves.</summary>
    [Theory]
    [InlineData("plain/.local")]
    [InlineData("home dir/.local")]
    [InlineData("we\"ird $HOME `x` 50% a&b|c back\\slash/.local")]
    public void The_installer_points_the_menu_entry_at_the_installed_program(string prefixName)
    {
        if (OperatingSystem.IsWindows()) return;
        var unpacked = FakeArchive();
        var prefix = Path.Combine(dir, prefixName);

        var (code, output) = Run("sh", Path.Combine(unpacked, "install.sh"), "--prefix", prefix);
        Assert.True(code == 0, output);
        var entry = Path.Combine(prefix, "share", "applications", AppId + ".desktop");
        AssertValidEntry(entry);
        // Single also demands exactly one Exec line in the entry; the range drops the five
        // characters of "Exec=".
        var exec = File.ReadAllLines(entry).Single(l => l.StartsWith("Exec=", StringComparison.Ordinal))[5..];
        var program = Path.Combine(prefix, "lib", "tumblewick", "Tumblewick");
        Assert.Equal([program], ExecArguments(exec));
        // Run appends stderr to stdout, so this equality also requires the program to start
        // without complaint.
        Assert.Equal("started\n", Run(program).Output);
        Assert.Equal("started\n", Run(Path.Combine(prefix, "bin", "tumblewick")).Output);
        foreach (int size in AppIcon.Sizes)
            Assert.True(File.Exists(Path.Combine(prefix, "share", "icons", "hicolor", $"{size}x{size}", "apps", AppId + ".png")), size + " px icon");

        (code, output) = Run("sh", Path.Combine(unpacked, "install.sh"), "--prefix", prefix, "--uninstall");
        Assert.True(code == 0, output);
        // Empty folders may stay behind, and so may the two cache files, but the prefix itself
        // must still exist or the listing throws.
        var left = Directory.GetFileSystemEntries(prefix, "*", SearchOption.AllDirectories)
            .Where(p => !Directory.Exists(p) && Path.GetFileName(p) is not ("mimeinfo.cache" or "icon-theme.cache"));
        Assert.Empty(left);
    }

    /// <summary>The unpacked archive's layout, with a stand-in program that says it started.</summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private string FakeArchive()
    {
        var unpacked = Directory.CreateDirectory(Path.Combine(dir, "unpacked")).FullName;
        File.Copy(Path.Combine(Linux, "install.sh"), Path.Combine(unpacked, "install.sh"));
        var lib = Directory.CreateDirectory(Path.Combine(unpacked, "lib", "tumblewick")).FullName;
        File.WriteAllText(Path.Combine(lib, "Tumblewick"), "#!/bin/sh\necho started\n");
        // A newly written file is not executable, and the test starts the installed program
        // directly.
        File.SetUnixFileMode(Path.Combine(lib, "Tumblewick"), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var apps = Directory.CreateDirectory(Path.Combine(unpacked, "share", "applications")).FullName;
        File.Copy(Path.Combine(Linux, AppId + ".desktop"), Path.Combine(apps, AppId + ".desktop"));
        var meta = Directory.CreateDirectory(Path.Combine(unpacked, "share", "metainfo")).FullName;
        File.Copy(Path.Combine(Linux, AppId + ".metainfo.xml"), Path.Combine(meta, AppId + ".metainfo.xml"));
        foreach (int size in AppIcon.Sizes)
        {
            var icons = Directory.CreateDirectory(Path.Combine(unpacked, "share", "icons", "hicolor", $"{size}x{size}", "apps")).FullName;
            // The test checks only that icons exist, so they need not be decodable images.
            File.WriteAllBytes(Path.Combine(icons, AppId + ".png"), [0x89, (byte)'P', (byte)'N', (byte)'G']);
        }
        return unpacked;
    }

    /// <summary>
    /// An Exec value read the way a desktop reads it: first the escapes of any entry value
    /// (\\ \s \n \t \r), then the command line's own: arguments split at spaces, double quotes
    /// group, and inside them a backslash takes the next character literally; %% is a percent sign.
    /// </summary>
    private static List<string> ExecArguments(string value)
    {
        // Two passes, because the escapes are nested. The file text "/h/50%% \\$x", quotes
        // included, first becomes "/h/50%% \$x"; the second pass then yields the single argument
        // /h/50% $x.
        var unescaped = new StringBuilder();
        for (int i = 0; i < value.Length; i++)
        {
            if (value[i] == '\\' && i + 1 < value.Length)
            {
                char e = value[++i];
                unescaped.Append(e switch { 's' => ' ', 'n' => '\n', 't' => '\t', 'r' => '\r', _ => e });
            }
            else unescaped.Append(value[i]);
        }
        var args = new List<string>();
        var arg = new StringBuilder();
        bool quoted = false, any = false;
        var s = unescaped.ToString();
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            // Tested before the quote below, so an escaped quote is added to the argument instead
            // of closing the group.
            if (quoted && c == '\\' && i + 1 < s.Length) { arg.Append(s[++i]); continue; }
            // Setting any here lets an empty pair of quotes count as an argument, while a run of
            // spaces adds none.
            if (c == '"') { quoted = !quoted; any = true; continue; }
            if (c == ' ' && !quoted)
            {
                if (any) args.Add(arg.ToString());
                arg.Clear();
                any = false;
                continue;
            }
            // Skips one of the two percent signs and appends the other. A single one stays, so a
            // field code such as %U would show up as an extra argument.
            if (c == '%' && i + 1 < s.Length && s[i + 1] == '%') i++;
            arg.Append(c);
            any = true;
        }
        Assert.False(quoted, "an open quote in " + value);
        if (any) args.Add(arg.ToString());
        return args;
    }
}
