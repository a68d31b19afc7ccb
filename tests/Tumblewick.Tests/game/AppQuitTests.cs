using Tumblewick.Platform;

namespace Tumblewick.Tests;

/// <summary>The program's frame loop as it ends on a close request, in process on the headless backend.</summary>
[Collection(ProcessWide.Name)]
public class AppQuitTests : IDisposable
{
    private readonly string dir = KeptStore.TempDir("app-quit");

    public void Dispose()
    {
        NativeBridge.host = null;
        Application.platform = RuntimePlatform.Desktop;
        KeptStore.Fresh();
        KeptStore.Remove(dir);
    }

    [Fact]
    public void A_close_request_sends_the_pause_notification_then_ends_the_loop_and_a_game_not_started_is_not_kept()
    {
        KeptStore.Fresh();
        var options = AppOptions.Parse(["--headless", "--frames", "600", "--report", "--data-dir", dir], out _)!;
        var backend = new HeadlessBackend();
        using var app = new GameApp(options, backend, new SilentAudioDevice(), dir);
        var log = new List<string>();
        app.Engine.PauseChanged += p => log.Add("pause " + p + " at frame " + app.Engine.Frame);
        app.Engine.Quitting += () => log.Add("quitting after " + app.Engine.Frame + " frames");
        // Pressed during the game's first frame (the third, after two of the loading screen), seen by the next.
        app.Engine.Scenes.sceneLoaded += s => s.CreateObject("closer").AddComponent<FrameCaller>().once = backend.RequestClose;
        var output = new StringWriter();

        Assert.Equal(0, app.Run(output));

        Assert.Equal(["pause True at frame 3", "quitting after 4 frames"], log);
        Assert.Contains("\"frames\":4,", output.ToString());
        // The title page waits for the first click: no game is in progress, so nothing is saved.
        Assert.Contains("\"hasSavedGame\":false", output.ToString());
        Assert.Contains("\"screen\":\"GamePanel\"", output.ToString());
    }
}
