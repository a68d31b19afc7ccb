/*
 * Runs a DesktopNativeHost against a temporary folder and checks what comes out of it: helper
 * programs started, journal lines, notices and lines on standard error. StandIn writes shell
 * scripts into bin, Host gives the shell a PATH that holds only bin, and Runs reads back the files
 * those scripts leave in calls. A test therefore calls StandIn before it invokes the host, and
 * Runs afterwards. The two screen tests at the end swap the static NativeBridge.host and one
 * earlier test sets WallClock.Current, so they put these back in finally blocks.
 */
using System.Diagnostics;
using System.Text.Json;
using Tumblewick.Platform;

namespace Tumblewick.Tests;

/// <summary>
/// The desktop host doing what a phone's plugin would: links to the browser, the shared picture
/// kept and its path on the clipboard, the records for the leaderboard. The desktop's helper
/// programs are stand-ins on a PATH of the test's own, each writing what it was given to a file.
/// </summary>
[Collection(ProcessWide.Name)]
public sealed class DesktopServicesTests : IDisposable
{
    private readonly string root = KeptStore.TempDir("desktop");
    private readonly string bin;
    private readonly string calls;
    private readonly string dataDir;

    /// <summary>
    /// The initializer of root has run before this body. Scripts, call files and the host's data
    /// get sibling folders, so that counting the files in calls cannot pick up a script or a
    /// journal.
    /// </summary>
    public DesktopServicesTests()
    {
        bin = Directory.CreateDirectory(Path.Combine(root, "bin")).FullName;
        calls = Directory.CreateDirectory(Path.Combine(root, "calls")).FullName;
        dataDir = Directory.CreateDirectory(Path.Combine(root, "data")).FullName;
    }

    public void Dispose() => KeptStore.Remove(root);

    /// <summary>
    /// A stand-in for <paramref name="name"/>: each run writes its arguments, NUL-terminated, then
    /// what came on standard input, into a file of its own (moved into place whole).
    /// </summary>
    private void StandIn(string name)
    {
        var script = Path.Combine(bin, name);
        // The file starts under a dot name, which the pattern "call*" in Runs does not match, and
        // the rename at the end drops the dots: ".call.Ab12Cd" becomes "callAb12Cd". Without this
        // step Runs could read a file that is still being written. The shell's printf repeats its
        // format for each argument, so $0 and the arguments all end in a NUL.
        File.WriteAllText(script,
            "#!/bin/sh\n" +
            "out=$(mktemp \"" + calls + "/.call.XXXXXX\")\n" +
            "printf '%s\\0' \"$0\" \"$@\" > \"$out\"\n" +
            "cat >> \"$out\"\n" +
            "mv \"$out\" \"" + calls + "/$(basename \"$out\" | tr -d .)\"\n");
        // The script can only be started with its execute bit set. The call is not supported on
        // Windows, hence the check.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    private DesktopNativeHost Host(Dictionary<int, string>? links = null, Action<string>? notice = null, Action? records = null) =>
        new(RuntimePlatform.Desktop, "en_US", dataDir, "https://example.com/tw", _ => null, () => 3)
        {
            Shell = new DesktopShell(DesktopKind.Unix, name => name == "PATH" ? bin : null),
            Links = links ?? new Dictionary<int, string>(),
            ShowNotice = notice,
            ShowRecords = records,
        };

    /// <summary>Each stand-in run: the program's name, its arguments, and its standard input.</summary>
    private List<(string Program, string[] Args, string Input)> Runs(int expected)
    {
        // The scripts run as processes of their own and may finish after Invoke has returned, so
        // this polls for their files. After 15 seconds it goes on with what is there and leaves
        // the failure to the caller's assertion. With expected at 0 the loop ends at once and only
        // the pause below gives an unwanted run time to show up.
        var watch = Stopwatch.StartNew();
        while (Directory.GetFiles(calls, "call*").Length < expected && watch.Elapsed < TimeSpan.FromSeconds(15)) Thread.Sleep(20);
        Thread.Sleep(100); // nothing more is on its way
        var runs = new List<(string, string[], string)>();
        // The file names are random and GetFiles promises no order, so the list does not tell
        // which call came first.
        foreach (var file in Directory.GetFiles(calls, "call*"))
        {
            // For "bin/xclip", "-selection", "clipboard" and a path on standard input the split
            // gives four parts: the first is the program, the middle two its arguments, the last
            // its input. With nothing on standard input the last part is empty, because the final
            // argument still ends in a NUL.
            var parts = File.ReadAllText(file).Split('\0');
            runs.Add((Path.GetFileName(parts[0]), parts[1..^1], parts[^1]));
        }
        return runs;
    }

    private string[] Journal() => File.ReadAllLines(Path.Combine(dataDir, DesktopNativeHost.JOURNAL_FILE));

    /// <summary>
    /// Holds a space, both kinds of quote and four ways to make a shell run "touch MARK". If the
    /// link passed through a shell on its way to the opener, one of them could create the marker
    /// file.
    /// </summary>
    public const string Hostile = "https://example.com/a page?q=\"quoted\"&x='single';touch MARK;$(touch MARK)`touch MARK`|touch MARK";

    [Theory]
    [InlineData(QuillNative.QN_SHOWRATE, "https://example.com/rate")]
    [InlineData(QuillNative.QN_FBLIKE, "https://example.com/like us")]
    [InlineData(QuillNative.QN_TWITTERFOLLOW, "http://example.com/follow;$(touch MARK)")]
    [InlineData(QuillNative.QN_MOREGAME, Hostile)]
    public void Each_link_reaches_the_browser_opener_as_one_argument_untouched(int code, string link)
    {
        StandIn("xdg-open");
        // Attribute arguments must be constants, so the marker's path is filled in here. It is
        // absolute, so the check below does not depend on the working folder of the started
        // program.
        link = link.Replace("MARK", Path.Combine(root, "mark"));
        var host = Host(new Dictionary<int, string> { [code] = link });

        string[] stderr = KeptStore.ErrorLines(() => Assert.Equal("", host.Invoke(NativeChannel.Native, code, "")));

        var run = Assert.Single(Runs(1));
        Assert.Equal("xdg-open", run.Program);
        Assert.Equal([link], run.Args);
        // This comes after Runs, which has waited for the opener's file and a little longer, so a
        // command hidden in the link would have had time to leave its marker.
        Assert.False(File.Exists(Path.Combine(root, "mark")), "a part of the link ran as a command");
        Assert.Empty(stderr);
        Assert.Single(Journal());
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("--help")]
    [InlineData("ftp://example.com/x")]
    [InlineData("https://example.com/\nsecond line")]
    [InlineData("")]
    public void Only_web_links_are_opened_and_a_refused_one_is_said_in_one_line(string link)
    {
        // The opener is present on purpose: that nothing ran must then come from the refusal and
        // not from a missing program.
        StandIn("xdg-open");
        var host = Host(new Dictionary<int, string> { [QuillNative.QN_SHOWRATE] = link });

        string[] stderr = KeptStore.ErrorLines(() => host.Invoke(NativeChannel.Native, QuillNative.QN_SHOWRATE, ""));

        Assert.Empty(Runs(0));
        Assert.Contains("only http and https", Assert.Single(stderr));
        // A refused link still gets its journal line.
        Assert.Single(Journal());
    }

    /// <summary>
    /// OpenCommand only picks a program and arguments and starts nothing, so the rows for all three
    /// desktops can be checked on one machine. On Windows the link is the second argument, and its
    /// space does not split it.
    /// </summary>
    [Theory]
    [InlineData(DesktopKind.Unix, "xdg-open", new[] { "https://e.com/a b" })]
    [InlineData(DesktopKind.MacOS, "open", new[] { "https://e.com/a b" })]
    [InlineData(DesktopKind.Windows, "rundll32", new[] { "url.dll,FileProtocolHandler", "https://e.com/a b" })]
    public void Each_desktop_opens_links_with_its_own_program(DesktopKind kind, string program, string[] args)
    {
        var (actualProgram, actualArgs) = DesktopShell.OpenCommand(kind, "https://e.com/a b");
        Assert.Equal(program, actualProgram);
        Assert.Equal(args, actualArgs);
    }

    [Fact]
    public void Without_the_helper_programs_the_call_is_journaled_answered_and_said_in_one_line_each()
    {
        // No StandIn call comes before this, so bin is empty and the PATH lookup finds neither an
        // opener nor a clipboard program.
        var host = Host(new Dictionary<int, string> { [QuillNative.QN_SHOWRATE] = "https://example.com/rate" });
        var picture = Path.Combine(root, "share.png");
        File.WriteAllBytes(picture, [1, 2, 3]);
        var notices = new List<string>();
        host.ShowNotice = notices.Add;

        string[] stderr = KeptStore.ErrorLines(() =>
        {
            Assert.Equal("", host.Invoke(NativeChannel.Native, QuillNative.QN_SHOWRATE, ""));
            Assert.Equal("", host.Invoke(NativeChannel.Native, QuillNative.QN_SHOWSHARE, Leaderboard.ShareRequest("Play!", "https://l", picture)));
        });

        Assert.Equal(2, stderr.Length);
        Assert.Contains("xdg-open is not installed", stderr[0]);
        Assert.Contains("none of xclip, xsel, wl-copy is installed", stderr[1]);
        Assert.Equal(2, Journal().Length);
        // The picture is kept all the same, and the player told where.
        var kept = Assert.Single(Directory.GetFiles(Path.Combine(dataDir, DesktopNativeHost.SHARED_FOLDER)));
        // The comparison is exact: with no clipboard program the notice must not end in the
        // sentence about the clipboard.
        Assert.Equal("Saved to " + kept, Assert.Single(notices));
    }

    private const string OnClipboard = "\nThe path is on the clipboard.";

    [Fact]
    public void A_shared_picture_is_kept_under_a_name_of_its_own_and_its_path_put_on_the_clipboard()
    {
        StandIn("xclip");
        // Kept names carry the time down to the second. With the clock held at 05:06:07 both
        // shares want "tumblewick-20260304-050607.png", which forces the second one to take the
        // "-2" ending.
        WallClock.Current = new SettableWallClock(new DateTime(2026, 3, 4, 5, 6, 7));
        try
        {
            var picture = Path.Combine(root, "share.png");
            var notices = new List<string>();
            var host = Host(notice: notices.Add);
            // The request carries the picture's path and not its bytes, so the same text can be
            // sent twice and must yield two different copies.
            var request = Leaderboard.ShareRequest("Say \"hi\"", "https://l", picture);
            File.WriteAllBytes(picture, [1, 2, 3]);
            host.Invoke(NativeChannel.Native, QuillNative.QN_SHOWSHARE, request);
            File.WriteAllBytes(picture, [4, 5]); // the game's next picture goes to the same file
            host.Invoke(NativeChannel.Native, QuillNative.QN_SHOWSHARE, request);

            var folder = Path.Combine(dataDir, DesktopNativeHost.SHARED_FOLDER);
            string first = Path.Combine(folder, "tumblewick-20260304-050607.png"), second = Path.Combine(folder, "tumblewick-20260304-050607-2.png");
            Assert.Equal([1, 2, 3], File.ReadAllBytes(first));
            Assert.Equal([4, 5], File.ReadAllBytes(second));
            // Runs come back in no fixed order. The second path is two characters longer than the
            // first because of its "-2", so sorting by length restores the order of the shares.
            var runs = Runs(2).OrderBy(r => r.Input.Length).ThenBy(r => r.Input, StringComparer.Ordinal).ToList();
            Assert.Equal([first, second], runs.Select(r => r.Input));
            Assert.All(runs, r => Assert.Equal("xclip -selection clipboard", string.Join(' ', [r.Program, .. r.Args])));
            Assert.Equal(["Saved to " + first + OnClipboard, "Saved to " + second + OnClipboard], notices);
        }
        finally
        {
            // The clock is static, so the fixed time is taken out even when an assertion fails.
            WallClock.Current = null!;
        }
    }

    [Theory]
    [InlineData("Play \"Tumblewick\"!", "/home/a\"b/share.png")]
    [InlineData("Zwei\nZeilen \\ und Tab\t", "C:\\Users\\me\\share.png")]
    public void The_share_request_stays_valid_json_whatever_its_text_and_path_hold(string text, string path)
    {
        // Reading the request back with a real parser proves the escaping: quotes, line breaks and
        // backslashes must return unchanged, with the link joined to the text by one space.
        using var doc = JsonDocument.Parse(Leaderboard.ShareRequest(text, "https://l", path));
        Assert.Equal(text + " https://l", doc.RootElement.GetProperty("text").GetString());
        Assert.Equal(path, doc.RootElement.GetProperty("imgPath").GetString());
    }

    /// <summary>
    /// The rows stand for a request without a path, one that cannot be parsed and one whose file
    /// does not exist. They must end in the same message.
    /// </summary>
    [Theory]
    [InlineData("{\"text\": \"x\"}")]
    [InlineData("not json")]
    [InlineData("{\"imgPath\": \"/nowhere/share.png\"}")]
    public void A_share_without_a_picture_is_said_in_one_line_and_nothing_copied(string request)
    {
        StandIn("xclip");
        var notices = new List<string>();
        var host = Host(notice: notices.Add);
        string[] stderr = KeptStore.ErrorLines(() => host.Invoke(NativeChannel.Native, QuillNative.QN_SHOWSHARE, request));
        Assert.Contains("nothing to share", Assert.Single(stderr));
        Assert.Empty(Runs(0));
        Assert.Empty(notices);
    }

    [Fact]
    public void The_leaderboard_request_brings_up_the_records_and_other_calls_do_not()
    {
        int shown = 0;
        var host = Host(records: () => shown++);
        host.Invoke(NativeChannel.Native, QuillNative.QN_UPLOADSCORE, Leaderboard.ScoreReport(5));
        host.Invoke(NativeChannel.Ads, QuillNative.QN_SHOWRANK, ""); // 105 on the ads channel is another call
        Assert.Equal(0, shown);
        host.Invoke(NativeChannel.Native, QuillNative.QN_SHOWRANK, Leaderboard.RankRequest(0));
        Assert.Equal(1, shown);
        // The name depends on the channel as well as the code: QN_SHOWRANK sent on the ads channel
        // is journaled as QA_SHOW_NGS. Calls that bring up nothing are journaled too, in the order
        // they were made.
        var names = Journal().Select(l => JsonDocument.Parse(l).RootElement.GetProperty("name").GetString());
        Assert.Equal(["QN_UPLOADSCORE", "QA_SHOW_NGS", "QN_SHOWRANK"], names);
    }

    [Theory]
    [InlineData(nameof(PausePanel))]
    [InlineData(nameof(ResumePanel))]
    public void The_leaderboard_button_shows_the_records_over_its_screen_and_their_close_returns_to_it(string name)
    {
        using var rig = new ScreenRig();
        var inGame = GamePanel.Build(rig.Game.Game.gameObject);
        GamePanel.Install(rig.Manager, inGame);
        rig.StepReal(PanelMotion.ENTRY_LENGTH + 0.1f);
        // The rig has its own native host. It is replaced only now, once the rig is built, and put
        // back below before the rig is disposed.
        NativeBridge.host = Host(records: RecordsOnRequest.Show);
        try
        {
            BasePanel screen = name == nameof(PausePanel) ? rig.Manager.pausePanel! : rig.Manager.resumePanel!;
            var history = rig.Manager.historyPanel!;
            screen.gameObject.SetActive(true);
            rig.StepReal(PanelMotion.ENTRY_LENGTH + 0.1f);

            rig.Press(screen, "btnRank");
            // Shows that the button went through the native request and did not open the records
            // directly.
            Assert.Contains(Journal(), l => l.Contains("\"QN_SHOWRANK\""));
            // Long enough for the screen's exit and then the records' entry, with 0.3 to spare.
            rig.StepReal(PanelMotion.EXIT_LENGTH + PanelMotion.ENTRY_LENGTH + 0.3f);
            Assert.True(history.isActiveAndEnabled, "no records after the leaderboard button");
            // It draws on the records' layer: it steps aside rather than cover them.
            Assert.False(screen.gameObject.activeSelf, name + " still shows with the records");

            rig.Press(history, "btnClose");
            rig.StepReal(PanelMotion.EXIT_LENGTH + 0.3f);
            Assert.False(history.gameObject.activeSelf);
            Assert.True(screen.isActiveAndEnabled && !screen.isEnd, name + " is not back");
        }
        finally
        {
            NativeBridge.host = rig.Game.Native;
        }
    }

    [Fact]
    public void A_share_from_the_pause_screen_says_at_the_foot_of_the_window_where_the_picture_is_kept_for_a_few_seconds()
    {
        StandIn("xclip");
        using var rig = new ScreenRig();
        var inGame = GamePanel.Build(rig.Game.Game.gameObject);
        GamePanel.Install(rig.Manager, inGame);
        rig.StepReal(PanelMotion.ENTRY_LENGTH + 0.1f);
        NativeBridge.host = Host(notice: NoticeBar.Show);
        var picture = GamePanel.SharePath;
        try
        {
            var pause = rig.Manager.pausePanel!;
            pause.gameObject.SetActive(true);
            rig.StepReal(PanelMotion.ENTRY_LENGTH + 0.1f);
            Directory.CreateDirectory(Path.GetDirectoryName(picture)!);
            // Written after the entry steps, so that known bytes replace whatever the pause may
            // have saved at this path.
            File.WriteAllBytes(picture, [1, 2, 3]); // as the pause took it

            rig.Press(pause, "btnShare");

            var kept = Assert.Single(Directory.GetFiles(Path.Combine(dataDir, DesktopNativeHost.SHARED_FOLDER)));
            var bar = rig.Manager.canvas.Find(NoticeBar.NAME)!.GetComponent<NoticeBar>()!;
            Assert.Equal("Saved to " + kept + OnClipboard, bar.Text);
            // The bounds are compared with the backend's window size on all four sides, so a long
            // path must not push the notice out of the window.
            var r = bar.gameObject.GetComponent<RectTransform>()!.ScreenBounds(rig.Camera);
            Assert.True(r.x >= 0 && r.y >= 0 && r.x + r.width <= rig.Engine.Backend.ScreenWidth && r.y + r.height <= rig.Engine.Backend.ScreenHeight,
                "the notice reaches outside the window: " + r);
            // The clipboard program must be given the path of the kept copy, not that of the
            // game's own picture, which a later share overwrites.
            Assert.Equal(kept, Assert.Single(Runs(1)).Input);

            // Steps just past the display time, after which the bar holds no text.
            rig.StepReal(NoticeBar.SHOWN + 0.2f);
            Assert.Null(bar.Text);
        }
        finally
        {
            NativeBridge.host = rig.Game.Native;
            File.Delete(picture);
        }
    }
}
