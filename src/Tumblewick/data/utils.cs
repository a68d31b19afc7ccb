// The name is the one the rest of the game calls; it stays lower case on purpose.
#pragma warning disable CS8981
using System.Numerics;
using Tumblewick.Platform;

namespace Tumblewick;

/// <summary>Small shared helpers: screen shape, aim angles.</summary>
public static class utils
{
    /// <summary>The application's data folder on the desktop (set by the program from --data-dir).</summary>
    public static string DataPath { get; set; } = Path.Combine(Path.GetTempPath(), "Tumblewick");

    /// <summary>A folder the game may write to: the data folder on phones, else the data folder plus the argument.</summary>
    public static string GetWritablePath(string abPath)
    {
        if (Application.isMobilePlatform) return DataPath;
        return DataPath + (string.IsNullOrEmpty(abPath) ? "/CacheData" : abPath);
    }

    /// <summary>The screen is tall: width ÷ height at most 0.5.</summary>
    public static bool IsIphoneX()
    {
        var backend = Engine.Current?.Backend;
        return backend != null && backend.ScreenHeight > 0 && (float)backend.ScreenWidth / backend.ScreenHeight <= 0.5f;
    }

    /// <summary>Whole seconds since 1970-01-01 UTC.</summary>
    public static int CurrentSeconds() => (int)(WallClock.UtcNow - DateTime.UnixEpoch).TotalSeconds;

    /// <summary>Writes a text file as UTF-8 without a byte-order mark, replacing any file there.</summary>
    public static void SaveTxt(string filePath, string src)
    {
        if (File.Exists(filePath)) File.Delete(filePath);
        File.WriteAllText(filePath, src, new System.Text.UTF8Encoding(false));
    }

    /// <summary>Top inset for tall screens (width ÷ height at most 0.5): 20 layout units, else 0.</summary>
    public static float OffsetIphoneX() => IsIphoneX() ? 20f : 0f;

    /// <summary>Angle of a direction in degrees, counter-clockwise from +x, in [0, 360).</summary>
    public static float xAxleVTD(Vector2 vec)
    {
        float deg = MathF.Atan2(vec.Y, vec.X) * 57.29578f;
        return (deg + 360f) % 360f;
    }

    /// <summary>Unit direction of an angle in degrees.</summary>
    public static Vector2 xAxleDTV(float degree)
    {
        var v = new Vector2(MathF.Cos(degree * 0.017453292f), MathF.Sin(degree * 0.017453292f));
        return Vector2.Normalize(v);
    }
}
