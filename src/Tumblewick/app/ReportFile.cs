using System.Text.Json;
using Tumblewick.Platform;

namespace Tumblewick;

/// <summary>
/// The running game's state for a program that drives it from outside (an end-to-end test): the
/// report line, plus the buttons of the screen on top with their centres in window pixels, written
/// whole to a file each time something a driver waits for changes (the screen on top, its buttons
/// and where they are, the game's status, rounds, games, whether a shot may be aimed).
/// The file is replaced by a rename, so a reader never sees half of it.
/// <para>
/// A driver asks for a picture of the window by creating <c>FILE.shot</c> holding the PNG path:
/// the next drawn frame is saved there, then the request is removed (also when the picture could
/// not be saved, which is said on stderr).
/// </para>
/// </summary>
public sealed class ReportFile
{
    private readonly string path;
    private readonly string temporary;
    private readonly string shotRequest;
    private CaptureRequest? pendingShot;
    private readonly List<UIButton> buttons = new();
    private readonly List<(string Name, int X, int Y)> centres = new();
    private int lastKey;
    private bool written;
    private bool failureReported;

    public ReportFile(string path)
    {
        this.path = Path.GetFullPath(path);
        temporary = this.path + ".tmp";
        shotRequest = this.path + ".shot";
    }

    /// <summary>The file a driver creates to ask for a picture.</summary>
    public string ShotRequestPath => shotRequest;

    /// <summary>Rewrites the file when the state differs from the one last written.</summary>
    /// <param name="top">the screen on top, or null</param>
    /// <param name="reportLine">the report line as the run would print it now</param>
    public void Update(Engine engine, BasePanel? top, GameSingle? game, Func<string> reportLine)
    {
        TakeShotAsked();
        CollectButtons(top, engine);
        int key = Key(engine, top, game);
        if (written && key == lastKey) return;
        lastKey = key;
        written = true;
        Write(top, game, reportLine);
    }

    private void TakeShotAsked()
    {
        if (pendingShot is { isDone: true } done)
        {
            if (!done.saved) Notice.Line("could not save the picture asked for in " + shotRequest + " (" + done.problem + ")");
            pendingShot = null;
            TryDelete(shotRequest);
        }
        if (pendingShot != null || !File.Exists(shotRequest)) return;
        string target;
        try
        {
            target = File.ReadAllText(shotRequest).Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return; // still being written: the next frame reads it
        }
        if (target.Length == 0) return;
        pendingShot = Screenshots.CaptureToFile(target);
    }

    private static void TryDelete(string file)
    {
        try { File.Delete(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Whether the player may aim and shoot now.</summary>
    public static bool CanShoot(GameSingle? game) =>
        game is { status: Game.PLAYSTATUS.RUN, lockTouch: false, topWidget.isShot: false };

    /// <summary>The screen on top is on its way in or out, or covered: not ready for a press or a picture.</summary>
    private static bool Busy(BasePanel? top) =>
        top != null && (top.isEnd || top.switchAnim is { CurrentClip: not null, normalizedTime: < 1f });

    private void CollectButtons(BasePanel? top, Engine engine)
    {
        buttons.Clear();
        centres.Clear();
        if (top == null || engine.MainCamera is not { } camera) return;
        top.gameObject.GetComponentsInChildren(buttons, false);
        foreach (var b in buttons)
            if (b.interactable && b.isActiveAndEnabled && Centre(b, camera, engine) is { X: >= 0 } at)
                centres.Add((b.gameObject.Name, at.X, at.Y));
    }

    private int Key(Engine engine, BasePanel? top, GameSingle? game)
    {
        var hash = new HashCode();
        hash.Add(top);
        hash.Add(Busy(top));
        hash.Add(game?.status ?? Game.PLAYSTATUS.NONE);
        hash.Add(game?.roundsPlayed ?? 0);
        hash.Add(CanShoot(game));
        hash.Add(engine.Backend.ScreenWidth);
        hash.Add(engine.Backend.ScreenHeight);
        foreach (var c in centres) hash.Add(c);
        return hash.ToHashCode();
    }

    /// <summary>A button's centre in window pixels, origin top left (as a window system counts them).</summary>
    private static (int X, int Y) Centre(UIButton b, Camera camera, Engine engine)
    {
        var rect = b.gameObject.GetComponent<RectTransform>();
        if (rect == null) return (-1, -1);
        var r = rect.ScreenBounds(camera);
        return ((int)MathF.Round(r.x + r.width / 2f), (int)MathF.Round(engine.Backend.ScreenHeight - (r.y + r.height / 2f)));
    }

    private void Write(BasePanel? top, GameSingle? game, Func<string> reportLine)
    {
        try
        {
            using var report = JsonDocument.Parse(reportLine());
            using (var stream = File.Create(temporary))
            using (var w = new Utf8JsonWriter(stream))
            {
                w.WriteStartObject();
                foreach (var member in report.RootElement.EnumerateObject()) member.WriteTo(w);
                w.WriteBoolean("canShoot", CanShoot(game));
                w.WriteBoolean("screenBusy", Busy(top));
                w.WriteStartObject("buttons");
                foreach (var (name, x, y) in centres)
                {
                    w.WriteStartArray(name);
                    w.WriteNumberValue(x);
                    w.WriteNumberValue(y);
                    w.WriteEndArray();
                }
                w.WriteEndObject();
                w.WriteEndObject();
            }
            File.Move(temporary, path, overwrite: true);
            failureReported = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (failureReported) return;
            failureReported = true;
            Notice.Line("cannot write the report file " + path + " (" + e.Message + "); play goes on and the next change tries again");
        }
    }
}
