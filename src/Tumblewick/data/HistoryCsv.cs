using System.Globalization;
using System.Text;

namespace Tumblewick;

/// <summary>
/// The history as a comma-separated table a spreadsheet opens: a header, then one row per kept
/// game, newest first. Dates are ISO 8601 local times, numbers invariant (a dot for decimals, no
/// grouping), fields quoted only where they must be, lines ended by CR LF.
/// </summary>
public static class HistoryCsv
{
    public const string HEADER = "place,ended,play_seconds,score,balls";

    private const string STORED_DATE = "yyyy-MM-dd HH:mm";

    /// <summary>The table of <paramref name="records"/>; <paramref name="datesAsStored"/> counts dates that were not in the game's own form and went out as stored.</summary>
    public static string Write(IReadOnlyList<DataRecords> records, out int datesAsStored)
    {
        datesAsStored = 0;
        var sb = new StringBuilder(HEADER.Length + 48 * records.Count);
        sb.Append(HEADER).Append("\r\n");
        for (int i = 0; i < records.Count; i++)
        {
            var r = records[i];
            sb.Append((i + 1).ToString(CultureInfo.InvariantCulture)).Append(',');
            if (DateTime.TryParseExact(r.dateStr, STORED_DATE, CultureInfo.InvariantCulture, DateTimeStyles.None, out var ended))
                sb.Append(ended.ToString("yyyy-MM-dd'T'HH:mm", CultureInfo.InvariantCulture));
            else
            {
                datesAsStored++;
                sb.Append(Field(r.dateStr));
            }
            sb.Append(',');
            float t = float.IsFinite(r.speedTim) && r.speedTim > 0f ? r.speedTim : 0f;
            sb.Append(Math.Round(t, 1).ToString("0.0", CultureInfo.InvariantCulture)).Append(',');
            sb.Append(r.score.ToString(CultureInfo.InvariantCulture)).Append(',');
            if (r.balls > 0) sb.Append(r.balls.ToString(CultureInfo.InvariantCulture));
            sb.Append("\r\n");
        }
        return sb.ToString();
    }

    /// <summary>
    /// A text field: quoted (inner quotes doubled) when it holds a comma, a quote or a line break,
    /// and, when it starts like a formula, led by an apostrophe so a spreadsheet shows it as text.
    /// </summary>
    public static string Field(string text)
    {
        if (text.Length > 0 && text[0] is '=' or '+' or '-' or '@' or '\t' or '\r') text = "'" + text;
        if (text.AsSpan().IndexOfAny(",\"\r\n") < 0) return text;
        return "\"" + text.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"";
    }

    /// <summary>Writes the table to <paramref name="path"/> whole; says on stderr when dates went out as stored. Throws when the disk refuses.</summary>
    public static void WriteFile(string path, IReadOnlyList<DataRecords> records)
    {
        var text = Write(records, out int asStored);
        ExportFiles.Write(path, new UTF8Encoding(false).GetBytes(text));
        if (asStored > 0)
            Notice.Line(asStored.ToString(CultureInfo.InvariantCulture) + " date(s) in the history are not in the game's own form and were written to " + path + " as stored");
    }
}
