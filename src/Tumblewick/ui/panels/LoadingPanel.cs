using System.Collections;
using System.Numerics;
using Tumblewick.Platform;

namespace Tumblewick;

/// <summary>
/// The loading screen of the loading scene: it loads the scene named by <see cref="nextScene"/>
/// behind itself and switches to it once it is loaded, showing the game's name and a small
/// progress mark meanwhile. <see cref="NextScene"/> is where a screen's scene transition ends.
/// </summary>
public class LoadingPanel : BasePanel
{
    /// <summary>The scene to load; empty: the screen only shows.</summary>
    public static string nextScene = "";

    public AsyncOperation? async_operation;

    /// <summary>Remembers <paramref name="nextScene"/> and loads it at once, in place of the running scene.</summary>
    public static new void NextScene(string nextScene)
    {
        LoadingPanel.nextScene = nextScene;
        SceneManager.LoadScene(nextScene);
    }

    protected internal override void Start()
    {
        base.Start();
        // A loading screen asked to load its own scene would load itself for ever.
        if (string.IsNullOrEmpty(nextScene) || nextScene == Scene.Name) return;
        StartRoutine(LoadScene(nextScene));
    }

    private IEnumerator LoadScene(string scene_name)
    {
        async_operation = Engine.Scenes.LoadSceneAsync(scene_name);
        async_operation.allowSceneActivation = false;
        yield return WaitForEndOfFrame.Instance;
        UpdateProgress(1f);
        yield return WaitForEndOfFrame.Instance;
        async_operation.allowSceneActivation = true;
    }

    /// <summary>Progress of the load, 0 to 1; nothing shows it as a number.</summary>
    public void UpdateProgress(float pec)
    {
    }

    // ---- layout -----------------------------------------------------------------------

    private const float DOT = 16f;
    private static readonly AnimationClip Pulse = PulseClip();

    /// <summary>Builds the loading screen under the interface root <paramref name="parent"/>, showing.</summary>
    public static LoadingPanel Build(GameObject parent)
    {
        var kit = new UiKit(Look.LAYER_SCREEN);
        var go = UiKit.Screen(parent, nameof(LoadingPanel));
        var content = UiKit.Content(go);

        // The logo: a numbered block and a ball in the field's style, the game's name under them.
        var block = kit.Image(content, "logoBlock", BlockWidget.NumberColor(3), Spot.Center, new Vector2(-44f, 176f), new Vector2(112f, 112f), 20f);
        kit.Label(block.gameObject, "logoNumber", "3", 56f, Spot.Fill, Vector2.Zero, Vector2.Zero, Palette.BlockLabel);
        kit.Image(content, "logoBall", Color.white, Spot.Center, new Vector2(60f, 144f), new Vector2(48f, 48f), 24f);
        kit.Label(content, "txtGameName", "Tumblewick", Look.TITLE, Spot.Center, new Vector2(0f, 48f), new Vector2(Look.OVERLAY_WIDTH, 80f));
        kit.Label(content, "txtLoading", "Loading...", Look.BODY, Spot.Center, new Vector2(0f, -48f), new Vector2(Look.OVERLAY_WIDTH, 48f), Look.TextSecondary);

        var mark = UiKit.Rect(content, "progress", Spot.Center, new Vector2(0f, -112f), new Vector2(5f * DOT, DOT)).gameObject;
        for (int i = 0; i < 3; i++)
            kit.Image(mark, "dot" + i, Look.Accent, Spot.Center, new Vector2((i - 1) * 2f * DOT, 0f), new Vector2(DOT, DOT), DOT / 2f);
        var pulse = mark.AddComponent<Animator>();
        pulse.unscaledTime = true;
        pulse.AddState(0, Pulse);

        var panel = go.AddComponent<LoadingPanel>();
        go.SetActive(true);
        return panel;
    }

    // The three dots light up one after another, over and over.
    private static AnimationClip PulseClip()
    {
        const float step = 0.3f, dim = 0.35f;
        var clip = new AnimationClip("LoadingPulse", 3f * step, loop: true);
        for (int i = 0; i < 3; i++)
        {
            var keys = new AnimationKey[4];
            for (int k = 0; k < 4; k++) keys[k] = new AnimationKey(k * step, k % 3 == i ? 1f : dim, EaseType.EaseInOutSine);
            clip.AddTrack(AnimatedProperty.Alpha, "dot" + i, keys);
        }
        return clip;
    }
}
