using System.Text;
using Tumblewick.Platform;

namespace Tumblewick;

/// <summary>
/// Reads a build table: UTF-8 text, lines split at line feeds only, fields at "|", no
/// quoting and no trimming; empty lines are skipped.
/// </summary>
public static class CSVReader
{
    public static List<List<string>> ReadCSVData(string resPath, int startLine)
    {
        var bytes = Engine.Current?.Resources.LoadBytes(resPath, ".txt")
                    ?? throw new TableError("table " + resPath + " is missing from the build");
        return Parse(Encoding.UTF8.GetString(bytes), startLine);
    }

    /// <summary>The rows of <paramref name="text"/> from line <paramref name="startLine"/> on.</summary>
    public static List<List<string>> Parse(string text, int startLine)
    {
        var rows = new List<List<string>>();
        var lines = text.Split('\n');
        for (int i = Math.Max(0, startLine); i < lines.Length; i++)
        {
            if (lines[i].Length == 0) continue;
            rows.Add(new List<string>(lines[i].Split('|')));
        }
        return rows;
    }
}
