/*
 * Drives the records and profile screens with button presses, dropped files and the back key, then
 * checks the labels, GameUser.Instance, the stored profile text and the files on disk. The
 * constructor points the process-wide utils.DataPath at a temporary folder, shows a cover screen
 * whose btnOpen leads to the records screen, and saves a profile with two games. The profile
 * screen is reached only through the records screen, so OpenHistory or OpenProfile has to run
 * before a test presses anything on them. Dispose puts the language and the data path back,
 * because both outlive a test.
 */
using Tumblewick.Platform;

namespace Tumblewick.Tests;

/// <summary>
/// The records screen's export and the profile screen as a player uses them: buttons pressed on
/// screen, a file dropped on the window, the question answered, and what the data folder holds after.
/// </summary>
[Collection(ProcessWide.Name)]
public class ProfilePanelTests : IDisposable
{
    private readonly ScreenRig rig = new();
    private readonly string dataDir = KeptStore.TempDir("profile-screen");
    private readonly string elsewhere = KeptStore.TempDir("profile-elsewhere");
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the path as it was before
    /// the constructor replaces it.
    /// </summary>
    private readonly string previousDataPath = utils.DataPath;
    private readonly RecordingPanel cover;

    public ProfilePanelTests()
    {
        utils.DataPath = dataDir;
        cover = TestScreens.Cover(rig.Canvas, new List<string>());
        cover.overlay = History.gameObject;
        cover.gameObject.SetActive(true);
        rig.StepReal(0.4f);
        GameUser.Instance = Played(48_210);
        GameUser.Save();
    }

    public void Dispose()
    {
        Localization.switchLang("English");
        rig.Dispose();
        utils.DataPath = previousDataPath;
        KeptStore.Remove(dataDir);
        KeptStore.Remove(elsewhere);
    }

    private HistoryPanel History => rig.Manager.historyPanel!;
    private ProfilePanel Profile => rig.Manager.profilePanel!;

    /// <summary>
    /// The first record's score equals the best, so the best score and the record list agree.
    /// Callers pass different bests (5, 9, 777) to tell one profile from another in what the
    /// screens show and store.
    /// </summary>
    private static GameUser Played(long best)
    {
        var u = new GameUser { bestRecord = best, curSkin = 2 };
        u.keepSkins.AddRange([GameUser.OWNED_SKIN, 0, GameUser.OWNED_SKIN]);
        u.AddRecord(new DataRecords { dateStr = "2026-05-06 21:37", speedTim = 754.6f, score = best, balls = 40 });
        u.AddRecord(new DataRecords { dateStr = "2026-05-07 08:00", speedTim = 60f, score = 100, balls = 8 });
        return u;
    }

    private void OpenHistory()
    {
        rig.Press(cover, "btnOpen");
        rig.StepReal(0.4f);
    }

    private void OpenProfile()
    {
        OpenHistory();
        rig.Press(History, "btnProfile");
        rig.StepReal(0.4f);
        Assert.True(Profile.gameObject.activeSelf);
    }

    /// <summary>
    /// Steps a little after the press so that the question, status line or notice it causes is
    /// there to be checked.
    /// </summary>
    private void Press(BasePanel screen, string name)
    {
        rig.Press(screen, name);
        rig.StepReal(0.05f);
    }

    /// <summary>
    /// Writes a valid profile file outside the data folder, so it never counts among the exports
    /// and backups the tests look for. The path is the same on each call.
    /// </summary>
    private string Exported(GameUser u)
    {
        var path = Path.Combine(elsewhere, "carried.json");
        ProfileTransfer.WriteFile(path, u);
        return path;
    }

    [Fact]
    public void The_records_screen_shows_totals_and_averages_in_the_players_language()
    {
        Localization.switchLang("German");
        OpenHistory();

        // Worked from the two games in Played: the mean score is (48210 + 100) / 2 = 24155; the
        // time is 754.6 + 60 = 814.6 s, shown as 13:34 with the fraction dropped; its mean is
        // 407.3 s, or 06:47; the balls average 48 / 2 = 24. German groups with a point and uses a
        // decimal comma.
        Assert.Equal(("2", "48.210", "24.155", "13:34", "06:47", "24,0"),
            (History.labGames.text, History.labBest.text, History.labMean.text, History.labTotalTime.text, History.labMeanTime.text, History.labBalls.text));
        Assert.Equal("Spiele", ScreenRig.Text(History, "txtStatGames"));
    }

    [Fact]
    public void Exporting_the_history_writes_a_csv_in_the_export_folder_and_says_where_with_the_path_on_the_clipboard()
    {
        OpenHistory();
        Press(History, "btnExport");

        var file = Assert.Single(Directory.GetFiles(Path.Combine(dataDir, ExportFiles.EXPORTS), "*.csv"));
        // The expected text comes from HistoryCsv.Write itself, so this checks that the current
        // list reached the file whole, not how the CSV is laid out.
        Assert.Equal(HistoryCsv.Write(GameUser.Instance.dataRecordsList, out _), File.ReadAllText(file));
        Assert.Equal(file, rig.Backend.GetClipboardText());
        Assert.True(History.noticeGo.activeInHierarchy);
        Assert.Contains(file, History.labNotice.text);

        rig.StepReal(HistoryPanel.NOTICE_TIME + 0.1f);
        Assert.False(History.noticeGo.activeInHierarchy);
    }

    [Fact]
    public void A_profile_exported_on_screen_and_dropped_back_after_a_reset_gives_the_same_records_best_and_skins()
    {
        // Profiles are compared as their JSON text, which covers what ProfileJson.Write puts out
        // in one assertion and does not depend on which GameUser object is current.
        var before = ProfileJson.Write(GameUser.Instance);
        OpenProfile();
        Press(Profile, "btnExportProfile");
        var exported = Assert.Single(Directory.GetFiles(Path.Combine(dataDir, ExportFiles.EXPORTS), "*.json"));
        Assert.Equal(exported, rig.Backend.GetClipboardText());

        Press(Profile, "btnResetProfile");
        Assert.True(Profile.Asking);
        Press(Profile, "btnConfirmReset");
        Assert.Equal(ProfileJson.Write(new GameUser()), ProfileJson.Write(GameUser.Instance));
        // The reset leaves exactly one backup, and the status line has to name its path so that
        // the player can find it.
        var resetBackup = Assert.Single(Directory.GetFiles(Path.Combine(dataDir, ExportFiles.BACKUPS)));
        Assert.Contains(resetBackup, Profile.labStatus.text);

        rig.Backend.DropFiles(exported);
        rig.Step();
        Assert.True(Profile.Asking);
        Assert.Contains("48,210", Profile.labQuestion.text);
        Press(Profile, "btnConfirmImport");
        // The import has to restore both the profile in memory and the stored one, so each is
        // compared with the text taken before the reset.
        Assert.Equal(before, ProfileJson.Write(GameUser.Instance));
        Assert.Equal(before, Storage.ReadConfig(Storage.TypeInfos, ""));
        // One backup comes from the reset and one from the import, which also replaces a profile.
        Assert.Equal(2, Directory.GetFiles(Path.Combine(dataDir, ExportFiles.BACKUPS)).Length);
    }

    [Fact]
    public void Import_takes_the_newest_profile_in_the_export_folder_and_closing_after_it_loads_the_game_again()
    {
        var folder = Directory.CreateDirectory(Path.Combine(dataDir, ExportFiles.EXPORTS)).FullName;
        ProfileTransfer.WriteFile(Path.Combine(folder, "old.json"), Played(5));
        // Both files are written moments apart, so the older one is dated back a day to leave no
        // doubt about which is newest.
        File.SetLastWriteTimeUtc(Path.Combine(folder, "old.json"), DateTime.UtcNow.AddDays(-1));
        ProfileTransfer.WriteFile(Path.Combine(folder, "new.json"), Played(777));
        var scene = rig.Engine.Scene;
        OpenProfile();

        Press(Profile, "btnImportProfile");
        Assert.Contains("new.json", Profile.labQuestion.text);
        Press(Profile, "btnConfirmImport");
        Assert.Equal(777, GameUser.Instance.bestRecord);

        Press(Profile, "btnClose");
        // A new scene object is the sign of a reload; a negative result means it did not come
        // within 120 frames. The best score is checked again afterwards to show that the import
        // survives the reload.
        Assert.True(rig.FramesUntil(() => rig.Engine.Scene != scene, 120) >= 0, "the game scene was not loaded again");
        Assert.Equal(777, GameUser.Instance.bestRecord);
    }

    [Theory]
    [InlineData("tampered")]
    [InlineData("cut")]
    [InlineData("picture")]
    public void A_bad_file_dropped_on_the_window_is_refused_with_one_line_and_changes_nothing(string kind)
    {
        var good = File.ReadAllText(Exported(Played(5)));
        var path = Path.Combine(elsewhere, kind + ".json");
        // The tampered file is still well-formed JSON with only the best score changed, so parsing
        // alone would not refuse it. The replacement relies on the JSON having no space after the
        // colon; without a match the file would stay valid and the test would fail.
        if (kind == "tampered") File.WriteAllText(path, good.Replace("\"bestRecord\":5", "\"bestRecord\":5000000"));
        else if (kind == "cut") File.WriteAllText(path, good[..100]);
        else File.WriteAllBytes(path, [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A]);
        var stored = Storage.ReadConfig(Storage.TypeInfos, "");
        OpenProfile();

        var lines = KeptStore.ErrorLines(() =>
        {
            rig.Backend.DropFiles(path);
            rig.Step();
        });
        Assert.Contains(path, Assert.Single(lines));
        Assert.False(Profile.Asking);
        Assert.Contains(kind + ".json", Profile.labStatus.text);
        Assert.Equal(stored, Storage.ReadConfig(Storage.TypeInfos, ""));
        // Nothing else in this test makes a backup, so a missing folder shows that the refusal
        // came before any replacing.
        Assert.False(Directory.Exists(Path.Combine(dataDir, ExportFiles.BACKUPS)));
    }

    [Fact]
    public void Cancel_and_the_back_key_leave_the_profile_as_it_was_and_close_returns_to_the_records()
    {
        var stored = Storage.ReadConfig(Storage.TypeInfos, "");
        OpenProfile();
        Press(Profile, "btnResetProfile");
        Press(Profile, "btnCancel");
        Assert.False(Profile.Asking);
        rig.Backend.DropFiles(Exported(Played(9)));
        rig.Step();
        Assert.True(Profile.Asking);
        // While the question is up the back key only withdraws it; the profile screen stays open,
        // and the next Escape closes it.
        rig.Escape();
        rig.StepReal(0.1f);
        Assert.False(Profile.Asking);
        Assert.Equal(stored, Storage.ReadConfig(Storage.TypeInfos, ""));

        rig.Escape();
        rig.StepReal(0.5f);
        Assert.False(Profile.gameObject.activeSelf);
        Assert.True(History.gameObject.activeSelf);
        rig.Press(History, "btnClose");
        rig.StepReal(0.5f);
        Assert.False(History.gameObject.activeSelf);
        Assert.False(Profile.gameObject.activeSelf);
    }
}
