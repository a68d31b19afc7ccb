namespace Tumblewick.Platform;

/// <summary>
/// An interface font ready for the window: a file to load by name, or, when it could not be
/// written anywhere, the face itself in memory, with the extension its format goes by (".otf", ".ttf").
/// </summary>
public sealed record UiFont(string? Path, byte[]? Data, string FileType)
{
    public static UiFont FromFile(string path) => new(path, null, System.IO.Path.GetExtension(path));

    public static UiFont FromMemory(byte[] data, string fileType) => new(null, data, fileType);
}
