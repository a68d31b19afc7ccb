namespace Tumblewick;

/// <summary>Sound effects by name. Until clips are loaded every call is silent.</summary>
public static class AudioSystem
{
    /// <summary>Receives every effect asked for (tests listen here).</summary>
    public static event Action<string>? EffectPlayed;

    public static void PlayOneShotEffect(string name) => EffectPlayed?.Invoke(name);
}
