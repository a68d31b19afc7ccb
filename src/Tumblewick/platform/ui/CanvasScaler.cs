using System.Numerics;

namespace Tumblewick.Platform;

/// <summary>
/// Fits the interface root to the screen. The <see cref="referenceResolution"/> is matched to
/// the screen by the side that keeps all of it in view: its width on screens narrower than it,
/// its height on wider ones, so the screen shows the whole reference layout and more of it
/// along the other side. The root's <see cref="RectTransform"/> becomes that visible layout
/// size (<see cref="visibleSize"/>) and every rectangle below it is laid out again, so anchored
/// screens sit against the real screen edges; the <see cref="worldCamera"/>, when set, is sized
/// to show exactly the root. This happens when the scaler comes on and whenever the screen
/// changes size (<see cref="Engine.ScreenResized"/>).
/// <para>
/// The root is expected at the world origin, where the camera looks. <see cref="keepInView"/>
/// is a second layout size, centred like the reference, that must stay in view too (a play
/// field set up for an earlier window): when the screen's shape cannot show both, the view
/// grows until it does and the rest is border.
/// </para>
/// </summary>
public sealed class CanvasScaler : Component
{
    private RectTransform? root;
    private (int W, int H) fittedScreen = (-1, -1);

    /// <summary>The layout size the screens are designed for, in layout units.</summary>
    public Vector2 referenceResolution { get; set; } = new(720, 1280);

    /// <summary>A layout size that must stay in view as well; zero for none.</summary>
    public Vector2 keepInView { get; set; }

    /// <summary>The camera that shows the root; its size follows every fit.</summary>
    public Camera? worldCamera { get; set; }

    /// <summary>Screen pixels per layout unit after the last fit.</summary>
    public float scaleFactor { get; private set; } = 1f;

    /// <summary>The layout size the screen showed at the last fit (the root's size).</summary>
    public Vector2 visibleSize { get; private set; }

    /// <summary>
    /// Raised when the screen has changed size, before the scaler fits the root to it: the place
    /// to adapt <see cref="referenceResolution"/> to the new shape.
    /// </summary>
    public event Action? Resizing;

    /// <summary>Raised after every fit, once the rectangles are laid out.</summary>
    public event Action? Fitted;

    private RectTransform Root => root ??= gameObject.GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    /// <summary>
    /// The layout size a screen of <paramref name="screenWidth"/> x <paramref name="screenHeight"/>
    /// pixels shows when it must show all of <paramref name="reference"/> and of
    /// <paramref name="keep"/>, and the pixels per layout unit; (reference, 1) for an empty
    /// screen or reference.
    /// </summary>
    public static (Vector2 Visible, float Scale) VisibleSizeFor(Vector2 reference, Vector2 keep, int screenWidth, int screenHeight)
    {
        var need = Vector2.Max(reference, keep);
        if (screenWidth <= 0 || screenHeight <= 0 || need.X <= 0 || need.Y <= 0) return (reference, 1f);
        float scale = MathF.Min(screenWidth / need.X, screenHeight / need.Y);
        return (new Vector2(screenWidth / scale, screenHeight / scale), scale);
    }

    protected internal override void OnEnable()
    {
        Engine.ScreenResized += OnScreenResized;
        var b = Engine.Backend;
        if (fittedScreen != (b.ScreenWidth, b.ScreenHeight)) Fit();
    }

    protected internal override void OnDisable() => Engine.ScreenResized -= OnScreenResized;

    private void OnScreenResized(int width, int height)
    {
        Resizing?.Invoke();
        // A handler may already have fitted to the new size.
        if (isActiveAndEnabled && fittedScreen != (width, height)) Fit();
    }

    /// <summary>Fits the root (and the camera) to the screen as it is now and lays the tree out again.</summary>
    public void Fit()
    {
        var b = Engine.Backend;
        int w = b.ScreenWidth, h = b.ScreenHeight;
        if (w <= 0 || h <= 0) return; // nothing on screen to fit to: keep the last layout
        (visibleSize, scaleFactor) = VisibleSizeFor(referenceResolution, keepInView, w, h);
        fittedScreen = (w, h);
        var rect = Root;
        rect.sizeDelta = visibleSize;
        rect.Layout();
        if (worldCamera != null)
            worldCamera.orthographicSize = visibleSize.Y * MathF.Abs(gameObject.lossyScale.Y) / 2f;
        Fitted?.Invoke();
    }
}
