/*
 * Follows the program from its loading scene into the game, one frame at a time, and checks the
 * states in between. TestGame stands for the whole program here, and its throughLoading switch
 * makes it begin on the loading scene. The loading panel finds its target in the static
 * LoadingPanel.nextScene and holds the finished scene back until the next frame. The last tests
 * cover the device model, a process-wide value that decides whether a rectangle is moved.
 */
using System.Numerics;
using Tumblewick.Platform;

namespace Tumblewick.Tests;

/// <summary>The start on the loading screen, as the program starts, and the placement fix for one family of phones.</summary>
[Collection(ProcessWide.Name)]
public class LoadingScreenTests : IDisposable
{
    /// <summary>
    /// A test may have overridden the static device model; xUnit calls this after each test, so the
    /// override does not reach the next one.
    /// </summary>
    public void Dispose() => SystemInfo.ResetDeviceModel();

    [Fact]
    public void The_loading_screen_shows_for_two_frames_while_the_game_scene_loads_behind_it()
    {
        using var t = new TestGame(throughLoading: true);
        Assert.Equal(GameScenes.LOADING, t.Engine.Scene.Name);

        t.Step();
        var loading = t.Engine.Scene.FindObjectOfType<LoadingPanel>()!;
        Assert.NotNull(loading);
        Assert.Equal(GameScenes.LOADING, t.Engine.Scene.Name);
        Assert.False(loading.async_operation!.allowSceneActivation);
        Assert.Equal(0.9f, loading.async_operation.progress); // built, held back
        Assert.Equal("Loading...", ScreenRig.Text(loading, "txtLoading"));
        // The game scene is loaded but not active, so no game may be reachable yet.
        Assert.Null(Game.main);

        t.Step();
        Assert.True(loading.async_operation.isDone);
        Assert.Equal(GameScenes.GAME, t.Engine.Scene.Name);
        Assert.True(t.Boot.GameRunning);
        Assert.Same(t.Game, Game.main);
        Assert.Same(t.Built.Manager, UIManager.selfInstance);
        Assert.True(loading.gameObject.IsDestroyed);
        Assert.Single(t.Engine.Scene.FindObjectsOfType<BkgPanel>());

        t.Step(); // the game's first frame
        t.NewGame();
        t.Step(30);
        Assert.NotEmpty(t.Game.liveBlock);
    }

    [Fact]
    public void The_loading_screen_speaks_the_player_s_language_and_takes_the_top_inset()
    {
        // The host's language answer is prepared before the game is built, because the first step
        // already shows localized text.
        var native = new RecordingNativeHost().Answer(NativeChannel.Native, QuillNative.QN_GETLANGUAGE, "zh_CN");
        using var t = new TestGame(1080, 2340, throughLoading: true, native: native);
        t.Step();
        var loading = t.Engine.Scene.FindObjectOfType<LoadingPanel>()!;

        Assert.Equal("加载中...", ScreenRig.Text(loading, "txtLoading"));
        Assert.Equal("翻滚弹球", ScreenRig.Text(loading, "txtGameName"));
        Assert.Equal(new Vector2(0f, -20f), loading.gameObject.GetComponent<RectTransform>()!.offsetMax);
    }

    [Fact]
    public void A_loading_screen_with_no_scene_to_load_only_shows()
    {
        using var t = new TestGame();
        // The name must be emptied before the scene is loaded, since the panel reads it when it
        // starts. Five frames then leave no load operation and the same scene.
        LoadingPanel.nextScene = "";
        t.Engine.Scenes.LoadScene(GameScenes.LOADING);
        t.Step(5);

        var loading = t.Engine.Scene.FindObjectOfType<LoadingPanel>()!;
        Assert.Null(loading.async_operation);
        Assert.Equal(GameScenes.LOADING, t.Engine.Scene.Name);
    }

    /// <summary>
    /// The match depends on case and may be anywhere in the name: "Google Pixel 4a" counts, "pixel"
    /// does not.
    /// </summary>
    [Theory]
    [InlineData("Pixel 7", true)]
    [InlineData("Google Pixel 4a", true)]
    [InlineData("pixel", false)]
    [InlineData("desktop", false)]
    public void The_placement_fix_moves_its_rectangle_only_on_devices_whose_model_says_Pixel(string model, bool moved)
    {
        using var rig = new ScreenRig();
        SystemInfo.deviceModel = model;
        var rect = UiKit.Rect(rig.Canvas, "notch", Spot.Top, new Vector2(0f, -40f), new Vector2(200f, 60f));
        // The object is inactive while the component is added, so newPos is in place before
        // activation.
        rect.gameObject.SetActive(false);
        rect.gameObject.AddComponent<AdaptePixel>().newPos = new Vector3(12f, -90f, 5f);
        rect.gameObject.SetActive(true);
        rig.Step();

        var expected = moved ? new Vector2(12f, -90f) : new Vector2(0f, -40f);
        Assert.Equal(expected, rect.anchoredPosition);
        var root = rig.Canvas.GetComponent<RectTransform>()!;
        // The rectangle hangs from the top edge while local positions count from the root's
        // centre. With a root 1280 high, a moved rectangle lies at 640 - 90 = 550.
        Assert.Equal(root.size.Y / 2f + expected.Y, rect.gameObject.localPosition.Y, 3); // laid out there
    }

    [Fact]
    public void The_desktop_names_a_model_that_is_never_empty()
    {
        SystemInfo.ResetDeviceModel();
        Assert.False(string.IsNullOrWhiteSpace(SystemInfo.deviceModel));
    }
}
