/*
 * These tests drive the static AudioSystem against a scratch music folder of generated WAV files,
 * with no real sound output. The constructor empties the kept store, writes two clips and a text
 * file, and only then calls Init, because Init both scans the folder and reads the stored switch.
 * Tests press effects by name, move time on with Step, and watch the sfxs list, the live children
 * of sfxGo and the names collected in played. Since the sound system is static, Dispose has to
 * undo the subscription, the switch and the store, or one test would leak into the next.
 */
using System.Buffers.Binary;
using Tumblewick.Platform;

namespace Tumblewick.Tests;

/// <summary>
/// Effects over the silent device, which still knows clip lengths: each press is one object
/// that lives twice its clip's length of game time, and the switch is kept in the store.
/// </summary>
[Collection(ProcessWide.Name)]
public class AudioSystemTests : IDisposable
{
    /// <summary>
    /// One frame is a sixtieth of a second, so the frame counts below read as sixtieths: 60 steps
    /// are one real second at time scale 1.
    /// </summary>
    private const float Frame = 1f / 60f;
    private readonly ScratchAssets assets = new();
    private readonly List<string> played = new();

    public AudioSystemTests()
    {
        // The store must be emptied before Init, which would otherwise take over a switch stored
        // by an earlier test.
        KeptStore.Fresh();
        Wav("half", 0.5);
        Wav("short", 0.1);
        // The folder exists by now because Wav creates it. The text file lets the tests show that
        // "readme" neither loads nor plays.
        File.WriteAllText(Path.Combine(assets.Root, "music", "readme.txt"), "not a sound");
        AudioSystem.Init();
        AudioSystem.EffectPlayed += played.Add;
    }

    public void Dispose()
    {
        // Each use of played.Add makes a new delegate, but delegates with the same target and
        // method are equal, so this removes the one added in the constructor.
        AudioSystem.EffectPlayed -= played.Add;
        // The switch is static and some tests end with it off, which would silence every effect of
        // a later test.
        AudioSystem.isSound = true;
        assets.Dispose();
        KeptStore.Fresh();
    }

    /// <summary>A mono 16-bit PCM file of the given length.</summary>
    private void Wav(string name, double seconds)
    {
        // At two bytes a sample, 0.5 s gives 4000 samples and 8000 data bytes, and 0.1 s gives 800
        // samples and 1600 bytes. The header adds 44 bytes in front.
        const int rate = 8000;
        int data = (int)(rate * seconds) * 2;
        var b = new byte[44 + data];
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out the first eight bytes of the file, hence 36 rather than 44. For
        // the half-second clip it is 8036.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + data);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        // The format chunk is 16 bytes long: format 1 for PCM, one channel, the sample rate, the
        // bytes per second, the bytes per sample frame and the bits per sample. These must agree
        // with each other for the clip length to come out right.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), rate);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), data);
        Directory.CreateDirectory(Path.Combine(assets.Root, "music"));
        File.WriteAllBytes(Path.Combine(assets.Root, "music", name + ".wav"), b);
    }

    private void Step(int frames = 1)
    {
        // Each step passes real time. Time.timeScale decides how much game time the effects see.
        for (int i = 0; i < frames; i++) assets.Engine.Step(Frame);
    }

    /// <summary>
    /// Counted apart from sfxs, so that an effect dropped from the list but left active under sfxGo
    /// would still be noticed.
    /// </summary>
    private static int LiveEffectObjects() => AudioSystem.sfxGo!.Children.Count(c => c.activeSelf);

    [Fact]
    public void Every_sound_of_the_folder_is_loaded_by_name_with_its_length()
    {
        // Sorted by ordinal, so the check does not depend on the order in which the keys are
        // enumerated.
        Assert.Equal(["half", "short"], AudioSystem.allMusic.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(0.5f, AudioSystem.allMusic["half"].length, 4);
        Assert.Equal("sfx", AudioSystem.sfxGo!.Name);
        Assert.Empty(AudioSystem.sfxs);
    }

    [Theory]
    // time scale, real seconds the effect of a 0.5 s clip lives
    [InlineData(1f, 1.0)]
    [InlineData(5f, 0.2)]
    public void An_effect_lives_twice_its_clip_length_of_game_time(float timeScale, double realSeconds)
    {
        Time.timeScale = timeScale;
        AudioSystem.PlayOneShotEffect("half");
        var effect = Assert.Single(AudioSystem.sfxs);
        Assert.Same(AudioSystem.sfxGo, effect.Parent);

        // Gives 60 frames at scale 1 and 12 at scale 5. The effect is checked two frames before
        // that point and two after, which leaves room for float rounding and for which frame
        // counts first. At scale 5 that is 10 frames or 0.83 s of game time, then 14 frames or
        // 1.17 s.
        int frames = (int)Math.Round(realSeconds * 60);
        Step(frames - 2);
        Assert.Contains(effect, AudioSystem.sfxs);
        // The total is twice 0.5 s at either scale, so the scale changes how fast the time is used
        // up and not how much there is.
        Assert.Equal(1f, effect.GetComponent<sfxCtrl>()!.totalTime, 4);
        Step(4);
        Assert.DoesNotContain(effect, AudioSystem.sfxs);
        Assert.Equal(0, LiveEffectObjects());
    }

    [Fact]
    public void While_the_game_is_stopped_an_effect_stays()
    {
        AudioSystem.PlayOneShotEffect("half");
        var effect = Assert.Single(AudioSystem.sfxs);
        // Ten real seconds at scale 0 add no game time. The effect therefore still has its whole
        // second left, and the 62 frames after the restart, about 1.03 s, are enough to end it.
        Time.timeScale = 0f;
        Step(600);
        Assert.Contains(effect, AudioSystem.sfxs);
        Time.timeScale = 1f;
        Step(62);
        Assert.Empty(AudioSystem.sfxs);
    }

    [Fact]
    public void Each_press_makes_its_own_effect_and_each_ends_on_its_own()
    {
        var removedAt = new Dictionary<GameObject, int>();
        var batches = new List<GameObject[]>();
        for (int b = 0; b < 5; b++)
        {
            AudioSystem.PlayOneShotEffect("half");
            AudioSystem.PlayOneShotEffect("half");
            // New effects are appended to the list, so its last two entries are the pair just
            // pressed.
            batches.Add([AudioSystem.sfxs[^2], AudioSystem.sfxs[^1]]);
            // No step follows the last pair, so the frame count below starts right at its press.
            // The oldest pair is then only 12 frames into its 60, and all ten effects are still
            // alive.
            if (b < 4) Step(3);
        }
        Assert.Equal(10, AudioSystem.sfxs.Count);
        Assert.Equal(10, AudioSystem.sfxs.Distinct().Count());
        Assert.Equal(10, LiveEffectObjects());
        Assert.Equal(10, played.Count);

        var all = batches.SelectMany(x => x).ToList();
        // The limit of 120 frames keeps the loop from running forever if an effect never ends. The
        // count check after the loop then fails.
        for (int frame = 1; frame <= 120 && removedAt.Count < all.Count; frame++)
        {
            Step();
            foreach (var e in all)
                if (!removedAt.ContainsKey(e) && !AudioSystem.sfxs.Contains(e)) removedAt[e] = frame;
        }
        Assert.Equal(all.Count, removedAt.Count);
        for (int b = 0; b < batches.Count; b++)
        {
            // A pair pressed in one frame ends in one frame, and pairs pressed three frames apart
            // end three frames apart.
            Assert.Equal(removedAt[batches[b][0]], removedAt[batches[b][1]]);
            if (b > 0) Assert.Equal(3, removedAt[batches[b][0]] - removedAt[batches[b - 1][0]]);
        }
        Assert.Empty(AudioSystem.sfxs);
    }

    /// <summary>
    /// One name has no file, one belongs to a file that is not a sound, and one differs from a
    /// loaded clip only in case, since the lookup is case-sensitive.
    /// </summary>
    [Theory]
    [InlineData("nope")]
    [InlineData("readme")]
    [InlineData("HALF")]
    public void A_name_with_no_sound_makes_nothing(string name)
    {
        AudioSystem.PlayOneShotEffect(name);
        Step();
        Assert.Empty(AudioSystem.sfxs);
        Assert.Equal(0, LiveEffectObjects());
        Assert.Empty(played);
    }

    [Fact]
    public void Sound_files_that_do_not_load_are_named_in_one_line_and_the_others_play()
    {
        var music = Path.Combine(assets.Root, "music");
        // One file stops after its first four bytes and the other has no bytes at all, so neither
        // holds a clip.
        File.WriteAllBytes(Path.Combine(music, "cut.wav"), "RIFF"u8.ToArray());
        File.WriteAllText(Path.Combine(music, "empty.wav"), "");
        using var stderr = new CapturedStderr();
        // This is the second Init of the test, run once the capture is in place. It reports both
        // bad files together and leaves the two good clips loaded.
        AudioSystem.Init();
        Assert.Equal(["Tumblewick: " + music + ": cut.wav, empty.wav are not sounds that can be played; those effects stay silent"], stderr.Lines);
        Assert.Equal(["half", "short"], AudioSystem.allMusic.Keys.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void With_the_switch_off_nothing_is_made_and_the_switch_is_stored()
    {
        AudioSystem.SwitchSound(false);
        // The fallback "unset" tells a stored "false" from a value that was never written.
        Assert.Equal("false", Storage.ReadConfig(Storage.TypeSound, "unset"));
        AudioSystem.PlayOneShotEffect("half");
        AudioSystem.playEffect("half");
        Step();
        Assert.Empty(AudioSystem.sfxs);
        Assert.Equal(0, LiveEffectObjects());
        Assert.Empty(played);

        AudioSystem.SwitchSound(true);
        Assert.Equal("true", Storage.ReadConfig(Storage.TypeSound, "unset"));
        AudioSystem.PlayOneShotEffect("half");
        Assert.Single(AudioSystem.sfxs);
    }

    [Fact]
    public void Turning_the_sound_off_mid_effect_lets_it_run_to_its_end()
    {
        AudioSystem.PlayOneShotEffect("short");
        // The 0.1 s clip lives for 0.2 s, or 12 frames. It is still there after 6 and gone after
        // 14, so the switch stops new effects without cutting running ones.
        var effect = Assert.Single(AudioSystem.sfxs);
        AudioSystem.SwitchSound(false);
        Step(6);
        Assert.Contains(effect, AudioSystem.sfxs);
        Step(8);
        Assert.Empty(AudioSystem.sfxs);
    }

    [Fact]
    public void The_switch_is_read_back_at_the_next_start()
    {
        var dir = KeptStore.TempDir("sound");
        try
        {
            var file = Path.Combine(dir, "prefs.json");
            // Both stores are opened on the same file, so the switch can only come back through
            // what was written to disk.
            KeptStore.Fresh(new Preferences(file));
            AudioSystem.SwitchSound(false);

            KeptStore.Fresh(new Preferences(file));
            AudioSystem.isSound = true; // a new process starts with sound on
            AudioSystem.Init();
            Assert.False(AudioSystem.isSound);

            AudioSystem.SwitchSound(true);
            KeptStore.Fresh(new Preferences(file));
            // Set to the opposite of the stored value, so that a true afterwards can only have
            // come from Init.
            AudioSystem.isSound = false;
            AudioSystem.Init();
            Assert.True(AudioSystem.isSound);

            // A switch changed outside the game reads as on.
            var prefs = KeptStore.Fresh(new Preferences(file));
            AudioSystem.SwitchSound(false);
            // The capitalised text is not the "false" that SwitchSound writes, so Init turns the
            // sound on although isSound was false just before.
            prefs.SetString("key_sound", "False");
            AudioSystem.Init();
            Assert.True(AudioSystem.isSound);
        }
        finally
        {
            KeptStore.Remove(dir);
        }
    }
}
