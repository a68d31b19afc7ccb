using System.Diagnostics;
using System.Text.Json;
using Tumblewick.Platform;

namespace Tumblewick.Tests;

/// <summary>The real program on a data folder: one running copy owns it, and what it finds there is kept.</summary>
[SharesNoState]
public class DataFolderTests : IDisposable
{
    private static readonly string Exe = Path.Combine(AppContext.BaseDirectory, "Tumblewick");
    private readonly string dir = KeptStore.TempDir("folder");
    private string Prefs => Path.Combine(dir, "prefs.json");

    public void Dispose() => KeptStore.Remove(dir);

    private static Process Start(IEnumerable<string> args, Action<ProcessStartInfo>? setUp = null, string? program = null)
    {
        var psi = new ProcessStartInfo(program ?? Exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (program != null) psi.ArgumentList.Add(Exe);
        foreach (var a in args) psi.ArgumentList.Add(a);
        setUp?.Invoke(psi);
        return Process.Start(psi)!;
    }

    private sealed record Finished(int ExitCode, string Stdout, string[] ErrorLines)
    {
        public JsonElement Report => JsonDocument.Parse(Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).Last()).RootElement;
    }

    private static Finished Finish(Process p, int seconds = 120)
    {
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(seconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the game did not stop by itself");
        }
        p.WaitForExit();
        // The desktop stand-in for the phone's native side logs its answers; those are not ours.
        var lines = stderr.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => !l.StartsWith("invokeNative", StringComparison.Ordinal)).ToArray();
        return new Finished(p.ExitCode, stdout.Result, lines);
    }

    private static Finished Run(params string[] args) => Finish(Start(args));

    private static void WaitFor(Func<bool> condition, Process alive)
    {
        var until = DateTime.UtcNow.AddSeconds(60);
        while (!condition())
        {
            Assert.False(alive.HasExited, "the first copy stopped before it was under way");
            Assert.True(DateTime.UtcNow < until, "the first copy never got under way");
            Thread.Sleep(20);
        }
    }

    /// <summary>
    /// The profile a run left in the file, signature checked, read apart from the game's own store
    /// (which is process-wide), so these tests can run beside others.
    /// </summary>
    private static (long PlayTimes, long Best, int Records) StoredProfile(string prefsFile)
    {
        const string key = "key_" + Storage.TypeInfos;
        var prefs = new Preferences(prefsFile);
        var text = prefs.GetString(key);
        Assert.False(string.IsNullOrEmpty(text), "no profile in " + prefsFile);
        Assert.Equal(KeptStore.Signature(text), prefs.GetString(key + "_s"));
        var u = ProfileJson.Read(text);
        Assert.NotNull(u);
        return (u.playTimes, u.bestRecord, u.dataRecordsList.Count);
    }

    /// <summary>Every file below the folder with its bytes and time, to tell that nothing was touched.</summary>
    private static string[] Snapshot(string folder) =>
        Directory.GetFileSystemEntries(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal)
            .Select(f => f + " " + File.GetLastWriteTimeUtc(f).Ticks + " " + Contents(f))
            .ToArray();

    // The lock file cannot be opened while it is held, and holds nothing.
    private static string Contents(string f) =>
        !File.Exists(f) ? "dir" : Path.GetFileName(f) == DataFolderLock.FileName ? new FileInfo(f).Length.ToString() : Convert.ToHexString(File.ReadAllBytes(f));

    // ---- one running copy per folder --------------------------------------------------------

    [Fact]
    public void A_second_copy_on_a_folder_in_use_exits_2_with_one_line_and_the_first_keeps_every_game()
    {
        using var first = Start(["--headless", "--autoplay", "--rounds", "4000", "--seed", "11", "--report", "--data-dir", dir]);
        WaitFor(() => File.Exists(Prefs), first);

        var second = Run("--headless", "--autoplay", "--rounds", "4000", "--seed", "12", "--report", "--data-dir", dir);
        Assert.Equal(2, second.ExitCode);
        Assert.Equal("", second.Stdout);
        var line = Assert.Single(second.ErrorLines);
        Assert.Contains(Path.GetFullPath(dir), line);
        Assert.False(first.HasExited, "the first copy finished before the second was tried; give it more rounds");

        var done = Finish(first);
        Assert.Equal(0, done.ExitCode);
        long played = done.Report.GetProperty("playTimes").GetInt64();
        Assert.True(played > 100, "too few games to tell: " + played);
        var stored = StoredProfile(Prefs);
        Assert.Equal(played, stored.PlayTimes);
        // Every game-over screen counts a game played; a lost game that is revived is recorded
        // only when it ends for good. One revive may still be pending when the run stops.
        long finished = played - done.Report.GetProperty("revives").GetInt64();
        Assert.InRange(stored.Records, finished - 1, finished);
        Assert.Equal(done.Report.GetProperty("bestRecord").GetInt64(), stored.Best);
    }

    [Fact]
    public void A_copy_turned_away_touches_nothing_in_the_folder()
    {
        Assert.Equal(0, Run("--headless", "--autoplay", "--rounds", "20", "--seed", "3", "--data-dir", dir).ExitCode);
        // Leftovers of a crashed writer, which only the folder's owner may clear.
        File.WriteAllText(Prefs + ".tmp", "{\"half");
        File.WriteAllText(Prefs + ".tmp-77-0011223344ff", "{\"half");
        var before = Snapshot(dir);

        using (var held = DataFolderLock.TryAcquire(dir))
        {
            Assert.True(held is { Held: true });
            var turnedAway = Run("--frames", "5", "--data-dir", dir); // a window run is turned away before it opens one
            Assert.Equal(2, turnedAway.ExitCode);
            Assert.Contains(Path.GetFullPath(dir), Assert.Single(turnedAway.ErrorLines));
            Assert.Equal(before, Snapshot(dir));
        }

        // The owner clears them.
        Assert.Equal(0, Run("--headless", "--frames", "2", "--data-dir", dir).ExitCode);
        Assert.False(File.Exists(Prefs + ".tmp"));
        Assert.False(File.Exists(Prefs + ".tmp-77-0011223344ff"));
    }

    [Fact]
    public void A_copy_that_was_killed_leaves_the_folder_free()
    {
        using var first = Start(["--headless", "--autoplay", "--rounds", "100000", "--data-dir", dir]);
        WaitFor(() => File.Exists(Prefs), first);
        first.Kill(entireProcessTree: true);
        first.WaitForExit();

        var next = Run("--headless", "--autoplay", "--rounds", "5", "--report", "--data-dir", dir);
        Assert.Equal(0, next.ExitCode);
        Assert.Empty(next.ErrorLines);
    }

    [Fact]
    public void Two_built_in_players_without_a_folder_each_play_in_their_own()
    {
        string[] args = ["--headless", "--autoplay", "--rounds", "300", "--seed", "5", "--report"];
        using var a = Start(args);
        using var b = Start(args);
        var (ra, rb) = (Finish(a), Finish(b));
        Assert.Equal((0, 0), (ra.ExitCode, rb.ExitCode));
        Assert.Equal(ra.Stdout, rb.Stdout);
        Assert.Empty(ra.ErrorLines.Concat(rb.ErrorLines));
    }

    // ---- what the start finds -------------------------------------------------------------

    [Fact]
    public void An_unreadable_file_moved_aside_is_named_in_one_line()
    {
        File.WriteAllText(Prefs, "{\"key_useInfo\": ");
        var run = Run("--headless", "--frames", "2", "--data-dir", dir);
        Assert.Equal(0, run.ExitCode);
        var aside = Assert.Single(Directory.GetFiles(dir, "prefs.json.unreadable-*"));
        Assert.Equal("{\"key_useInfo\": ", File.ReadAllText(aside));
        Assert.Contains(aside, Assert.Single(run.ErrorLines));
    }

    [Fact]
    public void A_profile_with_one_digit_changed_is_kept_aside_before_the_game_saves_over_it()
    {
        Assert.Equal(0, Run("--headless", "--autoplay", "--rounds", "200", "--seed", "9", "--data-dir", dir).ExitCode);
        var text = File.ReadAllText(Prefs);
        int at = text.IndexOf("\\\"playTimes\\\":", StringComparison.Ordinal) + "\\\"playTimes\\\":".Length;
        Assert.True(at > 20, "no game count in the profile");
        text = text[..at] + (text[at] == '9' ? '8' : (char)(text[at] + 1)) + text[(at + 1)..];
        File.WriteAllText(Prefs, text);
        var tampered = File.ReadAllBytes(Prefs);

        var run = Run("--headless", "--autoplay", "--rounds", "200", "--seed", "9", "--data-dir", dir);
        Assert.Equal(0, run.ExitCode);
        var kept = Assert.Single(Directory.GetFiles(dir, "prefs.json.unverified-*"));
        Assert.Equal(tampered, File.ReadAllBytes(kept));
        Assert.Contains(kept, Assert.Single(run.ErrorLines));
    }

    /// <summary>
    /// Permission bits do not stop root, so the game runs as the unprivileged "nobody" here. Where
    /// that cannot be done (not root, no setpriv, a build folder nobody may enter) there is nothing
    /// to run and the test passes without proving anything; the in-process test with a refusing
    /// opener covers the store's side.
    /// </summary>
    [Fact]
    public void A_file_the_player_may_not_read_is_left_in_place_and_not_saved_over()
    {
        const string setpriv = "/usr/bin/setpriv";
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root" || !File.Exists(setpriv)) return;
        void AsNobody(ProcessStartInfo psi)
        {
            psi.ArgumentList.Insert(0, "--clear-groups");
            psi.ArgumentList.Insert(0, "--regid=65534");
            psi.ArgumentList.Insert(0, "--reuid=65534");
            psi.Environment["HOME"] = dir;
        }
        if (Finish(Start(["--help"], AsNobody, setpriv)).ExitCode != 0) return;

        Assert.Equal(0, Run("--headless", "--autoplay", "--rounds", "100", "--seed", "4", "--data-dir", dir).ExitCode);
        var before = File.ReadAllBytes(Prefs);
        File.SetUnixFileMode(Prefs, UnixFileMode.None);
        File.SetUnixFileMode(dir, (UnixFileMode)0x1FF); // the folder itself is open to everyone

        var run = Finish(Start(["--headless", "--autoplay", "--rounds", "100", "--seed", "4", "--data-dir", dir], AsNobody, setpriv));
        Assert.Equal(0, run.ExitCode);
        var line = Assert.Single(run.ErrorLines);
        Assert.Contains(Prefs, line);
        Assert.Contains("left as it is", line);
        Assert.Equal(before, File.ReadAllBytes(Prefs));
        Assert.Equal(["prefs.json"], Directory.GetFiles(dir, "prefs.json*").Select(Path.GetFileName));
    }
}
