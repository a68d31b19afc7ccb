namespace Tumblewick.Platform;

/// <summary>
/// A picture by resource key: RGBA pixels made in code or read from a PNG. The window backend
/// turns it into a texture on first draw; the headless backend never does.
/// </summary>
public sealed class Picture
{
    public Picture(string key, int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
            throw new ArgumentException("Picture size and pixel data do not match.", nameof(rgba));
        Key = key;
        Width = width;
        Height = height;
        Pixels = rgba;
    }

    public string Key { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }

    /// <summary>The backend's texture, once made.</summary>
    internal object? Texture { get; set; }
}
