using Tumblewick.Platform;

namespace Tumblewick;

/// <summary>
/// Sound effects by name and the player's sound switch. Each effect is a short-lived object of
/// its own that plays its clip once and removes itself after twice the clip's length of game
/// time. Effect objects are reused once they have ended rather than made anew for every sound.
/// </summary>
public sealed class AudioSystem
{
    public static bool isSound = true;
    public static Dictionary<string, AudioClip> allMusic = new(StringComparer.Ordinal);
    private static readonly AudioSystem instance = new();
    public static GameObject? sfxGo;
    public static List<GameObject> sfxs = new();
    private static readonly Stack<GameObject> idle = new();

    private AudioSystem() { }

    public static AudioSystem Instance => instance;

    /// <summary>Every effect started (tests and diagnostics listen here).</summary>
    public static event Action<string>? EffectPlayed;

    /// <summary>Loads every sound of the folder "music/" and reads the stored switch.</summary>
    public static void Init()
    {
        var engine = Engine.Current ?? throw new InvalidOperationException("No engine is running.");
        // The player's switch first: a broken sound folder must not turn sound back on.
        isSound = Storage.ReadConfig(Storage.TypeSound, "true") == "true";
        MakeParent(engine.Scene);
        ApplyVolume();
        allMusic = new Dictionary<string, AudioClip>(StringComparer.Ordinal);
        var broken = new List<string>();
        foreach (var path in engine.Resources.ListFolder("music"))
        {
            var name = Path.GetFileNameWithoutExtension(path);
            var clip = engine.Audio.Load(name, path);
            if (clip == null)
            {
                // Other files (notes, sources) may share the folder; a sound file that does not load is worth a word.
                if (Path.GetExtension(path).Equals(".wav", StringComparison.OrdinalIgnoreCase)) broken.Add(Path.GetFileName(path));
                continue;
            }
            if (!allMusic.TryAdd(name, clip)) throw new TableError("music/: two sounds are named " + name);
        }
        if (broken.Count > 0)
            Notice.Line(Path.Combine(engine.Resources.AssetsRoot, "music") + ": " + string.Join(", ", broken) +
                        (broken.Count == 1 ? " is not a sound that can be played; that effect stays silent" : " are not sounds that can be played; those effects stay silent"));
    }

    /// <summary>Players made with a scene's first effect: more than play ever sounds at once, so play makes none.</summary>
    private const int StockedPlayers = 16;

    private static void MakeParent(Scene scene)
    {
        sfxGo = scene.CreateObject("sfx");
        sfxGo.position = System.Numerics.Vector3.Zero;
        sfxs = new List<GameObject>(StockedPlayers);
        idle.Clear();
        for (int i = 0; i < StockedPlayers; i++) idle.Push(NewPlayer(scene).gameObject);
    }

    private static sfxCtrl NewPlayer(Scene scene) =>
        scene.CreateObject("sfxEffect", sfxGo, active: false).AddComponent<sfxCtrl>();

    public static void PlayOneShotEffect(string sound)
    {
        if (isSound) playEffect(sound);
    }

    public static void playEffect(string sound)
    {
        if (!isSound) return;
        var scene = Engine.Current?.Scene;
        if (scene == null || !allMusic.TryGetValue(sound, out var clip)) return;
        if (sfxGo == null || sfxGo.IsDestroyed || sfxGo.Scene != scene) MakeParent(scene);
        GameObject effect;
        sfxCtrl ctrl;
        if (idle.Count > 0)
        {
            effect = idle.Pop();
            ctrl = effect.GetComponent<sfxCtrl>()!;
        }
        else
        {
            ctrl = NewPlayer(scene);
            effect = ctrl.gameObject;
        }
        effect.position = System.Numerics.Vector3.Zero;
        ctrl.sfx = clip;
        sfxs.Add(effect);
        effect.SetActive(true);
        EffectPlayed?.Invoke(sound);
    }

    public static void RemoveEffect(GameObject effect) => sfxs.Remove(effect);

    /// <summary>An ended effect goes idle instead of being destroyed; the next effect reuses it.</summary>
    internal static void Retire(GameObject effect)
    {
        effect.SetActive(false);
        idle.Push(effect);
    }

    public static void SwitchSound(bool open)
    {
        isSound = open;
        Storage.WriteConfig(Storage.TypeSound, open ? "true" : "false");
    }

    /// <summary>The comfort volume, beside the switch: the switch silences, the volume sets how loud.</summary>
    public static void ApplyVolume()
    {
        if (Engine.Current is { } engine) engine.Audio.Volume = Comfort.Volume;
    }

    public static void PauseSound()
    {
        if (!isSound) return;
        foreach (var e in sfxs) e.GetComponent<sfxCtrl>()?.PauseSfx();
    }

    public static void ResumeSound()
    {
        if (!isSound) return;
        foreach (var e in sfxs) e.GetComponent<sfxCtrl>()?.ResumeSfx();
    }
}
