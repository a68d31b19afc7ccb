/*
 * Tests the signed key-value store and the preference file beneath it. A write through
 * Storage.WriteConfig puts the value under its key and an MD5 signature under the same key with
 * "_s" added; ReadConfig returns the caller's default when the two do not match. StorageTests
 * works on the entries themselves, while PreferenceFileTests works on a file in its own folder and
 * opens it again with a new Preferences to stand for the next run. Storage and GameUser are
 * static, so KeptStore.Fresh must install a store before each phase, and Dispose replaces it
 * again. The last test kills a separate saving process and inspects the file it leaves.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tumblewick.Platform;

namespace Tumblewick.Tests;

[Collection(ProcessWide.Name)]
public class StorageTests : IDisposable
{
    /// <summary>
    /// Made anew for each test case, since xUnit creates an instance per case. Fresh also makes it
    /// the store that Storage uses, so entries can be checked or altered here behind Storage's
    /// back.
    /// </summary>
    private readonly Preferences prefs = KeptStore.Fresh();

    public void Dispose() => KeptStore.Fresh();

    /// <summary>
    /// The last two rows pin the encoding: in UTF-8 "é" is the two bytes C3 A9 and "球" the three
    /// bytes E7 90 83. Hashing in another encoding would change the digests, and signatures already
    /// saved for such text would stop matching.
    /// </summary>
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("The quick brown fox jumps over the lazy dog", "9e107d9d372bb6826bd81d3542a419d6")]
    [InlineData("é", "66ddcd97cfdeabb2f6fb8a999b4bc76f")]
    [InlineData("球", "1b2527d8aeca517e3e61f84e7f3c7c5f")]
    public void Md5_is_the_lower_case_hex_digest_of_the_utf8_bytes(string input, string digest)
    {
        string got = Storage.md5(input);
        Assert.Equal(digest, got);
        Assert.Matches("^[0-9a-f]{32}$", got);
    }

    [Fact]
    public void First_start_keeps_the_store_version_signed_under_the_doubled_salt_and_nothing_else()
    {
        Assert.Equal(17, Storage.DEFAULT_SALT.Length);
        // One value and its signature make two entries.
        Assert.Equal(2, prefs.Count);
        Assert.Equal("1.0", prefs.GetString("key_version"));
        Assert.Equal(KeptStore.Signature("1.0"), prefs.GetString("key_version_s"));
        // Neither of these keys has been written, so the defaults passed in come back.
        Assert.Equal("true", Storage.ReadConfig(Storage.TypeSound, "true"));
        Assert.Equal("", Storage.ReadConfig(Storage.TypeInfos, ""));

        // A second start finds the version in place.
        Storage.Init(Storage.SaltConstant);
        // Still two: neither the reads above nor the second Init has added an entry.
        Assert.Equal(2, prefs.Count);
        // The version must also still verify after the second Init, otherwise "null" would come
        // back.
        Assert.Equal("1.0", Storage.ReadConfig(Storage.TypeVersion, "null"));
    }

    [Fact]
    public void A_written_value_is_stored_as_it_is_beside_its_signature()
    {
        Storage.WriteConfig(Storage.TypeSound, "false");
        Assert.Equal("false", prefs.GetString("key_sound"));
        Assert.Equal(KeptStore.Signature("false"), prefs.GetString("key_sound_s"));
        Assert.Equal("false", Storage.ReadConfig(Storage.TypeSound, "true"));
    }

    /// <summary>
    /// Whether an entry counts is decided by its signature and not by its being empty. An empty
    /// string the game wrote is a value, while a key that was never written gives the default.
    /// </summary>
    [Fact]
    public void An_empty_value_with_a_valid_signature_reads_back_empty_not_as_the_default()
    {
        Storage.WriteConfig(Storage.TypeRefuseNotification, "");
        Assert.Equal("", Storage.ReadConfig(Storage.TypeRefuseNotification, "fallback"));
    }

    /// <summary>
    /// Each case spoils one half of the pair, the value or its signature, directly in the
    /// preferences. All must end the same way: the default is read, and the next write replaces
    /// both halves.
    /// </summary>
    [Theory]
    [InlineData("value changed")]
    [InlineData("value removed")]
    [InlineData("signature changed")]
    [InlineData("signature upper-cased")]
    [InlineData("signature removed")]
    [InlineData("signed under another salt")]
    public void An_entry_changed_outside_the_game_reads_as_the_default_until_the_next_write(string how)
    {
        Storage.WriteConfig(Storage.TypeSound, "false");
        string sig = prefs.GetString("key_sound_s")!;
        switch (how)
        {
            case "value changed": prefs.SetString("key_sound", "fals3"); break;
            case "value removed": prefs.DeleteKey("key_sound"); break;
            // Swaps the last digit for a different one, 0 becoming 1 and anything else 0, so the
            // signature keeps its length and form but is wrong.
            case "signature changed": prefs.SetString("key_sound_s", sig[..^1] + (sig[^1] == '0' ? '1' : '0')); break;
            case "signature upper-cased":
                // A digest without letters would not change when upper-cased, and the case would
                // then test nothing.
                Assert.NotEqual(sig, sig.ToUpperInvariant());
                prefs.SetString("key_sound_s", sig.ToUpperInvariant());
                break;
            case "signature removed": prefs.DeleteKey("key_sound_s"); break;
            case "signed under another salt":
                // Uses the default salt once on each side of the value, where the store in use
                // signs with the doubled salt.
                prefs.SetString("key_sound_s", Storage.md5(Storage.DEFAULT_SALT + "false" + Storage.DEFAULT_SALT));
                break;
        }
        // This text is stored nowhere, so it can only be the default passed in.
        Assert.Equal("caller's", Storage.ReadConfig(Storage.TypeSound, "caller's"));

        Storage.WriteConfig(Storage.TypeSound, "false");
        Assert.Equal("false", Storage.ReadConfig(Storage.TypeSound, "caller's"));
    }

    /// <summary>
    /// The key is not part of what is hashed, so "7" has the same signature under key_localization
    /// and key_gameData. Putting the key into the hash would make entries in existing files fail
    /// their check.
    /// </summary>
    [Fact]
    public void The_signature_covers_the_value_only_so_a_copied_pair_reads_back_under_another_type()
    {
        Storage.WriteConfig(Storage.TypeLocalization, "7");
        prefs.SetString("key_gameData", prefs.GetString("key_localization")!);
        prefs.SetString("key_gameData_s", prefs.GetString("key_localization_s")!);
        Assert.Equal("7", Storage.ReadConfig(Storage.TypeGameData, "none"));
    }

    /// <summary>
    /// Shows why the salt must be set up before anything is saved. Init changes the salt in effect,
    /// so the signature made just before it no longer matches and the written "false" is passed
    /// over.
    /// </summary>
    [Fact]
    public void Values_written_before_the_salt_is_set_read_as_defaults_afterwards()
    {
        Storage.SaltConstant = Storage.DEFAULT_SALT; // the short salt, as before start-up
        Storage.WriteConfig(Storage.TypeSound, "false");
        Storage.Init(Storage.SaltConstant);
        Assert.Equal("true", Storage.ReadConfig(Storage.TypeSound, "true"));
    }
}

/// <summary>The preference file under the store: shared, repaired, set aside when unreadable, never half written.</summary>
[Collection(ProcessWide.Name)]
public class PreferenceFileTests : IDisposable
{
    /// <summary>
    /// Each test case has its own folder, so tests may list its contents and count the files. The
    /// preference file does not exist until something writes it.
    /// </summary>
    private readonly string dir = KeptStore.TempDir("prefs");
    private string File_ => Path.Combine(dir, "prefs.json");

    public void Dispose()
    {
        // The store is swapped first, so the current one is not left on a file in the deleted
        // folder.
        KeptStore.Fresh();
        KeptStore.Remove(dir);
    }

    /// <summary>
    /// The third store must find both values. That fails if the second store writes only its own
    /// entry, or writes without having loaded what the first one saved.
    /// </summary>
    [Fact]
    public void Two_stores_on_one_file_see_each_others_writes()
    {
        var a = KeptStore.Fresh(new Preferences(File_));
        Storage.WriteConfig(Storage.TypeSound, "false");

        var b = KeptStore.Fresh(new Preferences(File_));
        Assert.Equal("false", Storage.ReadConfig(Storage.TypeSound, "true"));
        Storage.WriteConfig(Storage.TypeLocalization, "4");

        KeptStore.Fresh(new Preferences(File_));
        Assert.Equal("false", Storage.ReadConfig(Storage.TypeSound, "true"));
        Assert.Equal("4", Storage.ReadConfig(Storage.TypeLocalization, "0"));
        // Two separate objects, so the values can only have passed through the file.
        Assert.NotSame(a, b);
    }

    [Fact]
    public void A_value_changed_by_hand_in_the_file_reads_its_default_and_the_next_write_repairs_it()
    {
        KeptStore.Fresh(new Preferences(File_));
        Storage.WriteConfig(Storage.TypeSound, "false");
        Storage.WriteConfig(Storage.TypeLocalization, "3");

        var doc = JsonNode.Parse(File.ReadAllText(File_))!.AsObject();
        // Only the value is edited; the signature beside it still belongs to "false".
        doc["key_sound"] = "true";
        File.WriteAllText(File_, doc.ToJsonString());

        var p = KeptStore.Fresh(new Preferences(File_));
        // The file is still a valid JSON object, so it is not set aside. Just the one entry is
        // refused, and the language next to it still reads as 3.
        Assert.Null(p.SetAsidePath);
        Assert.Equal("default", Storage.ReadConfig(Storage.TypeSound, "default"));
        Assert.Equal("3", Storage.ReadConfig(Storage.TypeLocalization, "0"));

        Storage.WriteConfig(Storage.TypeSound, "true");
        KeptStore.Fresh(new Preferences(File_));
        Assert.Equal("true", Storage.ReadConfig(Storage.TypeSound, "default"));
        Assert.Equal("3", Storage.ReadConfig(Storage.TypeLocalization, "0"));
    }

    [Fact]
    public void Entries_that_are_not_strings_are_skipped_and_the_rest_kept()
    {
        File.WriteAllText(File_, """{"a":"x","b":1,"c":null,"d":{"e":"f"},"g":["h"],"i":true,"j":""}""");
        var p = new Preferences(File_);
        Assert.Null(p.SetAsidePath);
        // Of the seven entries only "a" and "j" are strings; the empty one counts too.
        Assert.Equal(2, p.Count);
        Assert.Equal("x", p.GetString("a"));
        Assert.Equal("", p.GetString("j"));
        Assert.False(p.HasKey("b"));
    }

    /// <summary>
    /// The cases are passed as names, which UnreadableBytes turns into file contents. A name
    /// without a case of its own there, such as "truncated", falls to the default branch.
    /// </summary>
    public static TheoryData<string> Unreadable => new() { "random bytes", "empty", "[1,2]", "truncated", "a bare string" };

    /// <summary>
    /// "[1,2]" and the bare string are valid JSON, yet they count as unreadable because the file
    /// must hold an object at the top.
    /// </summary>
    private byte[] UnreadableBytes(string kind)
    {
        switch (kind)
        {
            case "random bytes":
                var bytes = new byte[700];
                // The seed is fixed, so each run tests the same bytes.
                new Random(7).NextBytes(bytes);
                bytes[0] = 0xFF; // never the start of a JSON text
                return bytes;
            case "empty": return [];
            case "[1,2]": return "[1,2]"u8.ToArray();
            case "a bare string": return "\"key_sound\""u8.ToArray();
            default:
                // Writes a real file through the store and returns its first half, an object that
                // is never closed.
                KeptStore.Fresh(new Preferences(File_));
                Storage.WriteConfig(Storage.TypeSound, "false");
                var whole = File.ReadAllBytes(File_);
                return whole[..(whole.Length / 2)];
        }
    }

    /// <summary>
    /// The damaged file has to survive under a new name while the game starts as if there were
    /// none. The bytes are compared twice, at the start and again after a later save and reopening,
    /// so neither step may touch the kept copy.
    /// </summary>
    [Theory]
    [MemberData(nameof(Unreadable))]
    public void An_unreadable_file_is_kept_aside_byte_for_byte_and_the_store_starts_empty(string kind)
    {
        var original = UnreadableBytes(kind);
        File.WriteAllBytes(File_, original);

        var p = KeptStore.Fresh(new Preferences(File_));
        Assert.NotNull(p.SetAsidePath);
        Assert.StartsWith(File_ + ".unreadable-", p.SetAsidePath);
        Assert.Equal(original, File.ReadAllBytes(p.SetAsidePath!));
        // The notice names the new path, so that the player can find the file.
        Assert.Contains(p.SetAsidePath!, p.LoadNotice);
        Assert.Equal("true", Storage.ReadConfig(Storage.TypeSound, "true"));
        Assert.Equal(2, p.Count); // only the version the start-up wrote

        // Playing on writes a new file and leaves the kept one alone.
        Storage.WriteConfig(Storage.TypeSound, "false");
        KeptStore.Fresh(new Preferences(File_));
        Assert.Equal("false", Storage.ReadConfig(Storage.TypeSound, "true"));
        Assert.Equal(original, File.ReadAllBytes(p.SetAsidePath!));
    }

    /// <summary>
    /// The name of a kept file carries the time to the second, so two made this quickly need
    /// something more to tell them apart. Without it, the second would replace the first.
    /// </summary>
    [Fact]
    public void A_second_unreadable_file_in_the_same_second_does_not_overwrite_the_first_one_kept()
    {
        File.WriteAllText(File_, "first");
        var first = new Preferences(File_).SetAsidePath;
        File.WriteAllText(File_, "second");
        var second = new Preferences(File_).SetAsidePath;
        Assert.NotNull(first);
        Assert.NotNull(second);
        Assert.NotEqual(first, second);
        Assert.Equal("first", File.ReadAllText(first!));
        Assert.Equal("second", File.ReadAllText(second!));
    }

    /// <summary>
    /// The leftover is tried both whole and cut to a third. Even a complete one must lose, because
    /// only the file at the real path counts as saved.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_temporary_file_left_by_a_crash_does_not_win_over_the_real_file(bool tmpIsComplete)
    {
        KeptStore.Fresh(new Preferences(File_));
        Storage.WriteConfig(Storage.TypeSound, "false");

        // The crash happened while a newer state was being written.
        var other = Path.Combine(dir, "other.json");
        KeptStore.Fresh(new Preferences(other));
        Storage.WriteConfig(Storage.TypeSound, "true");
        Storage.WriteConfig(Storage.TypeLocalization, "9");
        var newer = File.ReadAllBytes(other);
        File.WriteAllBytes(File_ + ".tmp", tmpIsComplete ? newer : newer[..(newer.Length / 3)]);

        var p = KeptStore.Fresh(new Preferences(File_));
        Assert.Null(p.SetAsidePath);
        Assert.Equal("false", Storage.ReadConfig(Storage.TypeSound, "default"));
        // A 9 here would mean the temporary file had been loaded.
        Assert.Equal("0", Storage.ReadConfig(Storage.TypeLocalization, "0"));

        // Saving must also still work with the leftover lying beside the file.
        Storage.WriteConfig(Storage.TypeLocalization, "2");
        KeptStore.Fresh(new Preferences(File_));
        Assert.Equal("false", Storage.ReadConfig(Storage.TypeSound, "default"));
        Assert.Equal("2", Storage.ReadConfig(Storage.TypeLocalization, "0"));
    }

    // ---- entries the signature does not vouch for ------------------------------------------

    /// <summary>A long-played profile with a best score and a game in progress, saved by the game.</summary>
    private void SaveSeasonedProfile()
    {
        KeptStore.Fresh(new Preferences(File_));
        var user = GameUser.Instance;
        user.playTimes = 764;
        user.bestRecord = 9120;
        for (int i = 0; i < 20; i++) user.AddRecord(new DataRecords { dateStr = "2026-02-01 10:00", speedTim = 30 + i, score = 100 * i });
        // These two make up the game in progress, which the signature test later looks for through
        // HasUnfinishedGame.
        user.dataDotsList = [new DataDots()];
        user.lastRollNumber = 41;
        GameUser.Save();
        Storage.WriteConfig(Storage.TypeSound, "false");
    }

    /// <summary>
    /// Both cases end in a signature that does not match, once because the profile was altered and
    /// once because the salt differs. The unverified file must be copied before the first save
    /// overwrites it, and only once however many saves follow.
    /// </summary>
    [Theory]
    [InlineData("one digit of the profile changed")]
    [InlineData("a run under another salt")]
    public void A_profile_that_fails_its_signature_is_kept_byte_for_byte_before_anything_is_saved_over_it(string how)
    {
        SaveSeasonedProfile();
        string salt = Storage.DEFAULT_SALT;
        if (how == "a run under another salt") salt = "another-salt-0042";
        else
        {
            var doc = JsonNode.Parse(File.ReadAllText(File_))!.AsObject();
            string profile = doc["key_useInfo"]!.GetValue<string>();
            // Makes sure the text to be replaced is there; otherwise Replace would change nothing
            // and the profile would still verify.
            Assert.Contains("\"playTimes\":764", profile);
            doc["key_useInfo"] = profile.Replace("\"playTimes\":764", "\"playTimes\":765");
            File.WriteAllText(File_, doc.ToJsonString());
        }
        // Read after the edit, since the copy has to match the file as the start finds it.
        var found = File.ReadAllBytes(File_);

        var lines = KeptStore.ErrorLines(() =>
        {
            // Goes through the start by hand because this run needs a salt of its own. The salt is
            // set before Init, and Init runs before the profile is read.
            InitScript.ResetForTests();
            Storage.Prefs = new Preferences(File_);
            Storage.SaltConstant = salt;
            Storage.Init(Storage.SaltConstant);
            GameUser.Instance = new GameUser();
            Assert.False(GameUser.ReadFromLocal()); // it still reads as no profile
            GameUser.Instance.playTimes = 1;
            // Two saves and a further write follow, to show that one copy and one line on standard
            // error are all that comes of them.
            GameUser.Save();
            GameUser.Save();
            Storage.WriteConfig(Storage.TypeSound, "true");
        });

        var kept = Assert.Single(Directory.GetFiles(dir, "prefs.json.unverified-*"));
        Assert.Equal(found, File.ReadAllBytes(kept));
        var line = Assert.Single(lines);
        Assert.Contains(kept, line);
        Assert.Contains("signature", line);

        // The copy is the player's profile as it was: under the salt it was made with, it reads whole.
        if (how == "a run under another salt")
        {
            // Fresh brings back the usual salt, so the copy verifies again. The case with the
            // changed digit is left out, because its profile would fail here too.
            KeptStore.Fresh(new Preferences(kept));
            Assert.True(GameUser.ReadFromLocal());
            Assert.Equal(764, GameUser.Instance.playTimes);
            Assert.Equal(9120, GameUser.Instance.bestRecord);
            Assert.True(GameUser.Instance.HasUnfinishedGame);
        }
    }

    /// <summary>
    /// The counterpart of the test above: when all signatures match, saving leaves neither a copy
    /// nor a message.
    /// </summary>
    [Fact]
    public void A_file_whose_entries_all_verify_gets_no_copy()
    {
        SaveSeasonedProfile();
        var lines = KeptStore.ErrorLines(() =>
        {
            KeptStore.Fresh(new Preferences(File_));
            Assert.True(GameUser.ReadFromLocal());
            GameUser.Save();
        });
        Assert.Empty(lines);
        Assert.Empty(Directory.GetFiles(dir, "prefs.json.unverified-*"));
    }

    // ---- odd files at the preference file's place -----------------------------------------

    [Theory]
    [InlineData("absolute link")]
    [InlineData("relative link")]
    [InlineData("link to a file not there yet")]
    public void A_linked_preference_file_keeps_its_link_and_is_written_through_it(string how)
    {
        // The real file lies in a folder of its own, so that files left beside the link can be
        // told from files left beside the target.
        var realDir = Path.Combine(dir, "elsewhere");
        Directory.CreateDirectory(realDir);
        var real = Path.Combine(realDir, "kept.json");
        if (how != "link to a file not there yet")
        {
            KeptStore.Fresh(new Preferences(real));
            Storage.WriteConfig(Storage.TypeLocalization, "5");
        }
        // A relative target is resolved from the folder that holds the link, so it starts at
        // "elsewhere".
        File.CreateSymbolicLink(File_, how == "relative link" ? Path.Combine("elsewhere", "kept.json") : real);

        KeptStore.Fresh(new Preferences(File_));
        // In the third case the link points at nothing yet, so there is no value to read, and the
        // write below has to create the target.
        if (how != "link to a file not there yet") Assert.Equal("5", Storage.ReadConfig(Storage.TypeLocalization, "0"));
        Storage.WriteConfig(Storage.TypeSound, "false");

        // Renaming a new file onto the link's path would replace the link with a plain file, and
        // LinkTarget would then be null.
        Assert.NotNull(new FileInfo(File_).LinkTarget);
        KeptStore.Fresh(new Preferences(real));
        Assert.Equal("false", Storage.ReadConfig(Storage.TypeSound, "true"));
        Assert.Empty(Directory.GetFiles(dir, "*.tmp*"));
        Assert.Empty(Directory.GetFiles(realDir, "*.tmp*"));
    }

    [Fact]
    public void A_file_over_the_size_limit_is_moved_aside_unparsed_with_a_notice()
    {
        // Valid JSON that would load: only its size is wrong.
        var big = "{\"key_sound\":\"" + new string('x', (int)Preferences.MaxFileBytes) + "\"}";
        File.WriteAllText(File_, big);
        var p = new Preferences(File_);
        Assert.NotNull(p.SetAsidePath);
        // Zero and not two, because no Init has run on this store to write the version.
        Assert.Equal(0, p.Count);
        Assert.Equal(big.Length, new FileInfo(p.SetAsidePath!).Length);
        Assert.False(File.Exists(File_));
        Assert.Contains("8 MB", p.LoadNotice);
        Assert.Contains(p.SetAsidePath!, p.LoadNotice);
    }

    [Fact]
    public void A_file_this_process_may_not_read_is_left_in_place_and_never_saved_over()
    {
        SaveSeasonedProfile();
        var before = File.ReadAllBytes(File_);
        // Stands in for permission bits, which do not stop root (the process test does it for real).
        var p = new Preferences(File_, _ => throw new UnauthorizedAccessException("Access to the path is denied."));
        Assert.True(p.ReadOnly);
        Assert.Null(p.SetAsidePath);
        Assert.Contains(File_, p.LoadNotice);
        Assert.Contains("left as it is", p.LoadNotice);

        var lines = KeptStore.ErrorLines(() =>
        {
            // Starting the store, saving the profile and writing a setting all run against the
            // read-only store and must pass without an exception.
            KeptStore.Fresh(p);
            GameUser.Instance.playTimes = 1;
            GameUser.Save();
            Storage.WriteConfig(Storage.TypeSound, "true");
        });
        Assert.Empty(lines); // the start said it once; saving does not repeat it
        Assert.Equal(before, File.ReadAllBytes(File_));
        // One entry in the folder means that no copy, set-aside file or temporary file was made
        // either.
        Assert.Single(Directory.GetFileSystemEntries(dir));
    }

    // ---- temporary files ------------------------------------------------------------------

    [Fact]
    public void A_store_neither_deletes_nor_waits_for_a_temporary_file_another_writer_has_open()
    {
        KeptStore.Fresh(new Preferences(File_));
        // Stands for another process in the middle of a save. The file stays open while the store
        // starts and writes, so the store needs a temporary name of its own to finish.
        using (var other = new FileStream(File_ + ".tmp", FileMode.Create, FileAccess.Write, FileShare.None))
        {
            other.Write("{\"half"u8);
            other.Flush();
            KeptStore.Fresh(new Preferences(File_));
            Storage.WriteConfig(Storage.TypeSound, "false");
        }
        // The other writer's half text is unchanged, so it was neither deleted nor written over.
        Assert.Equal("{\"half", File.ReadAllText(File_ + ".tmp"));
        KeptStore.Fresh(new Preferences(File_));
        Assert.Equal("false", Storage.ReadConfig(Storage.TypeSound, "true"));
    }

    [Fact]
    public void Stale_temporary_files_are_removed_on_request_and_nothing_else()
    {
        // Stale names are the preference file's name followed by ".tmp", alone or with a dash and
        // a suffix. The others come close: another file's temporary, and "prefs.json.tmpfile",
        // which only begins the same way.
        string[] stale = ["prefs.json.tmp", "prefs.json.tmp-4242-0a1b2c3d4e5f"];
        string[] others = ["prefs.json", "prefs.json.unreadable-20260101-120000", "prefs.json.unverified-20260101-120000", "other.json.tmp", "prefs.json.tmpfile"];
        foreach (var n in stale.Concat(others)) File.WriteAllText(Path.Combine(dir, n), "{}");
        Preferences.RemoveStaleTemporaries(File_);
        // Both sides are sorted, because GetFiles promises no order.
        Assert.Equal(others.Order(), Directory.GetFiles(dir).Select(Path.GetFileName).Order());
    }

    // ---- killed while saving --------------------------------------------------------------

    private static string SaveLoopDll()
    {
        // Looks for the helper program in three places: beside the tests, in its own build folder
        // for the same configuration and framework, and last anywhere under its bin folder.
        const string name = "Tumblewick.SaveLoop.dll";
        var baseDir = AppContext.BaseDirectory;
        var beside = Path.Combine(baseDir, name);
        if (File.Exists(beside)) return beside;

        // Climbs from the test folder until a folder holds the solution file; root becomes null
        // above the topmost one.
        var root = new DirectoryInfo(baseDir);
        while (root != null && !File.Exists(Path.Combine(root.FullName, "Tumblewick.sln"))) root = root.Parent;
        Assert.True(root != null, "no Tumblewick.sln above " + baseDir);

        // Same configuration and framework as this test assembly (…/bin/<config>/<tfm>/).
        var tfmDir = new DirectoryInfo(baseDir.TrimEnd(Path.DirectorySeparatorChar));
        var bin = Path.Combine(root!.FullName, "tests", "Tumblewick.SaveLoop", "bin");
        // For a base folder ending in bin/Release/net, the parent's name gives Release and the
        // folder's own name gives net.
        var same = Path.Combine(bin, tfmDir.Parent?.Name ?? "Release", tfmDir.Name, name);
        if (File.Exists(same)) return same;
        // Falls back to the build written last, or to null when the bin folder does not exist,
        // which the next check reports.
        var any = Directory.Exists(bin)
            ? Directory.GetFiles(bin, name, SearchOption.AllDirectories).OrderByDescending(File.GetLastWriteTimeUtc).FirstOrDefault()
            : null;
        Assert.True(any != null, "Tumblewick.SaveLoop is not built under " + bin);
        return any!;
    }

    private static string DotnetHost()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        // Prefers the host named in the environment if that file exists; otherwise "dotnet" is
        // looked up on the PATH.
        return !string.IsNullOrEmpty(host) && File.Exists(host) ? host : "dotnet";
    }

    /// <summary>
    /// Starts the save loop 20 times on one file, kills it after a random delay and checks that the
    /// file holds one complete save. The file is kept between runs, so later runs also replace a
    /// file that a killed process left.
    /// </summary>
    [Fact]
    public async Task A_process_killed_while_saving_leaves_a_whole_profile_old_or_new()
    {
        string dll = SaveLoopDll();
        var random = new Random(20260317);
        for (int run = 0; run < 20; run++)
        {
            // The seed is fixed, so the delays, from 0 to 249 ms, are the same each time. What the
            // loop is doing when it is killed still depends on the machine.
            int delayMs = random.Next(0, 250);
            var psi = new ProcessStartInfo(DotnetHost())
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            psi.ArgumentList.Add(dll);
            psi.ArgumentList.Add(File_);
            using var loop = Process.Start(psi)!;
            // Lets the waiting test continue on another thread, not inside the handler that reads
            // the output.
            var ready = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            var errors = new StringBuilder();
            loop.OutputDataReceived += (_, e) => { if (e.Data == "ready") ready.TrySetResult(); };
            // The handler runs on another thread, so appending is done under a lock.
            loop.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.AppendLine(e.Data); };
            // An early exit also ends the wait. The test then fails at the HasExited check with
            // the error text, without sitting out the 60 seconds.
            loop.Exited += (_, _) => ready.TrySetResult();
            // Exited is not raised unless this is switched on, so it is set once the handler is
            // attached.
            loop.EnableRaisingEvents = true;
            loop.BeginOutputReadLine();
            loop.BeginErrorReadLine();
            try
            {
                var started = await Task.WhenAny(ready.Task, Task.Delay(TimeSpan.FromSeconds(60)));
                Assert.True(started == ready.Task, "the save loop never got going");
                Assert.False(loop.HasExited, "the save loop stopped by itself: " + errors);
                await Task.Delay(delayMs);
            }
            finally
            {
                // Done in the finally block so that a failed check does not leave the loop
                // running. The wait after it makes sure nobody is still writing when the file is
                // opened.
                if (!loop.HasExited) loop.Kill(entireProcessTree: true);
                await loop.WaitForExitAsync();
            }

            var p = KeptStore.Fresh(new Preferences(File_));
            Assert.True(p.SetAsidePath == null, $"run {run} ({delayMs} ms): the file was unreadable");
            Assert.True(GameUser.ReadFromLocal(), $"run {run} ({delayMs} ms): no profile");
            var u = GameUser.Instance;
            // The counter fixes the other numbers of a save. With 3, the best record is 30 and the
            // scores run from 3000 to 3399, so a mixture of two saves would break one of the
            // checks below.
            long i = u.playTimes;
            Assert.True(i >= 1, $"run {run}: counter {i}");
            Assert.Equal(i * 10, u.bestRecord);
            Assert.Equal(400, u.dataRecordsList.Count);
            for (int j = 0; j < u.dataRecordsList.Count; j++)
            {
                Assert.Equal(i * 1000 + j, u.dataRecordsList[j].score);
                // Halves of this size are exact in a float, so they can be compared without a
                // tolerance.
                Assert.Equal(j + 0.5f, u.dataRecordsList[j].speedTim);
            }
            // The file itself is one whole JSON object.
            using var doc = JsonDocument.Parse(File.ReadAllBytes(File_));
            Assert.Equal(JsonValueKind.Object, doc.RootElement.ValueKind);
        }
    }
}
