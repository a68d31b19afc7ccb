using System.Numerics;

namespace Tumblewick.Platform;

/// <summary>
/// An orthographic camera looking at the world origin. <see cref="orthographicSize"/> is half the
/// visible height in world units; the visible width follows the screen's shape. Everything is
/// read against the screen's size at the moment of the call, so a resized window needs only a
/// new <see cref="orthographicSize"/> (the interface root's scaler sets it).
/// </summary>
public sealed class Camera : Component
{
    public float orthographicSize { get; set; } = 6.4f;
    public Color backgroundColor { get; set; } = new(0.07f, 0.08f, 0.11f, 1f);

    public static Camera? main => Engine.Current?.MainCamera;

    protected internal override void OnEnable() => Engine.MainCamera ??= this;

    protected internal override void OnDisable()
    {
        if (Engine.MainCamera == this) Engine.MainCamera = null;
    }

    private Vector2 Screen => new(Engine.Backend.ScreenWidth, Engine.Backend.ScreenHeight);

    public float PixelsPerUnit => Screen.Y / (2f * orthographicSize);

    /// <summary>The world size the screen shows: width and height in world units.</summary>
    public Vector2 viewSize
    {
        get
        {
            var s = Screen;
            float h = 2f * orthographicSize;
            return new Vector2(s.Y > 0 ? h * s.X / s.Y : 0f, h);
        }
    }

    /// <summary>Screen point (pixels, origin bottom left, y up) to world point at z = 0.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var s = Screen;
        float ppu = PixelsPerUnit;
        return new Vector3((screen.X - s.X / 2f) / ppu, (screen.Y - s.Y / 2f) / ppu, 0f);
    }

    /// <summary>World point to screen point (pixels, origin bottom left, y up).</summary>
    public Vector2 WorldToScreenPoint(Vector3 world)
    {
        var s = Screen;
        float ppu = PixelsPerUnit;
        return new Vector2(s.X / 2f + world.X * ppu, s.Y / 2f + world.Y * ppu);
    }

    /// <summary>World point to drawing pixels (origin top left, y down).</summary>
    public Vector2 WorldToPixel(Vector2 world)
    {
        var s = Screen;
        float ppu = PixelsPerUnit;
        return new Vector2(s.X / 2f + world.X * ppu, s.Y / 2f - world.Y * ppu);
    }

    /// <summary><see cref="WorldToPixel(Vector2)"/> for many points, in place: the screen is read once.</summary>
    public void WorldToPixel(Span<Vector2> points)
    {
        var s = Screen;
        float ppu = PixelsPerUnit;
        for (int i = 0; i < points.Length; i++)
            points[i] = new Vector2(s.X / 2f + points[i].X * ppu, s.Y / 2f - points[i].Y * ppu);
    }

    /// <summary>Screen point (origin bottom left, y up) to drawing pixels (origin top left, y down).</summary>
    public Vector2 ScreenToPixel(Vector2 screen) => new(screen.X, Screen.Y - screen.Y);
}
