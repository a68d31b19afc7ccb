/*
 * Checks what becomes of a screenshot request: NoPicture without a window, Saved or WriteFailed
 * with one. A request made through the engine or through Screenshots stays open until a frame is
 * stepped, which sets its result and calls the callback, if any. A routine can also yield the
 * request and read the result when it resumes. With no engine running there is no frame to wait
 * for, so the request comes back already done.
 */
using System.Collections;
using Tumblewick.Platform;

namespace Tumblewick.Tests.Platform;

/// <summary>Takes a screenshot from a routine, as the pause and share steps do, and notes the outcome.</summary>
internal sealed class Snapper : Component
{
    public string Path = "";
    public string Outcome = "";

    protected internal override void Start() => StartRoutine(Snap());

    private IEnumerator Snap()
    {
        var shot = Screenshots.CaptureToFile(Path);
        // Yielding the request suspends the routine until it is done, so the result can be read on
        // the next line.
        yield return shot;
        Outcome = shot.result + " at frame " + Engine.Frame;
    }
}

[Collection(ProcessWide.Name)]
public class CaptureTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each gets its own folder and
    /// Dispose removes it.
    /// </summary>
    private readonly string dir = KeptStore.TempDir("capture");

    public void Dispose() => KeptStore.Remove(dir);

    [Fact]
    public void Without_a_window_a_screenshot_is_no_picture_and_no_file()
    {
        using var e = new Bare();
        var path = System.IO.Path.Combine(dir, "share.png");
        // Null means the callback has not been called, which a plain bool could not tell apart
        // from a call with false.
        bool? heard = null;
        var asked = e.Engine.RequestCapture(path, saved => heard = saved);
        Assert.False(asked.isDone);
        var snapper = e.Make("snapper").AddComponent(new Snapper { Path = path });

        e.Step();
        Assert.Equal(CaptureResult.NoPicture, asked.result);
        Assert.False(asked.saved);
        Assert.Equal(false, heard);
        Assert.NotNull(asked.problem);
        // The same path again, so the file check at the end covers all three ways of asking.
        Assert.False(e.Engine.Step(capturePath: path));
        e.Step();
        Assert.Equal("NoPicture at frame 1", snapper.Outcome); // asked in frame 0, heard as the routine resumes in frame 1
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void With_no_engine_running_a_screenshot_is_done_at_once_with_no_picture()
    {
        // Starting and ending an engine first puts the static call in the state an ended engine
        // leaves behind, whichever test ran before.
        new Bare().Dispose();
        var shot = Screenshots.CaptureToFile(System.IO.Path.Combine(dir, "share.png"));
        Assert.True(shot.isDone);
        Assert.Equal(CaptureResult.NoPicture, shot.result);
    }

    [Fact]
    public void In_a_window_the_drawn_frame_is_saved_as_png_and_a_file_that_cannot_be_written_is_a_failure()
    {
        if (!WindowTests.HaveDisplay) return;
        using var engine = new Engine(new RaylibBackend(180, 320, "tw-capture"));
        var cam = engine.Scene.CreateObject("cam").AddComponent<Camera>();
        cam.backgroundColor = new Color(0.2f, 0.4f, 0.8f);
        var box = engine.Scene.CreateObject("box").AddComponent<ShapeRenderer>();
        box.size = new System.Numerics.Vector2(2f, 2f);
        box.color = new Color(1f, 0.5f, 0f);
        var good = System.IO.Path.Combine(dir, "share.png");
        bool? heard = null;
        var saved = engine.RequestCapture(good, ok => heard = ok);
        // Three requests share one frame: a good path, one in a folder that does not exist, and
        // one that names a folder. The two failures must not spoil the good one.
        var noFolder = engine.RequestCapture(System.IO.Path.Combine(dir, "missing", "share.png"));
        var aFolder = engine.RequestCapture(dir);

        engine.Step();

        Assert.Equal(CaptureResult.Saved, saved.result);
        Assert.Equal(true, heard);
        var bytes = File.ReadAllBytes(good);
        // The first four bytes of the PNG signature, so the content is checked and not just the
        // file name.
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, bytes[..4]);
        var img = Raylib_cs.Raylib.LoadImage(good);
        try
        {
            Assert.Equal((180, 320), (img.Width, img.Height));
            // Pixel (2, 2) lies near the corner and shows the background; (90, 160) is the middle
            // of the 180 x 320 window, where the box is.
            var corner = Raylib_cs.Raylib.GetImageColor(img, 2, 2);
            var middle = Raylib_cs.Raylib.GetImageColor(img, 90, 160);
            // Channels times 255: 0.2, 0.4 and 0.8 give 51, 102 and 204. For the box below, 0.5
            // gives 127.5, stored as 128.
            Assert.Equal((51, 102, 204), (corner.R, corner.G, corner.B));
            Assert.Equal((255, 128, 0), (middle.R, middle.G, middle.B));
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(img);
        }
        Assert.Equal(CaptureResult.WriteFailed, noFolder.result);
        // A failed write must not leave the missing folder behind.
        Assert.False(Directory.Exists(System.IO.Path.Combine(dir, "missing")));
        Assert.Equal(CaptureResult.WriteFailed, aFolder.result);
        Assert.NotNull(aFolder.problem);
    }
}
