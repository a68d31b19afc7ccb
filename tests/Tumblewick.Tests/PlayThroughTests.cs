using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Tumblewick.Platform;
using Xunit.Abstractions;

namespace Tumblewick.Tests;

/// <summary>
/// The built program in a window on an X server of its own, played as a person plays it: real
/// pointer and key events, each step waited for in the state the game writes with --report-file,
/// and a picture of every step kept in the test's output folder (play-through/).
/// </summary>
[SharesNoState]
public sealed class PlayThroughTests
{
    private readonly ITestOutputHelper output;

    public PlayThroughTests(ITestOutputHelper output) => this.output = output;

    /// <summary>Where a click on the field below the launcher lands at 540 x 960: a quick tap shoots there.</summary>
    private static readonly (int X, int Y) FieldPoint = (330, 790);

    /// <summary>
    /// A kept game one step from the end at 540 x 960 (eight rows, the top one is 7): a block
    /// in row 5 reaches the top after two rounds, one in row 2 outlives the revive (which clears
    /// rows 5 to 7) and reaches the top three rounds later. Both are too strong to break.
    /// </summary>
    private static GameUser NearTheEnd()
    {
        var user = new GameUser { guideStep = 1, bestRecord = 50, lastRecord = 20, lastTime = 30f, lastRollNumber = 4 };
        user.dataDotsList.Add(new DataDots());
        user.dataBlocksList.Add(new DataBlocks { typeIndex = 0, colRow = new Vector2(0, 5), number = 999_999 });
        user.dataBlocksList.Add(new DataBlocks { typeIndex = 1, colRow = new Vector2(5, 2), number = 999_999 });
        return user;
    }

    /// <summary>The data folder as the game leaves it: the profile signed under the built-in salt.</summary>
    private static void KeepProfile(string dataDir, GameUser user)
    {
        var prefs = new Preferences(GameApp.PrefsPathIn(dataDir));
        var text = ProfileJson.Write(user);
        prefs.SetString("key_" + Storage.TypeInfos, text);
        prefs.SetString("key_" + Storage.TypeInfos + "_s", KeptStore.Signature(text));
        prefs.Flush();
    }

    [SkippableFact]
    public void A_kept_game_is_played_to_its_end_revived_settled_and_a_new_one_begun()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the play-through drives an X server");
        Skip.IfNot(WindowTests.OnPath("xdotool"), "xdotool is not installed, so nothing can drive the window");
        PrivateXServer? server;
        try
        {
            server = PrivateXServer.StartSized("600x1000x24");
        }
        catch (InvalidOperationException e)
        {
            server = null;
            Skip.If(true, "no X server could start: " + e.Message);
        }
        Skip.If(server == null, "Xvfb is not installed");
        using var x = server!;

        var shots = Directory.CreateDirectory(Path.Combine(AppContext.BaseDirectory, "play-through")).FullName;
        foreach (var old in Directory.GetFiles(shots, "*.png")) File.Delete(old);
        var dataDir = Directory.CreateTempSubdirectory("tw-play").FullName;
        KeepProfile(dataDir, NearTheEnd());

        using var game = PlayedGame.Start(x.Display, dataDir, shots, output);

        // A kept game greets the player; after its continue, a click on the field starts play and shoots.
        game.WaitFor("the welcome-back screen", s => s.Idle("ResumePanel", "btnResume"));
        game.Shot("01-welcome-back");
        game.Press("btnResume");
        game.WaitFor("the kept game's field", s => s.Idle("GamePanel", "touchStart") && s.Status != "RUN");
        game.Shot("02-kept-game");

        game.Click(FieldPoint);
        game.WaitFor("the balls out", s => s.Rounds == 0 && !s.CanShoot);
        game.Shot("03-shot");
        game.WaitFor("the round's end", s => s.Rounds == 1 && s.CanShoot);

        game.Key("Escape");
        game.WaitFor("the pause screen", s => s.Idle("PausePanel", "btnResume"));
        game.Shot("04-paused");
        game.Press("btnResume");
        game.WaitFor("play again", s => s.Idle("GamePanel") && s.CanShoot);
        game.Shot("05-resumed");

        // The block in row 6 climbs to the top: the game is lost and a revive offered.
        game.Click(FieldPoint);
        game.WaitFor("the game-over screen with the revive", s => s.Idle("PassPanel", "btnRevive"));
        game.Shot("06-lost");
        game.Press("btnRevive");
        game.WaitFor("the revived game", s => s.Idle("GamePanel") && s.Revives == 1);
        game.Shot("07-revived");

        // Three more rounds bring the other block to the top.
        for (int shot = 0; shot < 6 && game.State.Screen != "PassPanel" && game.State.Screen != "RatePanel"; shot++)
        {
            int rounds = game.State.Rounds;
            game.WaitFor("aiming", s => s.Idle("GamePanel") && (s.CanShoot || s.Status != "RUN"));
            game.Click(FieldPoint);
            game.WaitFor("the round's end", s => (s.Rounds > rounds && s.CanShoot) || s.Screen is "PassPanel" or "RatePanel");
        }

        // Settled: the rating prompt comes up over the game-over screen, then the way on.
        game.WaitFor("the rating prompt", s => s.Idle("RatePanel", "btnClose"));
        game.Shot("08-rating");
        game.Press("btnClose");
        game.WaitFor("the game-over screen with the way on", s => s.Idle("PassPanel", "btnGoOn"));
        game.Shot("09-game-over");
        Assert.False(game.State.HasSavedGame, "the lost game is still kept: " + game.State.Json);
        game.Press("btnGoOn");

        game.WaitFor("the title page", s => s.Idle("GamePanel") && s.Status != "RUN");
        game.Shot("10-title");
        game.Click(FieldPoint);
        game.WaitFor("the new game's first shot", s => s.Status == "RUN" && !s.CanShoot);
        game.Shot("11-new-game");

        var report = game.Quit();
        Assert.Equal(2, report.GetProperty("games").GetInt32());
        Assert.Equal(1, report.GetProperty("revives").GetInt32());
        Assert.Equal(0, report.GetProperty("invariantViolations").GetInt32());
        var screens = report.GetProperty("screens").EnumerateArray().Select(e => e.GetString()).ToList();
        foreach (var s in new[] { "ResumePanel", "GamePanel", "PausePanel", "PassPanel", "RatePanel" }) Assert.Contains(s, screens);
        foreach (var name in new[] { "01-welcome-back", "04-paused", "06-lost", "08-rating", "10-title", "11-new-game" })
            Assert.True(PngColours.Distinct(Path.Combine(shots, name + ".png")) > 20, name + ".png shows next to nothing");
    }

    /// <summary>What the game wrote last to its report file.</summary>
    private sealed record State(JsonElement Json)
    {
        public string Screen => Json.GetProperty("screen").GetString() ?? "";
        public string Status => Json.GetProperty("status").GetString() ?? "";
        public int Rounds => Json.GetProperty("rounds").GetInt32();
        public int Revives => Json.GetProperty("revives").GetInt32();
        public bool CanShoot => Json.GetProperty("canShoot").GetBoolean();
        public bool HasSavedGame => Json.GetProperty("hasSavedGame").GetBoolean();
        public bool Busy => Json.GetProperty("screenBusy").GetBoolean();

        public bool HasButton(string name) => Json.GetProperty("buttons").TryGetProperty(name, out _);

        /// <summary><paramref name="screen"/> on top, ready for presses, with each of <paramref name="buttons"/> showing.</summary>
        public bool Idle(string screen, params string[] buttons) => Screen == screen && !Busy && buttons.All(HasButton);

        public (int X, int Y) Button(string name)
        {
            var at = Json.GetProperty("buttons").GetProperty(name);
            return (at[0].GetInt32(), at[1].GetInt32());
        }
    }

    /// <summary>The program running in its window, and the hands that play it.</summary>
    private sealed class PlayedGame : IDisposable
    {
        private static readonly TimeSpan StepTimeout = TimeSpan.FromSeconds(25);

        private readonly Process process;
        private readonly string display;
        private readonly string reportFile;
        private readonly string shots;
        private readonly ITestOutputHelper output;
        private readonly Stopwatch clock = Stopwatch.StartNew();
        private readonly System.Text.StringBuilder stderr = new();
        private string window = "";

        private PlayedGame(Process process, string display, string reportFile, string shots, ITestOutputHelper output)
        {
            this.process = process;
            this.display = display;
            this.reportFile = reportFile;
            this.shots = shots;
            this.output = output;
        }

        public State State { get; private set; } = null!;

        public static PlayedGame Start(string display, string dataDir, string shots, ITestOutputHelper output)
        {
            var reportFile = Path.Combine(dataDir, "state.json");
            var psi = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "Tumblewick"))
            {
                RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            };
            foreach (var a in new[] { "--window", "540x960", "--seed", "11", "--data-dir", dataDir, "--report-file", reportFile, "--report" })
                psi.ArgumentList.Add(a);
            psi.Environment["DISPLAY"] = display;
            psi.Environment.Remove("XAUTHORITY");
            var game = new PlayedGame(Process.Start(psi)!, display, reportFile, shots, output);
            game.process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (game.stderr) game.stderr.AppendLine(e.Data); };
            game.process.BeginErrorReadLine();
            game.window = game.FindWindow();
            return game;
        }

        private string FindWindow()
        {
            while (clock.Elapsed < StepTimeout)
            {
                var id = Tool("search", "--name", "^Tumblewick$").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
                if (id != null) return id;
                Assert.False(process.HasExited, "the game stopped before its window showed: " + Errors);
                Thread.Sleep(100);
            }
            throw new TimeoutException("the game window never appeared: " + Errors);
        }

        private string Errors
        {
            get { lock (stderr) return stderr.ToString(); }
        }

        /// <summary>Runs xdotool on this test's display; its output.</summary>
        private string Tool(params string[] args)
        {
            var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args) psi.ArgumentList.Add(a);
            psi.Environment["DISPLAY"] = display;
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEndAsync();
            string text = p.StandardOutput.ReadToEnd();
            Assert.True(p.WaitForExit(10_000), "xdotool " + string.Join(' ', args) + " hung");
            return text;
        }

        /// <summary>Polls the report file until <paramref name="done"/> holds; fails with the last state seen.</summary>
        public State WaitFor(string what, Func<State, bool> done)
        {
            var until = clock.Elapsed + StepTimeout;
            string? last = null;
            while (true)
            {
                if (ReadState() is { } s)
                {
                    State = s;
                    last = s.Json.GetRawText();
                    if (done(s))
                    {
                        output.WriteLine($"{clock.Elapsed.TotalSeconds,6:F1} s  {what}");
                        return s;
                    }
                }
                Assert.False(process.HasExited, "the game stopped while waiting for " + what + ": " + Errors);
                if (clock.Elapsed > until) throw new TimeoutException("no " + what + " within " + StepTimeout.TotalSeconds + " s; last state " + last + "; stderr: " + Errors);
                Thread.Sleep(40);
            }
        }

        private State? ReadState()
        {
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(reportFile));
                return new State(doc.RootElement.Clone());
            }
            catch (Exception e) when (e is IOException or JsonException)
            {
                return null; // not written yet
            }
        }

        /// <summary>A press as a person makes it: the pointer there, down, held a moment, up.</summary>
        public void Click((int X, int Y) at)
        {
            Tool("mousemove", "--window", window, Text(at.X), Text(at.Y));
            Tool("mousedown", "1");
            Thread.Sleep(100); // a press lasts at least a frame
            Tool("mouseup", "1");
        }

        /// <summary>Presses the button where the game last said it is.</summary>
        public void Press(string button) => Click(State.Button(button));

        /// <summary>A key held for a moment: one pressed and let go within a frame would go unseen.</summary>
        public void Key(string key)
        {
            Tool("windowfocus", "--sync", window);
            Tool("keydown", key);
            Thread.Sleep(100);
            Tool("keyup", key);
        }

        /// <summary>Asks the game for a picture of its window and waits until it is saved.</summary>
        public void Shot(string name)
        {
            var target = Path.Combine(shots, name + ".png");
            var request = reportFile + ".shot";
            File.WriteAllText(request + ".tmp", target);
            File.Move(request + ".tmp", request, overwrite: true);
            var until = clock.Elapsed + StepTimeout;
            while (File.Exists(request))
            {
                Assert.False(process.HasExited, "the game stopped while taking " + name + ": " + Errors);
                if (clock.Elapsed > until) throw new TimeoutException("the picture " + name + " was never taken; stderr: " + Errors);
                Thread.Sleep(40);
            }
            Assert.True(File.Exists(target), name + ".png was not saved: " + Errors);
        }

        /// <summary>Ends the run as a quit signal does; the closing report.</summary>
        public JsonElement Quit()
        {
            Assert.Equal(0, SendSignal(process.Id, 15));
            Assert.True(process.WaitForExit(30_000), "the game did not quit on SIGTERM");
            string stdout = process.StandardOutput.ReadToEnd();
            Assert.True(process.ExitCode == 143, "exit " + process.ExitCode + ": " + Errors);
            output.WriteLine($"{clock.Elapsed.TotalSeconds,6:F1} s  quit");
            var line = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).Last();
            return JsonDocument.Parse(line).RootElement.Clone();
        }

        private static string Text(int n) => n.ToString(CultureInfo.InvariantCulture);

        [System.Runtime.InteropServices.DllImport("libc.so.6", EntryPoint = "kill")]
        private static extern int SendSignal(int pid, int signal);

        public void Dispose() => PrivateXServer.End(process);
    }
}
