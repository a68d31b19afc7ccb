// The name is the one the rest of the game calls; it stays lower case on purpose.
#pragma warning disable CS8981
using System.Numerics;
using Tumblewick.Platform;

namespace Tumblewick;

/// <summary>Small shared helpers: screen shape, aim angles.</summary>
public static class utils
{
    /// <summary>Top inset for tall screens (width ÷ height at most 0.5): 20 layout units, else 0.</summary>
    public static float OffsetIphoneX()
    {
        var backend = Engine.Current?.Backend;
        if (backend == null || backend.ScreenHeight <= 0) return 0f;
        return (float)backend.ScreenWidth / backend.ScreenHeight <= 0.5f ? 20f : 0f;
    }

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
