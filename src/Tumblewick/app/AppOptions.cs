/*
 * Turns the argument list into a filled AppOptions, or into null with one message. Parse walks the
 * list by index: each case of its switch sets a property, taking a following value through the
 * local function Value, and returns through Fail at the first bad one. Rules that join several
 * options wait until the loop is over, so the order of options does not matter to them. Repeating
 * an option that takes a value overwrites the earlier one, but a second data job is refused.
 */
using System.Globalization;

namespace Tumblewick;

/// <summary>The command line, checked whole before anything starts.</summary>
public sealed class AppOptions
{
    /// <summary>
    /// Null when not given; the start-up then picks a temporary or a default folder.
    /// </summary>
    public string? DataDir { get; private set; }
    public bool Headless { get; private set; }
    /// <summary>
    /// At least 1 when set. GameApp ends its loop on the frame that reaches this count; null sets
    /// no such limit.
    /// </summary>
    public int? Frames { get; private set; }
    public int? Rounds { get; private set; }
    /// <summary>
    /// Ends in .png when set. With a frame budget GameApp captures the last budgeted frame; if the
    /// loop ends without a capture, it steps once more to take one.
    /// </summary>
    public string? Screenshot { get; private set; }
    public bool Report { get; private set; }

    /// <summary>A file rewritten with the run's state each time it changes, for a program driving the game.</summary>
    public string? ReportFile { get; private set; }
    public bool Autoplay { get; private set; }
    public int? Seed { get; private set; }
    public string Platform { get; private set; } = "desktop";
    public string? Lang { get; private set; }
    /// <summary>
    /// The size defaults also serve a headless run, whose backend is built from the same two
    /// numbers.
    /// </summary>
    public int WindowWidth { get; private set; } = 540;
    public int WindowHeight { get; private set; } = 960;

    /// <summary>The window size was given (else the window is fitted to the monitor, or opens as it was left).</summary>
    public bool WindowGiven { get; private set; }
    public bool Help { get; private set; }

    /// <summary>Offers the developer panel in the in-game screen.</summary>
    public bool Dev { get; private set; }

    /// <summary>A job on the data folder done without a window instead of a game; null plays.</summary>
    public DataCommand? Command { get; private set; }

    /// <summary>The file the job writes or reads (none for a reset).</summary>
    public string? CommandFile { get; private set; }

    /// <summary>An import or a reset goes ahead without asking.</summary>
    public bool Yes { get; private set; }

    /// <summary>The first option given that plays a game (a data job refuses it).</summary>
    private string? playOption;

    /// <summary>Where to write the icon files for packaging; the program then exits without a window.</summary>
    public string? IconsDir { get; private set; }

    /// <summary>
    /// Kept by hand beside the switch in Parse: a new option has to be added in both places to be
    /// accepted and listed.
    /// </summary>
    public const string Usage =
        "usage: Tumblewick [--data-dir DIR] [--headless] [--frames N] [--rounds N] [--screenshot FILE] [--report]\n" +
        "                  [--autoplay] [--seed N] [--platform desktop|android|ios] [--lang CODE] [--window WxH]\n" +
        "                  [--report-file FILE] [--dev] [--write-icons DIR]\n" +
        "       Tumblewick [--data-dir DIR] --export-history FILE.csv | --export-profile FILE\n" +
        "                  | --import-profile FILE [--yes] | --reset-profile [--yes]";

    /// <summary>Parses the arguments; on a bad one returns null and says why in <paramref name="error"/>.</summary>
    public static AppOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new AppOptions();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Takes the next argument and moves the loop index past it. At the end of the list, or
            // before something starting with "--", it returns null and leaves the index alone. So
            // "--seed -5" yields "-5", but "--data-dir --headless" yields null and the option
            // fails.
            string? Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return null;
                return args[++i];
            }
            // Notes the first option that does not belong with a data job, for the check after the
            // loop: "--frames 10 --seed 3" keeps "--frames". A new option that may accompany a job
            // must be excluded here. An unknown one is noted too, but the switch then rejects it.
            if (a is not ("--data-dir" or "--yes" or "-h" or "--help") && !a.StartsWith("--export-", StringComparison.Ordinal)
                && a is not ("--import-profile" or "--reset-profile"))
                o.playOption ??= a;
            switch (a)
            {
                case "--export-history":
                case "--export-profile":
                case "--import-profile":
                    // Refuses any second job, including the same one given twice.
                    if (o.Command != null) return Fail(out error, "give one of --export-history, --export-profile, --import-profile, --reset-profile");
                    o.Command = a switch { "--export-history" => DataCommand.ExportHistory, "--export-profile" => DataCommand.ExportProfile, _ => DataCommand.ImportProfile };
                    o.CommandFile = Value();
                    // The null character is turned away here because .NET path calls throw on it.
                    if (string.IsNullOrWhiteSpace(o.CommandFile) || o.CommandFile.Contains('\0')) return Fail(out error, a + " needs a file name");
                    break;
                case "--reset-profile":
                    if (o.Command != null) return Fail(out error, "give one of --export-history, --export-profile, --import-profile, --reset-profile");
                    o.Command = DataCommand.ResetProfile;
                    break;
                case "--yes": o.Yes = true; break;
                case "--headless": o.Headless = true; break;
                case "--report": o.Report = true; break;
                case "--autoplay": o.Autoplay = true; break;
                case "--dev": o.Dev = true; break;
                case "-h":
                case "--help": o.Help = true; break;
                case "--data-dir":
                    o.DataDir = Value();
                    if (string.IsNullOrWhiteSpace(o.DataDir) || o.DataDir.Contains('\0')) return Fail(out error, "--data-dir needs a folder");
                    break;
                case "--write-icons":
                    o.IconsDir = Value();
                    if (string.IsNullOrWhiteSpace(o.IconsDir) || o.IconsDir.Contains('\0')) return Fail(out error, "--write-icons needs a folder");
                    break;
                case "--frames":
                    // A missing value arrives as null, which PositiveInt rejects, so it shares
                    // this message with a malformed one.
                    if (!PositiveInt(Value(), out var frames)) return Fail(out error, "--frames needs a whole number above 0");
                    o.Frames = frames;
                    break;
                case "--rounds":
                    if (!PositiveInt(Value(), out var rounds)) return Fail(out error, "--rounds needs a whole number above 0");
                    o.Rounds = rounds;
                    break;
                case "--screenshot":
                    o.Screenshot = Value();
                    if (string.IsNullOrWhiteSpace(o.Screenshot) || o.Screenshot.Contains('\0')) return Fail(out error, "--screenshot needs a file name");
                    if (!o.Screenshot.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) return Fail(out error, "--screenshot writes PNG: give a file name ending in .png");
                    break;
                case "--report-file":
                    o.ReportFile = Value();
                    if (string.IsNullOrWhiteSpace(o.ReportFile) || o.ReportFile.Contains('\0')) return Fail(out error, "--report-file needs a file name");
                    break;
                case "--seed":
                    var seedText = Value();
                    // Accepts "-7" and "+7"; spaces, separators and numbers outside the int range
                    // fail.
                    if (seedText == null || !int.TryParse(seedText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed))
                        return Fail(out error, "--seed needs a whole number");
                    o.Seed = seed;
                    break;
                case "--platform":
                    // Lower-casing lets "Android" through; a missing value stays null and fails
                    // the pattern below.
                    var platform = Value()?.ToLowerInvariant();
                    if (platform is not ("desktop" or "android" or "ios")) return Fail(out error, "--platform is desktop, android or ios");
                    o.Platform = platform;
                    break;
                case "--lang":
                    o.Lang = Value();
                    // Checks the shape of the code, not whether the game has that language, so an
                    // unknown but well-formed code passes.
                    if (string.IsNullOrWhiteSpace(o.Lang) || o.Lang.Length > 35 || !o.Lang.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_'))
                        return Fail(out error, "--lang needs a language code such as en_US, zh-Hans-CN or ru");
                    break;
                case "--window":
                    if (!ParseWindow(Value(), out int w, out int h)) return Fail(out error, "--window needs a size WxH between 200x200 and 7680x4320, e.g. 540x960");
                    o.WindowWidth = w;
                    o.WindowHeight = h;
                    o.WindowGiven = true;
                    break;
                default:
                    return Fail(out error, "unknown option " + a);
            }
        }
        if (o.Headless && o.Screenshot != null) return Fail(out error, "--screenshot needs a window: leave out --headless");
        // The message names the option to drop: "--autoplay --export-profile p" complains about
        // --autoplay.
        if (o.Command != null && o.playOption != null) return Fail(out error, o.playOption + " plays a game: leave it out of a data folder job");
        // Also catches --yes with no job at all, since a null Command does not match the pattern.
        if (o.Yes && o.Command is not (DataCommand.ImportProfile or DataCommand.ResetProfile)) return Fail(out error, "--yes goes with --import-profile or --reset-profile");
        return o;
    }

    /// <summary>
    /// Returns null so that a caller can set the message and leave Parse in one statement.
    /// </summary>
    private static AppOptions? Fail(out string? error, string message)
    {
        error = message;
        return null;
    }

    /// <summary>
    /// Digits only: "+5", " 5" and "5.0" fail to parse, as do null and "3000000000", which
    /// overflows an int; "0" parses but fails the test above zero.
    /// </summary>
    private static bool PositiveInt(string? s, out int value) =>
        int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value > 0;

    private static bool ParseWindow(string? s, out int w, out int h)
    {
        // Out parameters need a value on every path. After a false result they may hold a rejected
        // size, so they are to be used only on true.
        w = h = 0;
        if (s == null) return false;
        // Lower-casing first makes "540X960" work as well. "540x960x2" splits into three parts and
        // fails, and "100x960" parses but falls below the lower bound; both bounds are inclusive.
        var parts = s.ToLowerInvariant().Split('x');
        return parts.Length == 2
               && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out w)
               && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out h)
               && w is >= 200 and <= 7680 && h is >= 200 and <= 4320;
    }
}
