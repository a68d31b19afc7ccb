using System.Globalization;
using Tumblewick.Platform;

namespace Tumblewick;

/// <summary>
/// Where the game writes files for the player to take away (exports) and keeps the profiles it
/// replaced (backups), and the checks every such write goes through: a file named by the player
/// is written whole or not at all, and never over the data folder's own files.
/// </summary>
public static class ExportFiles
{
    public const string EXPORTS = "exports";
    public const string BACKUPS = "backups";

    public static string ExportFolder(string dataDir) => Path.Combine(dataDir, EXPORTS);

    public static string BackupFolder(string dataDir) => Path.Combine(dataDir, BACKUPS);

    /// <summary>A new file name in <paramref name="folder"/>: the stem, the local time, the extension; never one in use.</summary>
    public static string NewName(string folder, string stem, string extension)
    {
        var wanted = Path.Combine(folder, stem + "-" + WallClock.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture));
        var name = wanted + extension;
        for (int i = 2; File.Exists(name); i++) name = wanted + "-" + i.ToString(CultureInfo.InvariantCulture) + extension;
        return name;
    }

    /// <summary>Why <paramref name="path"/> may not be written, or null when it may.</summary>
    public static string? TargetProblem(string path, string? dataDir)
    {
        if (string.IsNullOrWhiteSpace(path) || path.Contains('\0')) return "no file name was given";
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return "it is not a usable file name (" + e.Message + ")"; }
        if (Directory.Exists(full)) return "it is a folder";
        // A mistyped folder is not made: the file would land where nobody looks for it.
        if (!Directory.Exists(Path.GetDirectoryName(full))) return "its folder " + Path.GetDirectoryName(full) + " does not exist";
        if (dataDir != null && IsGameFile(full, dataDir)) return "it is one of the game's own files";
        return null;
    }

    /// <summary>The preference file (and its kept copies), the lock, the journal and the crash log are the game's.</summary>
    private static bool IsGameFile(string full, string dataDir)
    {
        string folder, target;
        try
        {
            folder = Path.GetFullPath(dataDir);
            target = Resolve(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return false; }
        string prefs = Resolve(GameBoot.PrefsPathIn(folder));
        if (target == prefs || target.StartsWith(prefs + ".", StringComparison.Ordinal)) return true;
        if (!string.Equals(Path.GetDirectoryName(target), folder, StringComparison.Ordinal)) return false;
        return Path.GetFileName(target) is DataFolderLock.FileName or DesktopNativeHost.JOURNAL_FILE or "crash.log";
    }

    // A link at the place stands for the file it names: writing there would change that file.
    private static string Resolve(string path)
    {
        var info = new FileInfo(path);
        return info.LinkTarget == null ? info.FullName : info.ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? info.FullName;
    }

    /// <summary>
    /// Writes <paramref name="bytes"/> to <paramref name="path"/> whole (through a temporary file),
    /// creating its folder; throws when the disk refuses. A link is followed, so it stays a link;
    /// a pipe, a terminal or a device (<c>/dev/stdout</c>, say) is written into as it is, since a
    /// rename would put a plain file in its place.
    /// </summary>
    public static void Write(string path, byte[] bytes)
    {
        var full = Path.GetFullPath(path);
        var target = Resolve(full);
        if (!File.Exists(target)) target = full; // a link into /proc and the like names no file
        if (File.Exists(target) && !Directory.Exists(target) && IsStream(target))
        {
            using var stream = new FileStream(target, FileMode.Create, FileAccess.Write, FileShare.ReadWrite);
            stream.Write(bytes);
            return;
        }
        Preferences.WriteAtomically(target, overwrite: true, stream => stream.Write(bytes));
    }

    // Devices and pipes hold no bytes of their own (an empty plain file loses nothing either).
    private static bool IsStream(string target)
    {
        if (new FileInfo(target).Length == 0) return true;
        using var probe = new FileStream(target, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return !probe.CanSeek;
    }

    /// <summary>Whether <paramref name="e"/> is the disk or the name refusing a write (reported in one line, not a fault of the game).</summary>
    public static bool IsWriteFailure(Exception e) => e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException;
}
