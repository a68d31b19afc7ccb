/*
 * Load takes a clip's length from the WAV header and keeps the raylib sound as the clip's handle.
 * Play makes an alias of that sound and wraps it in a voice, which Pause, Resume and Stop act on.
 * The open flag, read from raylib at start-up and cleared by Dispose, gates loading, playing and
 * volume.
 */
using Raylib_cs;

namespace Tumblewick.Platform;

/// <summary>
/// Sound through raylib. Each playing is an alias of the loaded sound, so the same effect can
/// overlap itself. Without a sound device every call is silent.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice
{
    private readonly List<Sound> loaded = new();
    private bool open;

    public RaylibAudioDevice()
    {
        // Has to precede InitAudioDevice, because probing for a device is what prints the lines.
        AlsaMessages.Silence();
        Raylib.InitAudioDevice();
        open = Raylib.IsAudioDeviceReady();
    }

    public bool IsReady => open;

    public AudioClip? Load(string name, string path)
    {
        float length;
        try { length = AudioClip.WavLength(File.ReadAllBytes(path)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        // Zero means no usable WAV header, so null; after this a silent clip with a null handle is
        // returned on failure.
        if (length <= 0) return null;
        if (!open) return new AudioClip(name, length, null);
        var sound = Raylib.LoadSound(path);
        if (!Raylib.IsSoundValid(sound)) return new AudioClip(name, length, null);
        loaded.Add(sound);
        return new AudioClip(name, length, sound);
    }

    private sealed class Voice(Sound alias)
    {
        public Sound Alias = alias;
        /// <summary>
        /// Set by Stop, so the alias is not unloaded twice or paused and resumed once freed.
        /// </summary>
        public bool Stopped;
    }

    public object? Play(AudioClip clip)
    {
        if (!open || clip.Handle is not Sound sound) return null;
        var alias = Raylib.LoadSoundAlias(sound);
        Raylib.PlaySound(alias);
        return new Voice(alias);
    }

    public void Pause(object voice)
    {
        if (voice is Voice v && !v.Stopped) Raylib.PauseSound(v.Alias);
    }

    public void Resume(object voice)
    {
        if (voice is Voice v && !v.Stopped) Raylib.ResumeSound(v.Alias);
    }

    public void Stop(object voice)
    {
        if (voice is not Voice v || v.Stopped) return;
        v.Stopped = true;
        Raylib.StopSound(v.Alias);
        Raylib.UnloadSoundAlias(v.Alias);
    }

    private float volume = 1f;

    public float Volume
    {
        get => volume;
        set
        {
            // NaN and infinities become 1, while 1.5 clamps to 1 and -0.2 to 0.
            volume = Math.Clamp(float.IsFinite(value) ? value : 1f, 0f, 1f);
            if (open) Raylib.SetMasterVolume(volume);
        }
    }

    public void Dispose()
    {
        if (!open) return;
        foreach (var s in loaded) Raylib.UnloadSound(s);
        loaded.Clear();
        Raylib.CloseAudioDevice();
        open = false;
    }
}
