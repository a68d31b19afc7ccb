using System.Text.Json;

namespace Tumblewick.Platform;

/// <summary>
/// Persistent string preferences in one JSON file. Every flush writes a temporary file, syncs
/// it and renames it over the old one, so a crash mid-write leaves the old or the new state.
/// A file that cannot be read at all is moved aside (never overwritten) and the store starts
/// empty; an entry that is not a string is skipped, the others are kept.
/// </summary>
public sealed class Preferences
{
    private readonly Dictionary<string, string> values = new(StringComparer.Ordinal);
    private bool dirty;

    public Preferences(string filePath)
    {
        FilePath = filePath;
        Load();
    }

    private Preferences()
    {
        FilePath = null;
    }

    /// <summary>A store that lives in memory only (before the data folder is known, and in tests).</summary>
    public static Preferences InMemory() => new();

    /// <summary>The file, or null for an in-memory store.</summary>
    public string? FilePath { get; }

    /// <summary>Where an unreadable file was moved at start, or null.</summary>
    public string? SetAsidePath { get; private set; }

    public int Count => values.Count;

    public bool HasKey(string key) => values.ContainsKey(key);

    public string? GetString(string key) => values.TryGetValue(key, out var v) ? v : null;

    public void SetString(string key, string value)
    {
        values[key] = value;
        dirty = true;
    }

    public void DeleteKey(string key) => dirty |= values.Remove(key);

    public void DeleteAll()
    {
        dirty |= values.Count > 0;
        values.Clear();
    }

    /// <summary>Writes every change to disk now; throws when the disk refuses.</summary>
    public void Flush()
    {
        if (!dirty || FilePath == null) return;
        var dir = Path.GetDirectoryName(Path.GetFullPath(FilePath)) ?? ".";
        Directory.CreateDirectory(dir);
        var tmp = FilePath + ".tmp";
        using (var stream = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
            {
                w.WriteStartObject();
                foreach (var (k, v) in values) w.WriteString(k, v);
                w.WriteEndObject();
            }
            stream.Flush(flushToDisk: true);
        }
        File.Move(tmp, FilePath, overwrite: true);
        dirty = false;
    }

    private void Load()
    {
        values.Clear();
        if (FilePath == null) return;
        // A temporary file left by a crash is the unfinished write: the real file is intact.
        try { if (File.Exists(FilePath + ".tmp")) File.Delete(FilePath + ".tmp"); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }

        byte[] bytes;
        try
        {
            if (!File.Exists(FilePath)) return;
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SetAside();
            return;
        }
        if (!TryParse(bytes)) SetAside();
    }

    private bool TryParse(byte[] bytes)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return false;
            foreach (var p in doc.RootElement.EnumerateObject())
                if (p.Value.ValueKind == JsonValueKind.String) values[p.Name] = p.Value.GetString()!;
            return true;
        }
        catch (JsonException)
        {
            values.Clear();
            return false;
        }
        catch (ArgumentException)
        {
            values.Clear();
            return false;
        }
    }

    private void SetAside()
    {
        if (FilePath == null) return;
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var target = FilePath + ".unreadable-" + stamp;
        for (int i = 1; File.Exists(target); i++) target = FilePath + ".unreadable-" + stamp + "-" + i;
        try
        {
            File.Move(FilePath, target);
            SetAsidePath = target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Cannot move it: leave it untouched and run without saving over it.
            SetAsidePath = null;
            ReadOnly = true;
        }
    }

    /// <summary>The file could be neither read nor moved aside: flushing is skipped to keep it.</summary>
    public bool ReadOnly { get; private set; }

    /// <summary>Flush unless read-only; the player's file is never replaced by a store that could not read it.</summary>
    public void FlushSafely()
    {
        if (!ReadOnly) Flush();
    }
}
