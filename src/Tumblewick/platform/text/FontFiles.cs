using System.ComponentModel;
using System.Diagnostics;
using System.IO.MemoryMappedFiles;

namespace Tumblewick.Platform;

/// <summary>
/// Finds a font file the window backend can load that covers Chinese, Japanese and Korean along
/// with ASCII, Latin-1, Cyrillic and basic Greek. Noto Sans CJK has all of them (though not Latin
/// Extended-A: Polish, Czech or Turkish letters need a second font); Debian ships it only as
/// collections, so the chosen face is extracted once into the user's cache folder, which every
/// data folder shares. Where that can't be written the face is extracted into memory at each start.
/// </summary>
public static class FontFiles
{
    private const string Family = "Noto Sans CJK SC";
    private static readonly TimeSpan FcMatchTimeout = TimeSpan.FromSeconds(2);

    /// <summary>Where distributions put the family when fontconfig can't be asked.</summary>
    private static readonly string[] KnownPaths =
    [
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/opentype/noto/NotoSansCJKsc-Regular.otf",
        "/usr/share/fonts/noto-cjk/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/google-noto-cjk/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Medium.ttc",
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Bold.ttc",
    ];

    private static readonly string[] KnownBoldPaths =
    [
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Bold.ttc",
        "/usr/share/fonts/opentype/noto/NotoSansCJKsc-Bold.otf",
        "/usr/share/fonts/noto-cjk/NotoSansCJK-Bold.ttc",
        "/usr/share/fonts/google-noto-cjk/NotoSansCJK-Bold.ttc",
    ];

    /// <summary>
    /// The user's cache folder for <paramref name="appName"/>: $XDG_CACHE_HOME/appName, else
    /// ~/.cache/appName; null when neither names a folder (a relative path would land wherever the program was started).
    /// </summary>
    public static string? DefaultCacheDir(string appName)
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, appName);
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.IsPathRooted(home) ? Path.Combine(home, ".cache", appName) : null;
    }

    /// <summary>
    /// A loadable .otf/.ttf face with CJK coverage, a collection face extracted into
    /// <paramref name="cacheDir"/> when needed (or held in memory when that can't be written); null
    /// when none is usable, so the caller keeps the built-in font. Problems with font files or the
    /// cache are reported to <paramref name="log"/>, never thrown. Without a cache folder (null) a
    /// collection face is always held in memory.
    /// </summary>
    public static UiFont? FindUiFont(string? cacheDir, Action<string>? log = null) => Find(cacheDir, log, bold: false);

    /// <summary>
    /// The bold face of the same family, found and kept the same way; null (said to
    /// <paramref name="log"/>) when there is none, so bold text is drawn from the regular face.
    /// </summary>
    public static UiFont? FindBoldUiFont(string? cacheDir, Action<string>? log = null) => Find(cacheDir, log, bold: true);

    private static UiFont? Find(string? cacheDir, Action<string>? log, bool bold)
    {
        var tried = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (path, faceHint) in Candidates(log, bold))
        {
            if (!tried.Add(path) || !File.Exists(path)) continue;
            var usable = Prepare(path, cacheDir, faceHint, log);
            if (usable != null) return usable;
        }
        log?.Invoke(bold
            ? $"fonts: no bold {Family} found; bold text is drawn twice over in the regular face"
            : $"fonts: no usable {Family} found; keeping the built-in font");
        return null;
    }

    private static IEnumerable<(string Path, int FaceHint)> Candidates(Action<string>? log, bool bold)
    {
        var matched = AskFontconfig(log, bold);
        if (matched != null) yield return matched.Value;
        foreach (var path in bold ? KnownBoldPaths : KnownPaths) yield return (path, -1);
    }

    /// <summary>
    /// fontconfig always answers with something; only a Noto CJK answer counts, since a Latin-only
    /// substitute would be no better than the built-in font.
    /// </summary>
    private static (string, int)? AskFontconfig(Action<string>? log, bool bold)
    {
        var info = new ProcessStartInfo("fc-match")
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            CreateNoWindow = true,
        };
        info.ArgumentList.Add("-f");
        info.ArgumentList.Add("%{file}\n%{index}\n%{family}\n%{style}\n");
        info.ArgumentList.Add(bold ? Family + ":style=Bold" : Family);

        string output;
        try
        {
            using var process = Process.Start(info);
            if (process == null) return null;
            process.StandardInput.Close();
            var stdout = process.StandardOutput.ReadToEndAsync();
            _ = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(FcMatchTimeout) || !stdout.Wait(FcMatchTimeout))
            {
                try { process.Kill(entireProcessTree: true); }
                catch (InvalidOperationException) { }
                catch (Win32Exception) { }
                log?.Invoke("fonts: fc-match timed out");
                return null;
            }
            if (process.ExitCode != 0) return null;
            output = stdout.Result;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException or PlatformNotSupportedException or AggregateException)
        {
            return null; // no fontconfig on this machine
        }

        var lines = output.Split('\n');
        if (lines.Length < 3 || lines[0].Length == 0) return null;
        if (!lines[2].Contains("CJK", StringComparison.OrdinalIgnoreCase) ||
            !lines[2].Contains("Noto", StringComparison.OrdinalIgnoreCase))
            return null;
        // Asked for bold, fontconfig still answers with the regular face when that is all there is.
        if (bold && (lines.Length < 4 || !lines[3].Contains("Bold", StringComparison.OrdinalIgnoreCase))) return null;
        return (lines[0], int.TryParse(lines[1], out int index) ? index : -1);
    }

    /// <summary>
    /// Turns one candidate file into a loadable font: a single-face font as it is, a collection
    /// through the cache, or from memory when the cache can't be written. Null, with a reason
    /// logged, when the file can't serve.
    /// </summary>
    internal static UiFont? Prepare(string fontPath, string? cacheDir, int faceHint, Action<string>? log)
    {
        try
        {
            using var mapped = new MappedFile(fontPath);
            var data = mapped.Span;

            if (!TtcExtractor.IsCollection(data))
            {
                string ext = Path.GetExtension(fontPath);
                if (!ext.Equals(".otf", StringComparison.OrdinalIgnoreCase) && !ext.Equals(".ttf", StringComparison.OrdinalIgnoreCase))
                    throw new InvalidDataException($"'{ext}' files can't be loaded by name");
                if (!HasOutlines(TtcExtractor.TableTags(data)))
                    throw new InvalidDataException("no outlines the loader can draw");
                return UiFont.FromFile(fontPath);
            }

            int face = PickFace(data, faceHint);
            if (face < 0) throw new InvalidDataException("no face has outlines the loader can draw");
            var tags = TtcExtractor.FaceTableTags(data, face);
            long expected = TtcExtractor.ExtractedSize(data, face);
            string name = CacheName(fontPath, TtcExtractor.FaceFamilyName(data, face), face, tags);
            string inMemory = $"it is read from {fontPath} into memory at each start";
            if (cacheDir == null)
            {
                log?.Invoke($"fonts: no cache folder to keep the interface font in (neither XDG_CACHE_HOME nor HOME names one); {inMemory}");
                return UiFont.FromMemory(TtcExtractor.ExtractFace(data, face), Path.GetExtension(name));
            }
            string target = Path.Combine(cacheDir, name);

            if (IsCachedCopy(target, expected, tags.Count)) return UiFont.FromFile(target);
            var bytes = TtcExtractor.ExtractFace(data, face);
            try
            {
                WriteAtomically(cacheDir, target, bytes);
                return UiFont.FromFile(target);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log?.Invoke($"fonts: cannot keep the interface font in {cacheDir} ({e.Message}); {inMemory}");
                return UiFont.FromMemory(bytes, Path.GetExtension(target));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException
                                      or ArgumentException or NotSupportedException)
        {
            log?.Invoke($"fonts: {fontPath}: {e.Message}");
            return null;
        }
    }

    /// <summary>The simplified-Chinese face first (its Latin and Cyrillic are the same in every face), proportional over mono.</summary>
    private static int PickFace(ReadOnlySpan<byte> collection, int faceHint)
    {
        int best = -1, bestScore = -1;
        int count = TtcExtractor.FaceCount(collection);
        for (int i = 0; i < count; i++)
        {
            if (!HasOutlines(TtcExtractor.FaceTableTags(collection, i))) continue;
            var words = (TtcExtractor.FaceFamilyName(collection, i) ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries);
            int score = (words.Contains("SC") ? 4 : 0) + (words.Contains("Mono") ? 0 : 2) + (i == faceHint ? 1 : 0);
            if (score > bestScore) (best, bestScore) = (i, score);
        }
        return best;
    }

    /// <summary>A character map plus TrueType or CFF outlines; variable CFF2 faces are beyond the loader.</summary>
    private static bool HasOutlines(IReadOnlyList<string> tags) =>
        tags.Contains("cmap") && (tags.Contains("CFF ") || (tags.Contains("glyf") && tags.Contains("loca")));

    /// <summary>E.g. NotoSansCJK-Regular.ttc, face "Noto Sans CJK SC" → NotoSansCJKSC-Regular.otf.</summary>
    internal static string CacheName(string sourcePath, string? family, int face, IReadOnlyList<string> tags)
    {
        string stem = Clean(Path.GetFileNameWithoutExtension(sourcePath));
        int dash = stem.LastIndexOf('-');
        string style = dash >= 0 ? stem[dash..] : "";
        string label = Clean(family ?? "");
        string name = label.Length > 0 ? label + style : $"{stem}-{face}";
        return name + (tags.Contains("CFF ") ? ".otf" : ".ttf");

        static string Clean(string s) => new(s.Where(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_').ToArray());
    }

    /// <summary>The cache is written only by rename, so a file of the right size with a sane header is a finished copy.</summary>
    private static bool IsCachedCopy(string path, long expectedSize, int tableCount)
    {
        try
        {
            var file = new FileInfo(path);
            if (!file.Exists || file.Length != expectedSize) return false;
            Span<byte> header = stackalloc byte[12];
            using var stream = file.OpenRead();
            stream.ReadExactly(header);
            return !TtcExtractor.IsCollection(header) && (header[4] << 8 | header[5]) == tableCount;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static void WriteAtomically(string dir, string target, byte[] bytes)
    {
        Directory.CreateDirectory(dir);
        string temp = Path.Combine(dir, $".{Path.GetFileName(target)}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, target, overwrite: true);
        }
        finally
        {
            try { File.Delete(temp); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>Read-only view of a whole file: a collection is tens of megabytes and only a few kilobytes are read when the cache is warm.</summary>
    private sealed unsafe class MappedFile : IDisposable
    {
        private readonly MemoryMappedFile file;
        private readonly MemoryMappedViewAccessor view;
        private readonly byte* start;
        private readonly int length;

        public MappedFile(string path)
        {
            // The length comes from the handle that is mapped, so the view never outruns the file as opened.
            var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            try
            {
                long size = stream.Length;
                if (size == 0) throw new InvalidDataException("file is empty");
                if (size > int.MaxValue) throw new InvalidDataException($"file is {size} bytes, too large for a font");
                length = (int)size;
                file = MemoryMappedFile.CreateFromFile(stream, null, 0, MemoryMappedFileAccess.Read, HandleInheritability.None, leaveOpen: false);
            }
            catch
            {
                stream.Dispose();
                throw;
            }
            try
            {
                view = file.CreateViewAccessor(0, 0, MemoryMappedFileAccess.Read);
                byte* p = null;
                view.SafeMemoryMappedViewHandle.AcquirePointer(ref p);
                start = p + view.PointerOffset;
            }
            catch
            {
                view?.Dispose();
                file.Dispose();
                throw;
            }
        }

        public ReadOnlySpan<byte> Span => new(start, length);

        public void Dispose()
        {
            view.SafeMemoryMappedViewHandle.ReleasePointer();
            view.Dispose();
            file.Dispose();
        }
    }
}
