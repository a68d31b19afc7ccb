using System.Buffers;
using System.Text.Unicode;
using Tumblewick.Platform;

namespace Tumblewick;

/// <summary>
/// Reads a build table: UTF-8 text, lines split at line feeds only, fields at "|", no
/// quoting and no trimming; empty lines are skipped.
/// </summary>
public static class CSVReader
{
    public static List<List<string>> ReadCSVData(string resPath, int startLine) => ReadCSVData(resPath, startLine, null);

    /// <param name="lineNumbers">when given, receives each row's line number in the file (the first line is 1)</param>
    public static List<List<string>> ReadCSVData(string resPath, int startLine, List<int>? lineNumbers)
    {
        var bytes = Engine.Current?.Resources.LoadBytes(resPath, ".txt")
                    ?? throw new TableError(FileOf(resPath) + ": missing or unreadable");
        return Parse(Decode(resPath, bytes), startLine, lineNumbers);
    }

    /// <summary>Where the table <paramref name="resPath"/> is looked for, to name it in a message.</summary>
    public static string FileOf(string resPath)
    {
        var root = Engine.Current?.Resources.AssetsRoot;
        var file = resPath + ".txt";
        return root == null ? file : Path.Combine(root, file);
    }

    /// <summary>
    /// The table's text. A file cut short may end inside a character: that piece is dropped
    /// (the cut row shows up as a short row). Binary data and text in another encoding are
    /// refused rather than shown as garbage.
    /// </summary>
    private static string Decode(string resPath, byte[] bytes)
    {
        int nul = Array.IndexOf(bytes, (byte)0);
        if (nul >= 0) throw new TableError(FileOf(resPath) + ": not a text table (binary data at line " + LineAt(bytes, nul) + ")");
        var chars = new char[bytes.Length];
        var status = Utf8.ToUtf16(bytes, chars, out int read, out int written, replaceInvalidSequences: false, isFinalBlock: false);
        if (status == OperationStatus.InvalidData)
            throw new TableError(FileOf(resPath) + ": not UTF-8 text (line " + LineAt(bytes, read) + ")");
        return new string(chars, 0, written);
    }

    private static int LineAt(byte[] bytes, int offset) => bytes.AsSpan(0, offset).Count((byte)'\n') + 1;

    /// <summary>The rows of <paramref name="text"/> from line <paramref name="startLine"/> on.</summary>
    public static List<List<string>> Parse(string text, int startLine, List<int>? lineNumbers = null)
    {
        var rows = new List<List<string>>();
        lineNumbers?.Clear();
        var lines = text.Split('\n');
        for (int i = Math.Max(0, startLine); i < lines.Length; i++)
        {
            if (lines[i].Length == 0) continue;
            rows.Add(new List<string>(lines[i].Split('|')));
            lineNumbers?.Add(i + 1);
        }
        return rows;
    }
}
