/*
 * Checks how the player profile becomes stored text and comes back. A test either puts a GameUser
 * in the static GameUser.Instance and calls Save, or hands raw text to Storage.WriteConfig;
 * ReadFromLocal then loads it, and the test looks at the instance, the stored text and the
 * returned flag. ProfileJson.Write gives the same text without storing it, so whole profiles can
 * be compared as strings. The instance and the store are shared by the process.
 */
using System.Numerics;

namespace Tumblewick.Tests;

/// <summary>The player profile as it is kept: one compact JSON text under "useInfo", read back field for field.</summary>
[Collection(ProcessWide.Name)]
public class ProfileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new object of this class for each test and each theory case, so this
    /// initializer gives every case its own store before the test body runs.
    /// </summary>
    private readonly Tumblewick.Platform.Preferences prefs = KeptStore.Fresh();

    public void Dispose() => KeptStore.Fresh();

    private static string Stored() => Storage.ReadConfig(Storage.TypeInfos, "");

    // Line breaks here are for reading only: the stored text has none.
    private static readonly string NewProfileText = """
        {"guideStep":0,"alreadyRate":false,"bestRecord":-1,"dataRecordsList":[],"dateStr":"","keepPlayTims":1,"playTimes":0,
        "curSkills":3,"keepSkins":[],"curSkin":0,"videoSkinDateInt":0,"version":2,"otherGamesClick":[],"lastTime":0.0,
        "lastRecord":0,"lastRollNumber":0,"lastNewGameStatus":true,"lastFirstExtraBalls":false,"lastGameExtraBallsTimes":0,
        "lastAddRow":false,"dataDotsList":[],"dataBlocksList":[],"dataPropsList":[],"name":"","id":""}
        """.ReplaceLineEndings("");

    /// <summary>
    /// Must stay in step with Small(), value for value. 16777215 is GameUser.OWNED_SKIN as stored,
    /// and the record shows no ball count because Small() sets none, so it is left out of the text.
    /// </summary>
    private static readonly string SmallProfileText = """
        {"guideStep":1,"alreadyRate":true,"bestRecord":42,"dataRecordsList":[{"dateStr":"2026-12-17 20:05","speedTim":12.5,"score":42}],
        "dateStr":"Thursday, 17 December 2026","keepPlayTims":2,"playTimes":3,"curSkills":0,"keepSkins":[0,16777215],"curSkin":1,
        "videoSkinDateInt":638700000000,"version":2,"otherGamesClick":[],"lastTime":3.0,"lastRecord":17,"lastRollNumber":5,
        "lastNewGameStatus":false,"lastFirstExtraBalls":true,"lastGameExtraBallsTimes":1,"lastAddRow":true,
        "dataDotsList":[{"isDouble":false},{"isDouble":true}],
        "dataBlocksList":[{"typeIndex":2,"colRow":{"x":3.0,"y":1.0},"isHalfRow":true,"number":17}],"dataPropsList":[],"name":"Li","id":"110"}
        """.ReplaceLineEndings("");

    /// <summary>
    /// Moves nearly every field away from its default, so a field that is skipped or misnamed shows
    /// up in the text. version, otherGamesClick and dataPropsList are left alone and must appear as
    /// 2 and two empty lists.
    /// </summary>
    private static GameUser Small()
    {
        var u = new GameUser
        {
            guideStep = 1, alreadyRate = true, bestRecord = 42, dateStr = "Thursday, 17 December 2026", keepPlayTims = 2,
            playTimes = 3, curSkills = 0, curSkin = 1, videoSkinDateInt = 638_700_000_000, lastTime = 3f, lastRecord = 17,
            lastRollNumber = 5, lastNewGameStatus = false, lastFirstExtraBalls = true, lastGameExtraBallsTimes = 1, lastAddRow = true,
            name = "Li", id = "110",
        };
        u.dataRecordsList.Add(new DataRecords { dateStr = "2026-12-17 20:05", speedTim = 12.5f, score = 42 });
        u.keepSkins.AddRange([0, GameUser.OWNED_SKIN]);
        u.dataDotsList.AddRange([new DataDots { isDouble = false }, new DataDots { isDouble = true }]);
        u.dataBlocksList.Add(new DataBlocks { typeIndex = 2, colRow = new Vector2(3, 1), isHalfRow = true, number = 17 });
        return u;
    }

    /// <summary>
    /// Holds values that are easily damaged on the way: bestRecord, playTimes and one block number
    /// are above the 32-bit signed limit of 2,147,483,647, lastTime has no exact binary form, and
    /// name mixes Chinese characters, quotes, a backslash and a control character.
    /// </summary>
    private static GameUser Full()
    {
        var u = new GameUser
        {
            guideStep = 1, alreadyRate = true, bestRecord = 5_000_000_123, dateStr = "Thursday, 17 December 2026", keepPlayTims = 4,
            playTimes = 3_000_000_000, curSkills = 12, curSkin = 5, videoSkinDateInt = 63_900_000_000, lastTime = 123.456f,
            lastRecord = 999, lastRollNumber = 41, lastNewGameStatus = false, lastFirstExtraBalls = true, lastGameExtraBallsTimes = 2,
            lastAddRow = true, name = "李雷 \"Lei\" \\ / \u0001", id = "11010519491231002X",
        };
        for (int i = 0; i < 3; i++)
            u.dataRecordsList.Add(new DataRecords { dateStr = $"2026-12-1{i} 09:3{i}", speedTim = 0.1f + i, score = 300 - i });
        u.keepSkins.AddRange([GameUser.OWNED_SKIN, 0, 7]);
        u.otherGamesClick.AddRange([2, 0]);
        u.dataDotsList.AddRange([new DataDots { isDouble = true }, new DataDots(), new DataDots()]);
        u.dataBlocksList.Add(new DataBlocks { typeIndex = 3, colRow = new Vector2(5, 7), isHalfRow = false, number = 1 });
        u.dataBlocksList.Add(new DataBlocks { typeIndex = 1, colRow = new Vector2(0, 0), isHalfRow = true, number = 4_000_000_000 });
        u.dataPropsList.Add(new DataProps { typeIndex = 1, colRow = new Vector2(4, 2), isHalfRow = true });
        u.dataPropsList.Add(new DataProps { typeIndex = 0, colRow = new Vector2(1, 6), isHalfRow = false });
        return u;
    }

    public static TheoryData<string, string> Texts => new()
    {
        { "new", NewProfileText },
        { "small", SmallProfileText },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void The_stored_text_is_compact_json_in_field_order(string which, string expected)
    {
        GameUser.Instance = which == "new" ? new GameUser() : Small();
        GameUser.Save();
        Assert.Equal(expected, Stored());
    }

    [Fact]
    public void A_new_profile_stores_nothing_until_its_first_save()
    {
        var before = prefs.Count;
        Assert.False(GameUser.ReadFromLocal());
        Assert.Equal(before, prefs.Count);
        Assert.False(prefs.HasKey("key_useInfo"));
        Assert.Equal(NewProfileText, ProfileJson.Write(GameUser.Instance));
    }

    [Fact]
    public void A_stored_profile_whose_signature_fails_is_not_loaded_and_the_next_save_replaces_it()
    {
        GameUser.Instance = Small();
        GameUser.Save();
        // Writes past Storage, straight to the key, so the signature still belongs to the text
        // with 42 while the text now says 4200.
        prefs.SetString("key_useInfo", Stored().Replace("\"bestRecord\":42", "\"bestRecord\":4200"));

        GameUser.Instance = new GameUser();
        Assert.False(GameUser.ReadFromLocal());
        Assert.Equal(-1, GameUser.Instance.bestRecord);

        GameUser.Save();
        Assert.Equal(NewProfileText, Stored());
    }

    [Fact]
    public void A_full_profile_reads_back_field_for_field()
    {
        var full = Full();
        GameUser.Instance = full;
        GameUser.Save();
        string text = Stored();

        GameUser.Instance = new GameUser();
        Assert.True(GameUser.ReadFromLocal());
        var u = GameUser.Instance;
        Assert.NotSame(full, u);
        Assert.Equal(text, ProfileJson.Write(u));
        Assert.Equal(text, Stored()); // a current profile is not saved again on loading

        // Equal texts alone would miss a value spoiled while writing, since both sides would then
        // carry the same damage. These checks compare with the values set in Full().
        Assert.Equal(5_000_000_123, u.bestRecord);
        Assert.Equal(3_000_000_000, u.playTimes);
        Assert.Equal(123.456f, u.lastTime);
        Assert.Equal(full.name, u.name);
        Assert.Equal([300L, 299L, 298L], u.dataRecordsList.Select(r => r.score));
        Assert.Equal(2.1f, u.dataRecordsList[2].speedTim);
        Assert.Equal([GameUser.OWNED_SKIN, 0, 7], u.keepSkins);
        Assert.Equal([true, false, false], u.dataDotsList.Select(d => d.isDouble));
        Assert.Equal(4_000_000_000, u.dataBlocksList[1].number);
        Assert.Equal(new Vector2(0, 0), u.dataBlocksList[1].colRow);
        Assert.True(u.dataBlocksList[1].isHalfRow);
        Assert.Equal(new Vector2(1, 6), u.dataPropsList[1].colRow);
        Assert.Equal(0, u.dataPropsList[1].typeIndex);
    }

    /// <summary>
    /// The current version is 2, so the cases lie on both sides of it: a newer layout (3) is
    /// treated just like an older one (1) or a zero.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(0)]
    public void A_profile_of_another_layout_version_loses_only_its_unfinished_game_and_is_saved_at_once(int version)
    {
        var old = Full();
        old.version = version;
        Storage.WriteConfig(Storage.TypeInfos, ProfileJson.Write(old));

        Assert.True(GameUser.ReadFromLocal());
        var u = GameUser.Instance;
        Assert.Equal(2, u.version);
        Assert.False(u.HasUnfinishedGame);
        Assert.Empty(u.dataBlocksList);
        Assert.Empty(u.dataPropsList);
        // The fields of the unfinished game return to a new profile's defaults, which for
        // lastNewGameStatus means true, not false.
        Assert.Equal(0f, u.lastTime);
        Assert.Equal(0, u.lastRecord);
        Assert.Equal(0, u.lastRollNumber);
        Assert.True(u.lastNewGameStatus);
        Assert.False(u.lastFirstExtraBalls);
        Assert.Equal(0, u.lastGameExtraBallsTimes);
        Assert.False(u.lastAddRow);

        Assert.Equal(5_000_000_123, u.bestRecord);
        Assert.Equal(3, u.dataRecordsList.Count);
        Assert.Equal([GameUser.OWNED_SKIN, 0, 7], u.keepSkins);
        Assert.Equal(12, u.curSkills);
        Assert.Equal(old.name, u.name);

        // The converted profile must already be in the store without a call to Save, so the next
        // load finds version 2 and has nothing left to drop.
        Assert.Equal(ProfileJson.Write(u), Stored());
    }

    [Fact]
    public void A_current_profile_is_loaded_as_it_is_and_not_saved_again()
    {
        // Spaced and partial: any save would rewrite it in the canonical form.
        const string text = """{ "version": 2, "bestRecord": 9, "lastRollNumber": 6, "dataDotsList": [ { "isDouble": true } ] }""";
        Storage.WriteConfig(Storage.TypeInfos, text);

        Assert.True(GameUser.ReadFromLocal());
        Assert.Equal(text, Stored());
        var u = GameUser.Instance;
        Assert.Equal(9, u.bestRecord);
        Assert.Equal(6, u.lastRollNumber);
        Assert.True(u.HasUnfinishedGame);
    }

    /// <summary>
    /// Fields missing from the text take their defaults, version included, so an object with no
    /// fields counts as a profile and the load returns true.
    /// </summary>
    [Fact]
    public void An_empty_object_loads_as_a_new_profile()
    {
        Storage.WriteConfig(Storage.TypeInfos, "{}");
        Assert.True(GameUser.ReadFromLocal());
        Assert.Equal(NewProfileText, ProfileJson.Write(GameUser.Instance));
    }

    [Fact]
    public void Mistyped_fields_keep_their_defaults_and_the_well_typed_ones_load()
    {
        // The bad values break different rules: 1.5 is no whole number, 99999999999 is beyond 32
        // bits, 0 is no boolean, and a string or null does not stand in for another type. One bad
        // field must not cost the player the rest, so playTimes 7 still loads.
        string text = """
            {"version":2,"bestRecord":"12","curSkills":true,"playTimes":7,"guideStep":1.5,"dateStr":null,"name":5,
            "lastNewGameStatus":0,"keepPlayTims":99999999999,"keepSkins":[1,"x",2.5,null,2],
            "dataRecordsList":[{"score":"x","speedTim":2,"dateStr":5},null],
            "dataBlocksList":[{"typeIndex":1,"colRow":{"x":"a","y":2},"number":4}],"dataPropsList":{"typeIndex":1}}
            """.ReplaceLineEndings("");
        Storage.WriteConfig(Storage.TypeInfos, text);

        Assert.True(GameUser.ReadFromLocal());
        var u = GameUser.Instance;
        Assert.Equal(-1, u.bestRecord);
        Assert.Equal(3, u.curSkills);
        Assert.Equal(7, u.playTimes);
        Assert.Equal(0, u.guideStep);
        Assert.Equal("", u.dateStr);
        Assert.Equal("", u.name);
        Assert.True(u.lastNewGameStatus);
        Assert.Equal(1, u.keepPlayTims);
        Assert.Equal([1, 2], u.keepSkins);
        // A null entry is dropped, but an object with bad fields stays and falls back field by
        // field: score "x" gives 0, dateStr 5 gives an empty string, and the whole number 2 is
        // accepted as a time.
        var record = Assert.Single(u.dataRecordsList);
        Assert.Equal((0L, 2f, ""), (record.score, record.speedTim, record.dateStr));
        // The fallback works inside the vector too: x "a" becomes 0 while y keeps 2.
        var block = Assert.Single(u.dataBlocksList);
        Assert.Equal((1, new Vector2(0, 2), false, 4L), (block.typeIndex, block.colRow, block.isHalfRow, block.number));
        Assert.Empty(u.dataPropsList);
    }

    /// <summary>
    /// Covers broken JSON and sound JSON whose root is not an object. The cut-off object already
    /// holds a bestRecord, which must not slip into the profile.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"bestRecord\":5")]
    [InlineData("\"text\"")]
    public void A_stored_text_that_is_no_profile_is_treated_as_absent(string text)
    {
        Storage.WriteConfig(Storage.TypeInfos, text);
        var fresh = GameUser.Instance;
        Assert.False(GameUser.ReadFromLocal());
        Assert.Same(fresh, GameUser.Instance);
        Assert.Equal(text, Stored()); // left for the next save to replace
    }

    [Fact]
    public void The_history_keeps_the_newest_thousand_games()
    {
        var u = new GameUser();
        // Adds 1001 games scored 0 to 1000. AddRecord puts the newest first and drops from the
        // end, so index 0 holds 1000, the last entry holds 1, and the game scored 0 is gone.
        for (int i = 0; i <= 1000; i++) u.AddRecord(new DataRecords { score = i });
        Assert.Equal(1000, u.dataRecordsList.Count);
        Assert.Equal(1000, u.dataRecordsList[0].score);
        Assert.Equal(1, u.dataRecordsList[^1].score);
        Assert.DoesNotContain(u.dataRecordsList, r => r.score == 0);
    }
}
