using System.Text;
using Tumblewick.Platform;

namespace Tumblewick.Tests;

/// <summary>An engine over a scratch assets folder, for tables written by the test.</summary>
internal sealed class ScratchAssets : IDisposable
{
    public ScratchAssets()
    {
        Root = KeptStore.TempDir("assets");
        Engine = new Engine(new HeadlessBackend(), assetsRoot: Root);
    }

    public string Root { get; }
    public Engine Engine { get; }

    /// <summary>Writes the resource <paramref name="key"/> (no extension) as UTF-8, exactly as given.</summary>
    public void Table(string key, string text) => Bytes(key, Encoding.UTF8.GetBytes(text));

    /// <summary>Writes the resource <paramref name="key"/> (no extension) byte for byte.</summary>
    public void Bytes(string key, byte[] bytes)
    {
        var path = FileOf(key);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>Where the table <paramref name="key"/> lives, as messages name it.</summary>
    public string FileOf(string key) => Path.Combine(Root, key + ".txt");

    /// <summary>Puts the fixture file <paramref name="name"/> in place of the table <paramref name="key"/>; null leaves no table.</summary>
    public void Fixture(string key, string? name)
    {
        var path = FileOf(key);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        if (name == null) File.Delete(path);
        else File.Copy(Path.Combine(AppContext.BaseDirectory, "data", "tables", name), path, overwrite: true);
    }

    public void Dispose()
    {
        Engine.Dispose();
        KeptStore.Remove(Root);
    }
}
