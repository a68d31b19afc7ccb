using System.Globalization;
using Tumblewick.Platform;

namespace Tumblewick;

/// <summary>
/// The player's comfort and accessibility choices, kept in their own file beside the profile
/// (<c>comfort.json</c>), unsigned: they change how the game looks and sounds, never how it plays.
/// A value that does not read as one the game offers falls back to its default, said in one line.
/// </summary>
public static class Comfort
{
    public const string FILE = "comfort.json";

    public const string KeyColourSafe = "colourSafe";
    public const string KeyLargeNumbers = "largeNumbers";
    public const string KeyReducedMotion = "reducedMotion";
    public const string KeyInterfaceScale = "interfaceScale";
    public const string KeyVolume = "volume";

    /// <summary>Interface size in percent: the range offered and the step of each press.</summary>
    public const int SCALE_MIN = 85, SCALE_MAX = 130, SCALE_STEP = 5, SCALE_DEFAULT = 100;

    /// <summary>Volume in percent.</summary>
    public const int VOLUME_MIN = 0, VOLUME_MAX = 100, VOLUME_STEP = 10, VOLUME_DEFAULT = 100;

    private static Preferences store = Preferences.InMemory();

    public static bool ColourSafe { get; private set; }
    public static bool LargeNumbers { get; private set; }
    public static bool ReducedMotion { get; private set; }
    public static int InterfaceScalePercent { get; private set; } = SCALE_DEFAULT;
    public static int VolumePercent { get; private set; } = VOLUME_DEFAULT;

    public static float InterfaceScale => InterfaceScalePercent / 100f;
    public static float Volume => VolumePercent / 100f;

    /// <summary>Raised after any choice changed (also after a load), once the new value is in place.</summary>
    public static event Action? Changed;

    /// <summary>The file beside a profile file; null (no data folder) keeps the choices in memory.</summary>
    public static string? PathBeside(string? prefsPath) =>
        prefsPath == null ? null : Path.Combine(Path.GetDirectoryName(Path.GetFullPath(prefsPath)) ?? ".", FILE);

    /// <summary>Reads the choices from <paramref name="path"/> (null: defaults in memory).</summary>
    public static void Load(string? path)
    {
        store = path == null ? Preferences.InMemory() : new Preferences(path);
        if (store.LoadNotice is { } notice) Notice.Line(notice);
        ColourSafe = ReadSwitch(KeyColourSafe);
        LargeNumbers = ReadSwitch(KeyLargeNumbers);
        ReducedMotion = ReadSwitch(KeyReducedMotion);
        InterfaceScalePercent = ReadPercent(KeyInterfaceScale, SCALE_MIN, SCALE_MAX, SCALE_STEP, SCALE_DEFAULT);
        VolumePercent = ReadPercent(KeyVolume, VOLUME_MIN, VOLUME_MAX, VOLUME_STEP, VOLUME_DEFAULT);
        Changed?.Invoke();
    }

    public static void SetColourSafe(bool on) => Set(KeyColourSafe, on ? "true" : "false", () => ColourSafe = on);
    public static void SetLargeNumbers(bool on) => Set(KeyLargeNumbers, on ? "true" : "false", () => LargeNumbers = on);
    public static void SetReducedMotion(bool on) => Set(KeyReducedMotion, on ? "true" : "false", () => ReducedMotion = on);

    /// <summary>Moves the interface size by <paramref name="steps"/> steps, kept inside the range.</summary>
    public static void StepInterfaceScale(int steps)
    {
        int v = Math.Clamp(InterfaceScalePercent + steps * SCALE_STEP, SCALE_MIN, SCALE_MAX);
        Set(KeyInterfaceScale, Text(v), () => InterfaceScalePercent = v);
    }

    public static void StepVolume(int steps)
    {
        int v = Math.Clamp(VolumePercent + steps * VOLUME_STEP, VOLUME_MIN, VOLUME_MAX);
        Set(KeyVolume, Text(v), () => VolumePercent = v);
    }

    private static string Text(int v) => v.ToString(CultureInfo.InvariantCulture);

    private static void Set(string key, string value, Action apply)
    {
        apply();
        store.SetString(key, value);
        try
        {
            store.FlushSafely();
            writeFailureReported = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!writeFailureReported) Notice.Line("cannot save to " + store.FilePath + " (" + e.Message + "); the choice holds for this run");
            writeFailureReported = true;
        }
        Changed?.Invoke();
    }

    private static bool writeFailureReported;

    private static bool ReadSwitch(string key)
    {
        var v = store.GetString(key);
        if (v == null || v == "false") return false;
        if (v == "true") return true;
        SetAside(key, v, "off");
        return false;
    }

    private static int ReadPercent(string key, int min, int max, int step, int fallback)
    {
        var v = store.GetString(key);
        if (v == null) return fallback;
        if (int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= min && n <= max && (n - min) % step == 0)
            return n;
        SetAside(key, v, Text(fallback));
        return fallback;
    }

    private static void SetAside(string key, string value, string used) =>
        Notice.Line(store.FilePath + ": \"" + key + "\" is \"" + value + "\", which is not a choice the game offers; " + used + " is used");
}
