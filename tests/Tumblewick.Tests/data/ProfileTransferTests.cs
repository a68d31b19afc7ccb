/*
 * Checks that a profile can be exported to a file, read back with ProfileTransfer.ReadFile and put
 * in place with Replace, and that Reset starts a new one. Two temporary folders act as two
 * installations; StartOn moves the process-wide store to one of them and loads its profile, so
 * calling it again after a change shows what a restart would find. ReadFile answers a bad file
 * with null and a reason, while Replace and Reset return the path of the backup they made.
 */
using System.Text;
using Tumblewick.Platform;

namespace Tumblewick.Tests;

/// <summary>The profile carried out to a file and back: whole, checked, and the replaced one kept.</summary>
[Collection(ProcessWide.Name)]
public class ProfileTransferTests : IDisposable
{
    private readonly string home = KeptStore.TempDir("transfer-home");
    private readonly string away = KeptStore.TempDir("transfer-away");

    public void Dispose()
    {
        KeptStore.Fresh();
        KeptStore.Remove(home);
        KeptStore.Remove(away);
    }

    /// <summary>A new process's store on the preference file of <paramref name="dataDir"/>, its profile read as the start reads it.</summary>
    private static void StartOn(string dataDir)
    {
        KeptStore.Fresh(new Preferences(GameBoot.PrefsPathIn(dataDir)));
        // Must follow the store switch, since it reads through the store. The result is ignored:
        // false is the normal answer for a folder with no profile yet.
        GameUser.ReadFromLocal();
    }

    private static GameUser Played()
    {
        var u = new GameUser { bestRecord = 48_210, curSkills = 17, curSkin = 4, playTimes = 3, guideStep = 1, name = "Zoë \"Z\" 李" };
        // The repeated 0 and OWNED_SKIN matter: the list must come back entry by entry, not as a
        // set.
        u.keepSkins.AddRange([GameUser.OWNED_SKIN, 0, 5, 0, GameUser.OWNED_SKIN]);
        // AddRecord puts each game in front, so the list ends up as scores 10, 48210, 12000. The
        // last game added has no ball count.
        u.AddRecord(new DataRecords { dateStr = "2026-03-04 12:00", speedTim = 600.25f, score = 12_000, balls = 30 });
        u.AddRecord(new DataRecords { dateStr = "2026-05-06 21:37", speedTim = 754.6f, score = 48_210, balls = 77 });
        u.AddRecord(new DataRecords { dateStr = "2026-05-07 07:00", speedTim = 59f, score = 10 });
        return u;
    }

    private string Exported(GameUser u)
    {
        var path = Path.Combine(away, "profile.json");
        ProfileTransfer.WriteFile(path, u);
        return path;
    }

    [Fact]
    public void An_exported_profile_imports_into_an_empty_folder_with_the_same_records_best_and_skins()
    {
        StartOn(home);
        GameUser.Instance = Played();
        GameUser.Save();
        var file = Exported(GameUser.Instance);
        var before = ProfileJson.Write(GameUser.Instance);

        StartOn(away);
        var incoming = ProfileTransfer.ReadFile(file, out var problem);
        Assert.Null(problem);
        var kept = ProfileTransfer.Replace(incoming!, away);

        StartOn(away); // as the next start finds it
        Assert.Equal(before, ProfileJson.Write(GameUser.Instance));
        Assert.Equal(48_210, GameUser.Instance.bestRecord);
        Assert.Equal([GameUser.OWNED_SKIN, 0, 5, 0, GameUser.OWNED_SKIN], GameUser.Instance.keepSkins);
        Assert.Equal([10L, 48_210L, 12_000L], GameUser.Instance.dataRecordsList.Select(r => r.score));

        // The empty profile it replaced is kept where the backups go, and imports back.
        Assert.Equal(Path.Combine(away, ExportFiles.BACKUPS), Path.GetDirectoryName(kept));
        var old = ProfileTransfer.ReadFile(kept, out problem);
        Assert.Null(problem);
        Assert.Equal(ProfileJson.Write(new GameUser()), ProfileJson.Write(old!));
    }

    [Fact]
    public void A_profile_of_another_layout_imports_without_its_unfinished_game_like_at_a_start()
    {
        var u = Played();
        // One dot on the board and an old version number travel with the export; after Replace and
        // a restart both must be gone while bestRecord stays.
        u.version = 1;
        u.dataDotsList.Add(new DataDots());
        StartOn(away);
        ProfileTransfer.Replace(ProfileTransfer.ReadFile(Exported(u), out _)!, away);

        StartOn(away);
        Assert.Equal((InitScript.version, false, 48_210L), (GameUser.Instance.version, GameUser.Instance.HasUnfinishedGame, GameUser.Instance.bestRecord));
    }

    [Fact]
    public void A_reset_starts_over_and_keeps_the_old_profile_as_a_backup_that_imports_back()
    {
        StartOn(home);
        GameUser.Instance = Played();
        GameUser.Save();
        var before = ProfileJson.Write(GameUser.Instance);

        var kept = ProfileTransfer.Reset(home);

        StartOn(home);
        Assert.Equal(ProfileJson.Write(new GameUser()), ProfileJson.Write(GameUser.Instance));
        Assert.Equal(before, ProfileJson.Write(ProfileTransfer.ReadFile(kept, out _)!));
    }

    [Fact]
    public void Without_room_for_the_backup_nothing_is_replaced()
    {
        StartOn(home);
        GameUser.Instance = Played();
        GameUser.Save();
        var stored = File.ReadAllBytes(GameBoot.PrefsPathIn(home));
        // A file with the backup folder's name keeps that folder from being created, so the backup
        // fails with an IOException. Replace and Reset must therefore make the backup before they
        // change anything.
        File.WriteAllText(Path.Combine(home, ExportFiles.BACKUPS), "a file where the folder should be");

        Assert.ThrowsAny<IOException>(() => ProfileTransfer.Replace(new GameUser(), home));
        Assert.ThrowsAny<IOException>(() => ProfileTransfer.Reset(home));

        Assert.Equal(48_210, GameUser.Instance.bestRecord);
        Assert.Equal(stored, File.ReadAllBytes(GameBoot.PrefsPathIn(home)));
    }

    /// <summary>
    /// Public because the public theory method takes it as a parameter. The name also becomes the
    /// file name in Make, as in Empty.json.
    /// </summary>
    public enum Bad { Empty, NotJson, Truncated, Array, OtherFormat, NoVersion, NewerVersion, Tampered, Resigned, Unsigned, TooManyGames, LongName, Huge, Folder, Missing }

    /// <summary>A bad file of each kind, made from a good export, and a word its refusal must say.</summary>
    private (string Path, string Word) Make(Bad kind)
    {
        var good = ProfileTransfer.ExportText(Played());
        var path = Path.Combine(away, kind + ".json");
        void Text(string t) => File.WriteAllText(path, t);
        switch (kind)
        {
            case Bad.Empty: Text(""); return (path, "empty");
            case Bad.NotJson: File.WriteAllBytes(path, [0x89, 0x50, 0x4E, 0x47, 0, 1, 2]); return (path, "not JSON");
            case Bad.Truncated: Text(good[..(good.Length / 2)]); return (path, "cut short");
            case Bad.Array: Text("[" + good + "]"); return (path, "not a Tumblewick profile");
            case Bad.OtherFormat: Text(good.Replace(ProfileTransfer.FORMAT, "something-else")); return (path, "not a Tumblewick profile");
            // The outer object is written with a space after the colon and the embedded profile
            // without one, so this hits the file's version and leaves the profile's own
            // "version":2 alone.
            case Bad.NoVersion: Text(good.Replace("\"version\": 1,", "")); return (path, "version");
            case Bad.NewerVersion: Text(good.Replace("\"version\": 1,", "\"version\": 2,")); return (path, "version 2");
            // Needs the compact spelling for the same reason. The JSON stays valid, so it is left
            // to the signature check to catch the changed score.
            case Bad.Tampered: Text(good.Replace("\"bestRecord\":48210", "\"bestRecord\":98210")); return (path, "signature");
            // 14 is the length of the searched text with its three quotes, so the cut falls just
            // inside the signature's value; 64 zeros and the closing brace then make a complete
            // file again.
            case Bad.Resigned: Text(good[..(good.IndexOf("\"signature\": \"", StringComparison.Ordinal) + 14)] + new string('0', 64) + "\"\n}\n"); return (path, "signature");
            case Bad.Unsigned: Text(good.Replace("\"signature\"", "\"note\"")); return (path, "no signed profile");
            case Bad.TooManyGames:
                var many = Played();
                // Adds to the list directly because AddRecord would drop the oldest games. With
                // the three from Played the list is three over the limit, and the export is
                // correctly signed, so the count itself must be refused.
                for (int i = 0; i < GameUser.MaxRecords; i++) many.dataRecordsList.Add(new DataRecords { dateStr = "2026-01-01 00:00", score = i });
                Text(ProfileTransfer.ExportText(many));
                return (path, "games");
            case Bad.LongName:
                var named = Played();
                named.name = new string('x', ProfileTransfer.MaxTextLength + 1);
                Text(ProfileTransfer.ExportText(named));
                return (path, "longer");
            case Bad.Huge:
                Text(good);
                // Lengthens the good file to one byte past the limit; the stream closes before the
                // test reads the file.
                using (var f = new FileStream(path, FileMode.Open)) f.SetLength(ProfileTransfer.MaxFileBytes + 1);
                return (path, "larger than");
            case Bad.Folder: Directory.CreateDirectory(path); return (path, "folder");
            // Only Missing gets here: nothing is written, so the path leads nowhere.
            default: return (path, "cannot be read");
        }
    }

    [Theory]
    [InlineData(Bad.Empty)]
    [InlineData(Bad.NotJson)]
    [InlineData(Bad.Truncated)]
    [InlineData(Bad.Array)]
    [InlineData(Bad.OtherFormat)]
    [InlineData(Bad.NoVersion)]
    [InlineData(Bad.NewerVersion)]
    [InlineData(Bad.Tampered)]
    [InlineData(Bad.Resigned)]
    [InlineData(Bad.Unsigned)]
    [InlineData(Bad.TooManyGames)]
    [InlineData(Bad.LongName)]
    [InlineData(Bad.Huge)]
    [InlineData(Bad.Folder)]
    [InlineData(Bad.Missing)]
    public void A_bad_file_is_refused_with_its_reason(Bad kind)
    {
        StartOn(home);
        var (path, word) = Make(kind);

        Assert.Null(ProfileTransfer.ReadFile(path, out var problem));
        Assert.Contains(word, problem);
        Assert.DoesNotContain('\n', problem!);
    }

    [Fact]
    public void A_file_signed_under_another_salt_is_refused()
    {
        StartOn(home);
        var path = Exported(Played());
        // Changed after the export, so the file carries a signature made with the earlier salt.
        // The reason must name the setting, since the file itself is intact.
        Storage.SaltConstant = "another-salt-1234";

        Assert.Null(ProfileTransfer.ReadFile(path, out var problem));
        Assert.Contains("TUMBLEWICK_STORE_SALT", problem);
    }

    [Fact]
    public void The_export_is_readable_json_with_a_summary_for_a_person()
    {
        var text = ProfileTransfer.ExportText(Played());
        using var doc = System.Text.Json.JsonDocument.Parse(Encoding.UTF8.GetBytes(text));
        var root = doc.RootElement;
        // The summary sits beside the profile: 3 is the number of games Played() adds, 48210 its
        // best score.
        Assert.Equal((3, 48_210L), (root.GetProperty("games").GetInt32(), root.GetProperty("best").GetInt64()));
        Assert.Equal("Zoë \"Z\" 李", root.GetProperty("profile").GetProperty("name").GetString());
    }
}
