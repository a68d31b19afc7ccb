namespace Tumblewick.Platform;

/// <summary>Plays clips. A device without sound hardware plays nothing and never fails.</summary>
public interface IAudioDevice : IDisposable
{
    bool IsReady { get; }

    /// <summary>Loads a sound file; null when it is not a sound this device can play.</summary>
    AudioClip? Load(string name, string path);

    /// <summary>Starts one playing of the clip; the voice is what pauses, resumes and stops it.</summary>
    object? Play(AudioClip clip);
    void Pause(object voice);
    void Resume(object voice);
    void Stop(object voice);

    /// <summary>The level every voice plays at, 0 (silent) to 1 (as recorded).</summary>
    float Volume { get; set; }
}
