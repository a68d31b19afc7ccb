/*
 * Runs the whole program headless through one session and then searches what it left behind for
 * the typed number. The test builds the app from command-line options, works the form by mouse and
 * text through the backend, and lets the leave button end the run. Report and stderr are collected
 * in memory, while the profile, journal and any crash log are read from the session's own folder
 * afterwards.
 */
using System.Numerics;
using Tumblewick.Platform;

namespace Tumblewick.Tests;

/// <summary>
/// A whole session of the program in mainland-China settings: the player types an identity
/// number into the form, is stopped and quits. The number goes into the profile and nowhere
/// else: not the native journal, not the report, not stderr, not a crash log.
/// </summary>
[Collection(ProcessWide.Name)]
public class IdentityPrivacyTests : IDisposable
{
    /// <summary>
    /// Belongs to a minor, so on the Thursday set below the number is accepted and the stop notice
    /// follows.
    /// </summary>
    private const string Number = "110105201205010012";
    private readonly string dir = KeptStore.TempDir("identity");

    public void Dispose()
    {
        // The bridge host, platform and clock are static and would carry over into later tests.
        NativeBridge.host = null;
        Application.platform = RuntimePlatform.Desktop;
        WallClock.Current = null!;
        KeptStore.Fresh();
        KeptStore.Remove(dir);
    }

    [Fact]
    public void The_typed_identity_number_is_kept_in_the_profile_only()
    {
        KeptStore.Fresh();
        WallClock.Current = SettableWallClock.AtLocal(new DateTime(2026, 12, 24, 10, 0, 0));   // a Thursday morning
        var options = AppOptions.Parse(["--headless", "--report", "--platform", "ios", "--lang", "zh-Hans-CN", "--data-dir", dir], out _)!;
        var backend = new HeadlessBackend();
        var output = new StringWriter();
        string stderr;
        // Capturing starts before the app is built, so what it writes while starting up is
        // searched too.
        using (var captured = new CapturedStderr())
        {
            using var app = new GameApp(options, backend, new SilentAudioDevice(), dir);
            void Step(int n = 1)
            {
                for (int i = 0; i < n; i++) app.Engine.Step(1f / 60f);
            }
            void Press(Component c)
            {
                // Aims at the centre of the element as the UI camera shows it. Button down and
                // button up each get a frame of their own, so the engine sees a press followed by
                // a release.
                var r = c.gameObject.GetComponent<RectTransform>()!.ScreenBounds(UIManager.selfInstance!.UiCamera!);
                backend.SetMouse(new Vector2(r.x + r.width / 2f, r.y + r.height / 2f), true);
                Step();
                backend.SetMouse(new Vector2(r.x + r.width / 2f, r.y + r.height / 2f), false);
                Step();
            }
            Step(30);
            var panel = app.Engine.Scene.FindObjectOfType<ChinaNonagePanel>()!;
            Assert.True(panel.nonageCheckGo.activeSelf);
            Press(panel.name);
            backend.TypeText("张三");
            Step();
            Press(panel.id);
            backend.TypeText(Number);
            Step();
            Press(panel.nonageCheckGo.Find("btnSure")!.GetComponent<UIButton>()!);
            // Four seconds at 60 frames a second, longer than the three seconds between play-time
            // checks.
            Step(240);
            Assert.True(panel.stopGo.activeSelf);
            Press(panel.stopGo.Find("btnLeave")!.GetComponent<UIButton>()!);
            Assert.Equal(0, app.Run(output));
            stderr = string.Join("\n", captured.Lines);
        }

        // Finding the number here proves that it was really accepted and saved; without that, the
        // searches below would pass on a session that never had it.
        Assert.Contains(Number, File.ReadAllText(Path.Combine(dir, "prefs.json")));
        Assert.True(File.Exists(Path.Combine(dir, "native-journal.jsonl")));
        Assert.DoesNotContain(Number, File.ReadAllText(Path.Combine(dir, "native-journal.jsonl")));
        Assert.DoesNotContain(Number, output.ToString());
        Assert.DoesNotContain(Number, stderr);
        var crash = Path.Combine(dir, "crash.log");
        // A crash log need not exist, so the check fails only if there is one and it holds the
        // number.
        Assert.False(File.Exists(crash) && File.ReadAllText(crash).Contains(Number));
        // Nor in any other file the session left in its folder.
        foreach (var f in Directory.GetFiles(dir))
            if (Path.GetFileName(f) != "prefs.json") Assert.DoesNotContain(Number, File.ReadAllText(f));
    }
}
