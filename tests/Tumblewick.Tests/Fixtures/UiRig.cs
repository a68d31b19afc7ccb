using System.Numerics;
using Tumblewick.Platform;

namespace Tumblewick.Tests;

/// <summary>
/// A bare engine at 540 x 960 with the game's interface root: a canvas scaled 0.01 holding a
/// 720 x 1280 rectangle, so one layout unit is 0.75 px and the canvas centre is pixel (270, 480).
/// </summary>
internal sealed class UiRig : IDisposable
{
    public UiRig()
    {
        Bare = new Bare();
        Bare.Make("camera").AddComponent<Camera>();
        Canvas = Bare.Make("Canvas");
        Canvas.localScale = new Vector3(0.01f, 0.01f, 1f);
        Root = Canvas.AddComponent<RectTransform>();
        Root.size = new Vector2(720, 1280);
    }

    public Bare Bare { get; }
    public Engine Engine => Bare.Engine;
    public HeadlessBackend Backend => Bare.Backend;
    public GameObject Canvas { get; }
    public RectTransform Root { get; }
    public List<string> Log { get; } = new();

    /// <summary>Screen pixel of a layout point measured from the canvas centre.</summary>
    public static Vector2 Px(float x, float y) => new(270 + 0.75f * x, 480 + 0.75f * y);

    public RectTransform Rect(string name, GameObject? parent, Vector2 anchorMin, Vector2 anchorMax,
        Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        var rt = Bare.Make(name, parent ?? Canvas).AddComponent<RectTransform>();
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.pivot = pivot;
        rt.anchoredPosition = anchoredPosition;
        rt.sizeDelta = sizeDelta;
        rt.Layout();
        return rt;
    }

    /// <summary>A centred button of the given layout size whose three lists write "name:down/up/click".</summary>
    public UIButton Button(string name, Vector2 center, Vector2 size, int? sortingOrder = null)
    {
        var half = new Vector2(0.5f, 0.5f);
        var rt = Rect(name, null, half, half, half, center, size);
        if (sortingOrder is int order) rt.gameObject.AddComponent(new UIImage { sortingOrder = order });
        var b = rt.gameObject.AddComponent<UIButton>();
        b.onDown.Add(() => Log.Add(name + ":down"));
        b.onUp.Add(() => Log.Add(name + ":up"));
        b.onClick.Add(() => Log.Add(name + ":click"));
        return b;
    }

    public void Mouse(Vector2 px, bool held)
    {
        Backend.SetMouse(px, held);
        Bare.Step();
    }

    public void Finger(Vector2 px, TouchPhase phase)
    {
        Backend.TouchScreen = true;
        Backend.SetTouches(new Touch(0, px, phase));
        Bare.Step();
    }

    public void Dispose() => Bare.Dispose();
}
