/*
 * Loading still reads the WAV header for a length and rejects files without one, while playback
 * calls touch no hardware and keep no state.
 */
namespace Tumblewick.Platform;

/// <summary>No sound: clips still know their length, so effects live as long as they would.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    private static readonly object Voice = new();

    public bool IsReady => false;

    public AudioClip? Load(string name, string path)
    {
        try
        {
            float length = AudioClip.WavLength(File.ReadAllBytes(path));
            return length > 0 ? new AudioClip(name, length, null) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>
    /// Every playing shares one stateless object, so callers get a non-null voice that the methods
    /// below ignore.
    /// </summary>
    public object? Play(AudioClip clip) => Voice;
    public void Pause(object voice) { }
    public void Resume(object voice) { }
    public void Stop(object voice) { }
    public float Volume { get; set; } = 1f;
    public void Dispose() { }
}
