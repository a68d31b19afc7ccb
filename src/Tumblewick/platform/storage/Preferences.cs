using System.Globalization;
using System.Text.Json;

namespace Tumblewick.Platform;

/// <summary>
/// Persistent string preferences in one JSON file. Every flush writes a temporary file of its
/// own, syncs it and renames it over the old one, so a crash mid-write leaves the old or the new
/// state. A file that cannot be parsed, or is too large to be a preference file, is moved aside
/// (never overwritten) and the store starts empty; a file that exists but may not be read is left
/// where it is and never written over. An entry that is not a string is skipped, the others kept.
/// A symbolic link at the file's place is kept: writes go through it to the file it names.
/// </summary>
public sealed class Preferences
{
    /// <summary>Larger than any profile the game writes by far; such a file is not parsed.</summary>
    public const long MaxFileBytes = 8L * 1024 * 1024;

    private const string TempMarker = ".tmp";

    private readonly Dictionary<string, string> values = new(StringComparer.Ordinal);
    private readonly Func<string, Stream> openRead;
    private byte[]? loadedBytes;
    private bool dirty;

    public Preferences(string filePath) : this(filePath, null) { }

    /// <summary>The file is opened through <paramref name="openRead"/> (tests stand in for a refusing disk).</summary>
    internal Preferences(string filePath, Func<string, Stream>? openRead)
    {
        FilePath = filePath;
        this.openRead = openRead ?? (static p => new FileStream(p, FileMode.Open, FileAccess.Read, FileShare.Read));
        Load();
    }

    private Preferences()
    {
        FilePath = null;
        openRead = static p => throw new InvalidOperationException();
    }

    /// <summary>A store that lives in memory only (before the data folder is known, and in tests).</summary>
    public static Preferences InMemory() => new();

    /// <summary>The file, or null for an in-memory store.</summary>
    public string? FilePath { get; }

    /// <summary>Where an unreadable file was moved at start, or null.</summary>
    public string? SetAsidePath { get; private set; }

    /// <summary>What the start found wrong with the file and did about it, in one line; null when all was well.</summary>
    public string? LoadNotice { get; private set; }

    /// <summary>Where <see cref="KeepLoadedCopy"/> kept the file as it was found, or null.</summary>
    public string? KeptCopyPath { get; private set; }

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
        WriteAtomically(TargetPath(), overwrite: true, stream =>
        {
            using var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
            w.WriteStartObject();
            foreach (var (k, v) in values) w.WriteString(k, v);
            w.WriteEndObject();
        });
        dirty = false;
    }

    /// <summary>
    /// Keeps the file exactly as this store found it, beside it as "name.label-time", before the
    /// caller writes over something in it that may still matter to the player. Done once per
    /// store; later calls return the first copy. Null when there is no such file (nothing was read).
    /// Throws when the disk refuses.
    /// </summary>
    public string? KeepLoadedCopy(string label)
    {
        if (KeptCopyPath != null || loadedBytes == null || FilePath == null) return KeptCopyPath;
        var bytes = loadedBytes;
        var target = FreeName(TargetPath() + "." + label + "-" + Stamp());
        WriteAtomically(target, overwrite: false, stream => stream.Write(bytes));
        KeptCopyPath = target;
        return target;
    }

    /// <summary>
    /// Removes temporary files that a crashed run left beside the file (and beside the file a link
    /// names). Only the process that owns the data folder may call this: another's are in use.
    /// </summary>
    public static void RemoveStaleTemporaries(string filePath)
    {
        RemoveTemporariesOf(filePath);
        var target = ResolveTarget(filePath);
        if (target != filePath) RemoveTemporariesOf(target);
    }

    private static void RemoveTemporariesOf(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".";
            var name = Path.GetFileName(path);
            if (!Directory.Exists(dir)) return;
            foreach (var f in Directory.EnumerateFiles(dir, name + TempMarker + "*"))
            {
                var n = Path.GetFileName(f);
                if (n == name + TempMarker || n.StartsWith(name + TempMarker + "-", StringComparison.Ordinal))
                    File.Delete(f);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Writes through a temporary file with a name no other writer uses, synced before it is
    /// renamed into place, so a reader sees the old file or the whole new one.
    /// </summary>
    public static void WriteAtomically(string target, bool overwrite, Action<Stream> write)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(target)) ?? ".";
        Directory.CreateDirectory(dir);
        var tmp = target + TempMarker + "-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "-" + Convert.ToHexStringLower(Guid.NewGuid().ToByteArray(), 0, 6);
        try
        {
            using (var stream = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                write(stream);
                stream.Flush(flushToDisk: true);
            }
            File.Move(tmp, target, overwrite);
        }
        catch
        {
            try { File.Delete(tmp); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>The file the data lives in: the file itself, or the one a symbolic link at its place names.</summary>
    private string TargetPath() => ResolveTarget(FilePath!);

    private static string ResolveTarget(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (info.LinkTarget == null) return path;
            return info.ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A loop of links, or a link that cannot be followed: the write replaces the link itself.
            return path;
        }
    }

    private void Load()
    {
        values.Clear();
        if (FilePath == null) return;
        // Something that is not a file in its place holds no preferences; writing will say it cannot.
        if (Directory.Exists(FilePath)) return;

        byte[] bytes;
        try
        {
            using var stream = openRead(FilePath);
            long size = stream.CanSeek ? stream.Length : -1;
            bytes = size > MaxFileBytes ? [] : ReadAtMost(stream, MaxFileBytes + 1);
            if (size > MaxFileBytes || bytes.Length > MaxFileBytes)
            {
                stream.Dispose();
                SetAside((size > 0 ? "it is " + size + " bytes, over" : "it is over") + " the " + MaxFileBytes / (1024 * 1024) + " MB a preference file may have");
                return;
            }
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return;
        }
        catch (UnauthorizedAccessException e)
        {
            // The file is there and may well be whole: only this process may not read it.
            ReadOnly = true;
            LoadNotice = "cannot read " + FilePath + " (" + e.Message + "); it is left as it is, and this run plays on without saving";
            return;
        }
        catch (IOException e)
        {
            SetAside(e.Message);
            return;
        }
        var problem = Parse(bytes);
        if (problem != null) SetAside(problem);
        else loadedBytes = bytes;
    }

    private static byte[] ReadAtMost(Stream stream, long limit)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int n;
        while (buffer.Length < limit && (n = stream.Read(chunk, 0, (int)Math.Min(chunk.Length, limit - buffer.Length))) > 0)
            buffer.Write(chunk, 0, n);
        return buffer.ToArray();
    }

    /// <summary>Fills the store from the file's bytes; the reason it cannot, or null.</summary>
    private string? Parse(byte[] bytes)
    {
        if (bytes.Length == 0) return "it is empty";
        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return "it is not a JSON object";
            foreach (var p in doc.RootElement.EnumerateObject())
                if (p.Value.ValueKind == JsonValueKind.String) values[p.Name] = p.Value.GetString()!;
            return null;
        }
        catch (Exception e) when (e is JsonException or ArgumentException)
        {
            values.Clear();
            return "it is not valid JSON";
        }
    }

    private void SetAside(string reason)
    {
        if (FilePath == null) return;
        // Through a link, the data is moved and the link stays for the fresh file.
        var source = TargetPath();
        var target = FreeName(source + ".unreadable-" + Stamp());
        try
        {
            File.Move(source, target);
            SetAsidePath = target;
            LoadNotice = "cannot read " + FilePath + " (" + reason + "); it was moved to " + target + " and the game starts fresh";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Cannot move it: leave it untouched and run without saving over it.
            SetAsidePath = null;
            ReadOnly = true;
            LoadNotice = "cannot read " + FilePath + " (" + reason + ") nor move it aside (" + e.Message + "); it is left as it is, and this run plays on without saving";
        }
    }

    private static string Stamp() => DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);

    private static string FreeName(string wanted)
    {
        var name = wanted;
        for (int i = 1; File.Exists(name); i++) name = wanted + "-" + i;
        return name;
    }

    /// <summary>Flushing is skipped for the rest of the run, to keep a file this store could not take in.</summary>
    public bool ReadOnly { get; private set; }

    /// <summary>From now on nothing is written: the file must stay as it is (the caller says why).</summary>
    public void StopWriting() => ReadOnly = true;

    /// <summary>Flush unless read-only; the player's file is never replaced by a store that could not read it.</summary>
    public void FlushSafely()
    {
        if (!ReadOnly) Flush();
    }
}
