using System.Numerics;

namespace Tumblewick.Platform;

/// <summary>
/// The range of screen shapes a game lays itself out for, and the smallest window it stays
/// readable in. A window outside the range shows the game in the largest rectangle of an
/// allowed shape, centred; the rest of the window is border (<see cref="RaylibBackend.Margins"/>).
/// </summary>
/// <param name="WidestAspect">Width over height of the widest shape (bars left and right beyond it).</param>
/// <param name="TallestAspect">Width over height of the tallest shape (bars above and below beyond it).</param>
/// <param name="MinWidth">The narrowest window, in pixels.</param>
/// <param name="MinHeight">The lowest window, in pixels.</param>
public sealed record WindowShape(float WidestAspect, float TallestAspect, int MinWidth, int MinHeight)
{
    /// <summary>
    /// The part of a <paramref name="width"/> x <paramref name="height"/> window the game is drawn
    /// in: the whole window when its shape is in range, else the largest centred rectangle whose
    /// shape is the nearest allowed one. Never larger than the window; empty for an empty window.
    /// </summary>
    public PixelRect Viewport(int width, int height)
    {
        if (width <= 0 || height <= 0) return new PixelRect(0, 0, 0, 0);
        float aspect = (float)width / height;
        int w = width, h = height;
        if (WidestAspect > 0f && aspect > WidestAspect) w = Math.Clamp((int)MathF.Round(height * WidestAspect), 1, width);
        else if (TallestAspect > 0f && aspect < TallestAspect) h = Math.Clamp((int)MathF.Round(width / TallestAspect), 1, height);
        return new PixelRect((width - w) / 2, (height - h) / 2, w, h);
    }

    /// <summary>
    /// A window pixel (origin top left, y down) as the game's screen sees it: relative to the
    /// viewport, origin bottom left, y up. Points beyond the viewport come out beyond its size.
    /// </summary>
    public static Vector2 ToScreen(Vector2 windowPixel, PixelRect viewport) =>
        new(windowPixel.X - viewport.X, viewport.Bottom - windowPixel.Y);
}
