/*
 * Checks the exported history by parsing it again, and checks that the exported bytes reach their
 * target without replacing it. The text tests build records with Game, pass them to
 * HistoryCsv.Write and compare cells from ReadBack, so quoting is already undone when a cell is
 * compared. The export test works on real files in a temporary directory, with a symbolic link
 * and, on Linux, a named pipe.
 */
using System.Globalization;
using System.Text;

namespace Tumblewick.Tests;

/// <summary>The history as a spreadsheet reads it: read back here by a strict comma-separated reader.</summary>
[SharesNoState]
public class HistoryCsvTests
{
    /// <summary>Fields of each line as a spreadsheet takes them: quotes around a field, doubled inside it; CR LF ends a record.</summary>
    private static List<string[]> ReadBack(string text)
    {
        var rows = new List<string[]>();
        var row = new List<string>();
        var field = new StringBuilder();
        bool quoted = false;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            // Inside quotes, commas and line breaks are plain data. Two quotes in a row stand for
            // one and the index skips the second, so "a""b" reads as a"b; a single quote ends the
            // quoted part.
            if (quoted)
            {
                if (c == '"' && i + 1 < text.Length && text[i + 1] == '"') { field.Append('"'); i++; }
                else if (c == '"') quoted = false;
                else field.Append(c);
            }
            else if (c == '"' && field.Length == 0) quoted = true;
            else if (c == ',') { row.Add(field.ToString()); field.Clear(); }
            else if (c == '\r' && i + 1 < text.Length && text[i + 1] == '\n')
            {
                row.Add(field.ToString());
                field.Clear();
                // ToArray copies the fields, so clearing the reused row below does not empty the
                // stored record.
                rows.Add(row.ToArray());
                row.Clear();
                i++;
            }
            else
            {
                // Reached by a quote in the middle of an unquoted field, a line feed alone or a
                // carriage return without its line feed. Each would be read differently from one
                // spreadsheet to another, so the reader refuses them.
                Assert.False(c is '"' or '\r' or '\n', $"a bare {(int)c} at {i} outside quotes");
                field.Append(c);
            }
        }
        Assert.False(quoted, "a quote left open");
        // A CR LF empties both the field and the row, so anything left here is a record that was
        // never closed.
        Assert.True(field.Length == 0 && row.Count == 0, "the last record has no line end");
        return rows;
    }

    /// <summary>
    /// A game with balls left at 0 is expected to give an empty last cell, not "0".
    /// </summary>
    private static DataRecords Game(string date, float time, long score, int balls = 0) =>
        new() { dateStr = date, speedTim = time, score = score, balls = balls };

    [Fact]
    public void One_row_per_game_newest_first_with_iso_dates_and_invariant_numbers_whatever_the_culture()
    {
        // German formatting uses a decimal comma, so a number written with the current culture
        // would come out as 754,6 and split into two cells. The finally block restores the culture
        // even when an assertion fails, so it does not leak into later work on this thread.
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            var text = HistoryCsv.Write([Game("2026-05-06 21:37", 754.56f, 1_234_567, 41), Game("2026-01-02 08:05", 59f, 800)], out int asStored);

            Assert.Equal(0, asStored);
            var rows = ReadBack(text);
            Assert.Equal(HistoryCsv.HEADER.Split(','), rows[0]);
            // 754.56 seconds is rounded to one decimal, the score has no group separators, and the
            // space in the stored date becomes the ISO "T".
            Assert.Equal(["1", "2026-05-06T21:37", "754.6", "1234567", "41"], rows[1]);
            Assert.Equal(["2", "2026-01-02T08:05", "59.0", "800", ""], rows[2]);
            Assert.Equal(3, rows.Count);
            Assert.Equal(DateTime.Parse(rows[1][1], CultureInfo.InvariantCulture), new DateTime(2026, 5, 6, 21, 37, 0));
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void An_empty_history_is_the_header_alone() =>
        Assert.Equal(HistoryCsv.HEADER + "\r\n", HistoryCsv.Write([], out _));

    // A date edited by hand goes out as it was stored, quoted where it must be and never as a formula.
    [Theory]
    [InlineData("yesterday", "yesterday")]
    [InlineData("6 May, 2026", "6 May, 2026")]
    [InlineData("the \"big\" one", "the \"big\" one")]
    [InlineData("two\nlines", "two\nlines")]
    [InlineData("=HYPERLINK(\"http://x\")", "'=HYPERLINK(\"http://x\")")]
    [InlineData("+1", "'+1")]
    [InlineData("-1,5", "'-1,5")]
    [InlineData("@SUM(A1)", "'@SUM(A1)")]
    [InlineData("", "")]
    public void Dates_not_in_the_games_form_are_kept_as_text_a_spreadsheet_shows_as_is(string stored, string cell)
    {
        var text = HistoryCsv.Write([Game(stored, 10f, 5)], out int asStored);

        // asStored counts the dates that could not be turned into ISO form; the empty date counts
        // as well.
        Assert.Equal(1, asStored);
        var rows = ReadBack(text);
        Assert.Equal(2, rows.Count);
        // ReadBack has removed the quoting, so the only change left to see is the apostrophe
        // before =, +, - or @. "-1,5" needs both: the apostrophe against being taken as a formula
        // and quotes around its comma.
        Assert.Equal(["1", cell, "10.0", "5", ""], rows[1]);
    }

    /// <summary>
    /// Not-a-number, infinite and negative times become 0.0. The last two cases are ordinary
    /// rounding to one decimal: 0.04 goes down to 0.0 and 3599.96 up to 3600.0.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, "0.0")]
    [InlineData(float.PositiveInfinity, "0.0")]
    [InlineData(-3f, "0.0")]
    [InlineData(0.04f, "0.0")]
    [InlineData(3599.96f, "3600.0")]
    public void Play_times_the_store_cannot_vouch_for_go_out_as_plain_numbers(float seconds, string cell) =>
        Assert.Equal(cell, ReadBack(HistoryCsv.Write([Game("2026-01-02 08:05", seconds, 1)], out _))[1][2]);

    [Fact]
    public async Task An_export_writes_through_a_link_and_into_a_pipe_and_leaves_each_what_it_was()
    {
        var dir = Directory.CreateTempSubdirectory("tw-export-").FullName;
        try
        {
            var file = Path.Combine(dir, "real.csv");
            File.WriteAllText(file, "old");
            var link = Path.Combine(dir, "link.csv");
            File.CreateSymbolicLink(link, file);
            ExportFiles.Write(link, "new"u8.ToArray());
            // The link must still point at the file: writing a new file over the link's own name
            // would leave the old text in real.csv.
            Assert.Equal(file, new FileInfo(link).LinkTarget);
            Assert.Equal("new", File.ReadAllText(file));

            if (!OperatingSystem.IsLinux()) return;
            // As `--export-history /dev/stdout` into a pipe: a rename would leave a plain file there.
            var fifo = Path.Combine(dir, "pipe");
            // The pipe has to exist before the reader opens it, hence the wait for mkfifo to end.
            using (var mk = System.Diagnostics.Process.Start("mkfifo", [fifo])) mk.WaitForExit();
            // Opening a named pipe blocks until the other end is opened too, so the reader must
            // run on another thread before the write starts.
            var read = Task.Run(() => File.ReadAllText(fifo));
            ExportFiles.Write(fifo, "place,ended\r\n"u8.ToArray());
            // The time limit turns a reader that never sees the end of the data into a failed test
            // instead of a hanging run.
            Assert.Equal("place,ended\r\n", await read.WaitAsync(TimeSpan.FromSeconds(20)));
            using var kind = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("stat", ["-c", "%F", fifo]) { RedirectStandardOutput = true })!;
            Assert.Equal("fifo", kind.StandardOutput.ReadToEnd().Trim());
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
