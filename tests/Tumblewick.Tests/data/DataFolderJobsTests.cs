/*
 * Starts the built program as a child process and checks the exit code, output and files of its
 * command-line jobs: exporting the history or profile, importing a profile and resetting it. Keep
 * puts a signed profile into a folder, Run carries one job to its end, and StoredText or Snapshot
 * shows what the job left behind. The tests expect exit code 0 for a finished job, 1 for one that
 * was not confirmed and 2 for one that was refused.
 */
using System.Diagnostics;
using Tumblewick.Platform;

namespace Tumblewick.Tests;

/// <summary>The real program's jobs on a data folder, without a window: what they write, what they refuse, and that a refusal touches nothing.</summary>
[SharesNoState]
public class DataFolderJobsTests : IDisposable
{
    private static readonly string Exe = Path.Combine(AppContext.BaseDirectory, "Tumblewick");
    private readonly string home = KeptStore.TempDir("jobs-home");
    private readonly string away = KeptStore.TempDir("jobs-away");
    private readonly string files = KeptStore.TempDir("jobs-files");

    public void Dispose()
    {
        KeptStore.Remove(home);
        KeptStore.Remove(away);
        KeptStore.Remove(files);
    }

    private sealed record Finished(int ExitCode, string[] Out, string[] Err);

    private static Finished Run(string? input, params string[] args)
    {
        var psi = new ProcessStartInfo(Exe) { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        if (input != null) p.StandardInput.Write(input);
        // Closed even when there is no input, so a job that asks a question meets the end of its
        // input and does not wait for an answer.
        p.StandardInput.Close();
        // Both streams are read at once and before the wait. Otherwise a child that fills one pipe
        // would block on it, and the wait would run into its limit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the job did not end by itself");
        }
        p.WaitForExit();
        static string[] Lines(string s) => s.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        return new Finished(p.ExitCode, Lines(stdout.Result), Lines(stderr.Result));
    }

    /// <summary>A data folder whose preference file holds <paramref name="u"/>, signed as the game signs it.</summary>
    private static void Keep(string dataDir, GameUser u)
    {
        // The text and its signature go under two keys, the second with "_s" added, and the
        // signature must be made from exactly the stored text. Flush puts both on disk before a
        // child process looks for them.
        var prefs = new Preferences(GameBoot.PrefsPathIn(dataDir));
        var text = ProfileJson.Write(u);
        prefs.SetString("key_" + Storage.TypeInfos, text);
        prefs.SetString("key_" + Storage.TypeInfos + "_s", KeptStore.Signature(text));
        prefs.Flush();
    }

    private static string StoredText(string dataDir)
    {
        // Opens the preferences anew on each call, so it sees what the child process wrote.
        var text = new Preferences(GameBoot.PrefsPathIn(dataDir)).GetString("key_" + Storage.TypeInfos);
        Assert.NotNull(text);
        return text;
    }

    private static GameUser Played()
    {
        var u = new GameUser { bestRecord = 7_340, curSkills = 9, curSkin = 2 };
        u.keepSkins.AddRange([GameUser.OWNED_SKIN, 3, GameUser.OWNED_SKIN]);
        u.AddRecord(new DataRecords { dateStr = "2026-02-01 10:00", speedTim = 300f, score = 7_340, balls = 22 });
        u.AddRecord(new DataRecords { dateStr = "2026-02-02 11:30", speedTim = 125.5f, score = 1_200, balls = 9 });
        return u;
    }

    /// <summary>
    /// Entries are sorted because the file system promises no order. File contents go in as hex, so
    /// an added, removed, renamed or altered file changes the result. The lock file is left out,
    /// since a job may create it even when it changes nothing else.
    /// </summary>
    private static string[] Snapshot(string folder) =>
        Directory.GetFileSystemEntries(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal)
            .Where(f => Path.GetFileName(f) != DataFolderLock.FileName)
            .Select(f => f + " " + (File.Exists(f) ? Convert.ToHexString(File.ReadAllBytes(f)) : "dir"))
            .ToArray();

    [Fact]
    public void A_profile_exported_on_the_command_line_imports_into_an_empty_folder_and_gives_the_same_history()
    {
        Keep(home, Played());
        var profile = Path.Combine(files, "mine.json");
        var homeCsv = Path.Combine(files, "home.csv");
        var awayCsv = Path.Combine(files, "away.csv");
        var before = Snapshot(home);

        var export = Run(null, "--data-dir", home, "--export-profile", profile);
        Assert.Equal((0, 0), (export.ExitCode, export.Err.Length));
        Assert.Contains(profile, Assert.Single(export.Out));
        Assert.Equal(0, Run(null, "--data-dir", home, "--export-history", homeCsv).ExitCode);
        Assert.Equal(before, Snapshot(home)); // exports write nothing into the data folder

        var import = Run("y\n", "--data-dir", away, "--import-profile", profile);
        Assert.Equal(0, import.ExitCode);
        Assert.Contains(Path.Combine(away, ExportFiles.BACKUPS), Assert.Single(import.Out));
        Assert.Equal(StoredText(home), StoredText(away));
        Assert.Equal(0, Run(null, "--data-dir", away, "--export-history", awayCsv).ExitCode);
        Assert.Equal(File.ReadAllText(homeCsv), File.ReadAllText(awayCsv));
        // The record added last comes out as row 1: its date gains a "T", 125.5 keeps its
        // fraction, and the lines end in CR LF.
        Assert.StartsWith(HistoryCsv.HEADER + "\r\n1,2026-02-02T11:30,125.5,1200,9\r\n", File.ReadAllText(awayCsv));
    }

    [Fact]
    public void A_reset_on_the_command_line_keeps_a_backup_that_imports_back()
    {
        Keep(home, Played());
        var old = StoredText(home);

        var reset = Run(null, "--data-dir", home, "--reset-profile", "--yes");
        Assert.Equal(0, reset.ExitCode);
        // A reset stores the profile of a new GameUser; it does not remove the stored text.
        Assert.Equal(ProfileJson.Write(new GameUser()), StoredText(home));
        var backup = Assert.Single(Directory.GetFiles(Path.Combine(home, ExportFiles.BACKUPS)));
        Assert.Contains(backup, reset.Out[0]);

        Assert.Equal(0, Run(null, "--data-dir", home, "--import-profile", backup, "--yes").ExitCode);
        Assert.Equal(old, StoredText(home));
    }

    /// <summary>
    /// The empty answer stands for input that ends before a line is typed, which must count as a
    /// no.
    /// </summary>
    [Theory]
    [InlineData("", "--import-profile")]
    [InlineData("n\n", "--import-profile")]
    [InlineData("", "--reset-profile")]
    [InlineData("no\n", "--reset-profile")]
    public void An_import_or_reset_not_confirmed_changes_nothing(string answer, string job)
    {
        Keep(home, Played());
        var profile = Path.Combine(files, "other.json");
        ProfileTransfer.WriteFile(profile, new GameUser { bestRecord = 5 });
        var before = Snapshot(home);

        var run = job == "--reset-profile" ? Run(answer, "--data-dir", home, job) : Run(answer, "--data-dir", home, job, profile);
        Assert.Equal(1, run.ExitCode);
        // Only the last line is checked, so the job may write other lines to standard error before
        // it.
        Assert.Contains("nothing was changed", run.Err[^1]);
        Assert.Equal(before, Snapshot(home));
    }

    [Theory]
    [InlineData("cut")]
    [InlineData("tampered")]
    [InlineData("newer")]
    [InlineData("not-json")]
    [InlineData("huge")]
    [InlineData("missing")]
    public void A_bad_profile_file_gives_one_line_exit_2_and_touches_nothing(string kind)
    {
        Keep(home, Played());
        var good = ProfileTransfer.ExportText(new GameUser { bestRecord = 99 });
        var path = Path.Combine(files, kind + ".json");
        // "missing" has no case, so its file is not written. If one of the Replace calls found
        // nothing to replace, the profile would stay valid and the test would fail on the exit
        // code.
        switch (kind)
        {
            case "cut": File.WriteAllText(path, good[..^40]); break;
            case "tampered": File.WriteAllText(path, good.Replace("\"bestRecord\":99", "\"bestRecord\":99999")); break;
            case "newer": File.WriteAllText(path, good.Replace("\"version\": 1,", "\"version\": 7,")); break;
            case "not-json": File.WriteAllText(path, "bestRecord=99999"); break;
            case "huge":
                // SetLength gives the file twice the permitted size without writing its content.
                using (var f = new FileStream(path, FileMode.Create)) f.SetLength(ProfileTransfer.MaxFileBytes * 2);
                break;
        }
        var before = Snapshot(home);

        // Confirmed both by --yes and on standard input, so the refusal can only come from the
        // file.
        var run = Run("y\n", "--data-dir", home, "--import-profile", path, "--yes");
        Assert.Equal(2, run.ExitCode);
        var line = Assert.Single(run.Err);
        Assert.Contains(path, line);
        Assert.Contains("nothing was changed", line);
        Assert.Equal(before, Snapshot(home));
    }

    [Theory]
    [InlineData("--export-history", "no-such-folder/h.csv")]
    [InlineData("--export-profile", "no-such-folder/p.json")]
    [InlineData("--export-history", "")]
    [InlineData("--export-history", "prefs.json")]
    [InlineData("--export-profile", ".lock")]
    public void An_export_to_a_path_that_cannot_be_used_gives_one_line_and_exit_2(string job, string name)
    {
        Keep(home, Played());
        // A folder, a missing folder, or the game's own files.
        var target = name == "" ? files : name.StartsWith("no-such", StringComparison.Ordinal) ? Path.Combine(files, name) : Path.Combine(home, name);
        var before = Snapshot(home);

        var run = Run(null, "--data-dir", home, job, target);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains(target, Assert.Single(run.Err));
        Assert.Empty(run.Out);
        Assert.Equal(before, Snapshot(home));
        // A refused export must not leave behind the parent folder it lacked.
        Assert.False(Directory.Exists(Path.Combine(files, "no-such-folder")));
    }

    [Fact]
    public void A_job_on_a_folder_in_use_is_turned_away()
    {
        Keep(home, Played());
        // The test process itself holds the lock until the method ends, so the child finds the
        // folder taken.
        using var held = DataFolderLock.TryAcquire(home);
        Assert.True(held is { Held: true });

        var run = Run(null, "--data-dir", home, "--reset-profile", "--yes");
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("in use", Assert.Single(run.Err));
        Assert.Equal(ProfileJson.Write(Played()), StoredText(home));
    }
}
