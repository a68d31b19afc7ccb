namespace Tumblewick.Platform;

/// <summary>
/// Resources by key, the way the game names them ("prefabs/dot", "binaryData/localization",
/// "tex/5-1"): piece templates are factories registered by the scene code; text, bytes and
/// pictures come from generators registered in code or from files under the assets folder.
/// </summary>
public sealed class ResourceStore
{
    private readonly Dictionary<string, Func<Scene, GameObject>> templates = new();
    private readonly Dictionary<string, Func<string, Picture?>> pictureMakers = new();
    private readonly Dictionary<string, Picture> pictures = new();

    public ResourceStore(string assetsRoot) => AssetsRoot = assetsRoot;

    public string AssetsRoot { get; }

    /// <summary>Registers the factory that builds a template's copy (inactive, at the scene root).</summary>
    public void RegisterTemplate(string key, Func<Scene, GameObject> factory) => templates[key] = factory;

    public bool HasTemplate(string key) => templates.ContainsKey(key);

    /// <summary>A fresh inactive copy of the template, or null when no template has that key.</summary>
    public GameObject? Instantiate(string key, Scene scene)
    {
        if (!templates.TryGetValue(key, out var factory)) return null;
        var go = factory(scene);
        if (go.activeSelf) go.SetActive(false);
        return go;
    }

    /// <summary>Text of "assets/{key}.txt" (or the key itself when it has an extension), or null.</summary>
    public string? LoadText(string key)
    {
        var bytes = LoadBytes(key, ".txt");
        return bytes == null ? null : System.Text.Encoding.UTF8.GetString(bytes).TrimStart('\uFEFF');
    }

    public byte[]? LoadBytes(string key, string defaultExtension = ".bytes")
    {
        var path = PathFor(key, defaultExtension);
        if (path == null) return null;
        try { return File.ReadAllBytes(path); }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    /// <summary>Full path of a file resource, or null when the key would leave the assets folder or is missing.</summary>
    public string? PathFor(string key, string defaultExtension)
    {
        if (string.IsNullOrEmpty(key) || key.Contains('\0')) return null;
        var rel = Path.HasExtension(key) ? key : key + defaultExtension;
        var root = Path.GetFullPath(AssetsRoot);
        var full = Path.GetFullPath(Path.Combine(root, rel));
        if (!full.StartsWith(root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        return File.Exists(full) ? full : null;
    }

    /// <summary>The files of an assets folder (sorted by name), or none when it is missing.</summary>
    public IReadOnlyList<string> ListFolder(string folder)
    {
        if (folder.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(folder)) return [];
        var dir = Path.Combine(AssetsRoot, folder);
        if (!Directory.Exists(dir)) return [];
        var files = Directory.GetFiles(dir);
        Array.Sort(files, StringComparer.Ordinal);
        return files;
    }

    /// <summary>Pictures whose key starts with <paramref name="prefix"/> are made by <paramref name="maker"/>.</summary>
    public void RegisterPictureMaker(string prefix, Func<string, Picture?> maker) => pictureMakers[prefix] = maker;

    public void AddPicture(Picture p) => pictures[p.Key] = p;

    /// <summary>A picture by key (cached); null when nothing makes it.</summary>
    public Picture? LoadPicture(string key)
    {
        if (pictures.TryGetValue(key, out var cached)) return cached;
        Picture? made = null;
        foreach (var (prefix, maker) in pictureMakers)
        {
            if (!key.StartsWith(prefix, StringComparison.Ordinal)) continue;
            made = maker(key);
            if (made != null) break;
        }
        if (made != null) pictures[key] = made;
        return made;
    }
}
