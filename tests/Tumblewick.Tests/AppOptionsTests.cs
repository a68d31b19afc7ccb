/*
 * Checks how AppOptions.Parse turns a command line into option values or a refusal, calling the
 * parser directly without starting the program. Most tests write the command line as one string,
 * which Split cuts into arguments. Good then demands a parsed result and hands it back for
 * inspection, while AssertRefused demands a null result with a one-line reason. Arguments that are
 * empty or contain a space are passed as ready-made arrays, because Split would drop or divide
 * them.
 */
namespace Tumblewick.Tests;

[SharesNoState]
public class AppOptionsTests
{
    /// <summary>
    /// Parse reports failure by returning null and putting the reason in error, so a success must
    /// give both a result and a null error. The null check comes first so that an unexpected
    /// refusal shows its reason in the test output.
    /// </summary>
    private static AppOptions Good(string line)
    {
        var o = AppOptions.Parse(Split(line), out var error);
        Assert.True(o != null, $"'{line}' was refused: {error}");
        Assert.Null(error);
        return o;
    }

    /// <summary>
    /// There is no quoting: "--frames 5" gives two arguments, runs of spaces count as one, and ""
    /// gives an empty array.
    /// </summary>
    private static string[] Split(string line) => line.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    [Fact]
    public void No_options_start_a_desktop_window_of_540_by_960()
    {
        // With no arguments at all, these are the defaults. Null means "not given", which keeps an
        // absent seed distinct from the valid seed 0.
        var o = Good("");
        Assert.False(o.Headless || o.Report || o.Autoplay || o.Help || o.Dev);
        Assert.Null(o.Frames);
        Assert.Null(o.Rounds);
        Assert.Null(o.Seed);
        Assert.Null(o.Screenshot);
        Assert.Null(o.DataDir);
        Assert.Null(o.Lang);
        Assert.Equal("desktop", o.Platform);
        Assert.Equal((540, 960), (o.WindowWidth, o.WindowHeight));
    }

    /// <summary>
    /// Some rows pin finer rules: a repeated option keeps its last value (5, then 9, gives 9),
    /// leading zeros stay decimal (00600 is 600), "-7" is read as a seed and not as an option, and
    /// platform names come out in lower case while a screenshot path keeps its case.
    /// </summary>
    [Theory]
    [InlineData("--headless", "Headless", true)]
    [InlineData("--report", "Report", true)]
    [InlineData("--autoplay", "Autoplay", true)]
    [InlineData("--dev", "Dev", true)]
    [InlineData("--help", "Help", true)]
    [InlineData("-h", "Help", true)]
    [InlineData("--data-dir /tmp/tw-data", "DataDir", "/tmp/tw-data")]
    [InlineData("--write-icons dist/icons", "IconsDir", "dist/icons")]
    [InlineData("--frames 1", "Frames", 1)]
    [InlineData("--frames 00600", "Frames", 600)]
    [InlineData("--frames 5 --frames 9", "Frames", 9)]
    [InlineData("--rounds 20", "Rounds", 20)]
    [InlineData("--screenshot out/last.png", "Screenshot", "out/last.png")]
    [InlineData("--screenshot SHOT.PNG", "Screenshot", "SHOT.PNG")]
    [InlineData("--report-file run/state.json", "ReportFile", "run/state.json")]
    [InlineData("--seed 42", "Seed", 42)]
    [InlineData("--seed -7", "Seed", -7)]
    [InlineData("--seed 0", "Seed", 0)]
    [InlineData("--seed 2147483647", "Seed", int.MaxValue)]
    [InlineData("--platform android", "Platform", "android")]
    [InlineData("--platform IOS", "Platform", "ios")]
    [InlineData("--platform desktop", "Platform", "desktop")]
    [InlineData("--lang en_US", "Lang", "en_US")]
    [InlineData("--lang zh-Hans-CN", "Lang", "zh-Hans-CN")]
    [InlineData("--lang ru", "Lang", "ru")]
    [InlineData("--window 540x1170", "Window", "540x1170")]
    [InlineData("--window 720X1280", "Window", "720x1280")]
    [InlineData("--window 200x200", "Window", "200x200")]
    [InlineData("--window 7680x4320", "Window", "7680x4320")]
    [InlineData("--export-history out/h.csv", "Command", DataCommand.ExportHistory)]
    [InlineData("--export-history out/h.csv", "CommandFile", "out/h.csv")]
    [InlineData("--data-dir d --export-profile p.json", "Command", DataCommand.ExportProfile)]
    [InlineData("--import-profile p.json --yes", "Command", DataCommand.ImportProfile)]
    [InlineData("--import-profile p.json --yes", "Yes", true)]
    [InlineData("--yes --reset-profile", "Command", DataCommand.ResetProfile)]
    public void Good_command_lines_give_their_values(string line, string option, object expected)
    {
        var o = Good(line);
        // Window is spelled out from two properties, so "720X1280" compares as "720x1280". Other
        // names are looked up by reflection, so renaming an option property breaks these rows only
        // at run time. A nullable int that has a value boxes as a plain int, so it equals the
        // number in the row.
        object? value = option == "Window" ? $"{o.WindowWidth}x{o.WindowHeight}" : typeof(AppOptions).GetProperty(option)!.GetValue(o);
        Assert.Equal(expected, value);
    }

    [Fact]
    public void Options_combine_in_any_order()
    {
        var o = Good("--seed 3 --headless --frames 300 --report --autoplay --data-dir d --platform ios --lang en-US --rounds 2");
        Assert.Equal((true, 300, 3, true, true, "d", "ios", "en-US", 2), (o.Headless, o.Frames, o.Seed, o.Report, o.Autoplay, o.DataDir, o.Platform, o.Lang, o.Rounds));
        // Screenshot is tried on its own line because it is refused together with --headless.
        Assert.Equal("shot.png", Good("--window 600x1000 --screenshot shot.png").Screenshot);
    }

    /// <summary>
    /// An option is not accepted as another's missing value, as in "--data-dir --headless". Seed
    /// 3000000000 is beyond int.MaxValue. Data commands refuse a second command and run options
    /// such as --frames, and --yes is refused alone or with an export.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--headless extra")]
    [InlineData("headless")]
    [InlineData("--data-dir")]
    [InlineData("--data-dir --headless")]
    [InlineData("--write-icons")]
    [InlineData("--write-icons --headless")]
    [InlineData("--report-file")]
    [InlineData("--report-file --report")]
    [InlineData("--frames")]
    [InlineData("--frames --headless")]
    [InlineData("--frames 0")]
    [InlineData("--frames -1")]
    [InlineData("--frames abc")]
    [InlineData("--frames 1.5")]
    [InlineData("--frames 99999999999")]
    [InlineData("--rounds 0")]
    [InlineData("--rounds")]
    [InlineData("--window 10x10")]
    [InlineData("--window 540")]
    [InlineData("--window 540xabc")]
    [InlineData("--window 540x960x2")]
    [InlineData("--window 8000x960")]
    [InlineData("--window -540x960")]
    [InlineData("--window")]
    [InlineData("--platform windows")]
    [InlineData("--platform")]
    [InlineData("--screenshot shot.jpg")]
    [InlineData("--screenshot png")]
    [InlineData("--screenshot")]
    [InlineData("--screenshot shot.png --headless")]
    [InlineData("--headless --screenshot shot.png")]
    [InlineData("--seed 1.5")]
    [InlineData("--seed abc")]
    [InlineData("--seed 3000000000")]
    [InlineData("--seed")]
    [InlineData("--lang en/US")]
    [InlineData("--lang ../../etc")]
    [InlineData("--lang")]
    [InlineData("--lang abcdefghijklmnopqrstuvwxyz0123456789")]
    [InlineData("--export-history")]
    [InlineData("--export-history --yes")]
    [InlineData("--import-profile")]
    [InlineData("--export-profile a.json --import-profile b.json")]
    [InlineData("--reset-profile --reset-profile")]
    [InlineData("--export-history h.csv --headless")]
    [InlineData("--autoplay --import-profile p.json")]
    [InlineData("--reset-profile --frames 10")]
    [InlineData("--yes")]
    [InlineData("--export-profile p.json --yes")]
    public void Bad_command_lines_are_refused_with_one_line_saying_why(string line)
    {
        AssertRefused(Split(line));
    }

    [Theory]
    [InlineData("en US")]
    [InlineData(" ")]
    [InlineData("")]
    [InlineData("en\tUS")]
    public void A_language_with_spaces_or_nothing_in_it_is_refused(string lang)
    {
        // Through Split, "en US" would become two arguments and "" would vanish, testing a stray
        // or missing value instead.
        AssertRefused(["--lang", lang]);
    }

    [Fact]
    public void An_empty_or_blank_folder_is_refused()
    {
        // The value is present but blank, a different case from the bare "--data-dir" row above.
        AssertRefused(["--data-dir", ""]);
        AssertRefused(["--data-dir", "  "]);
    }

    private static void AssertRefused(string[] args)
    {
        var o = AppOptions.Parse(args, out var error);
        Assert.Null(o);
        // A null result alone is not enough: the reason must have visible text and hold no line
        // break, not even a trailing one.
        Assert.False(string.IsNullOrWhiteSpace(error), "no reason given for " + string.Join(' ', args));
        Assert.DoesNotContain('\n', error);
    }
}
