using System.Numerics;
using Tumblewick.Platform;

namespace Tumblewick;

/// <summary>
/// The loading scene as data: the bridge objects, a camera, and an interface root fitted to the
/// screen holding the loading screen "LoadingPanel" (with its "txtLoading" label), which loads
/// the next scene behind this one.
/// </summary>
public static class LoadingScene
{
    /// <summary>Fills <paramref name="s"/> and returns the loading screen's object.</summary>
    public static GameObject Build(Scene s)
    {
        GameScenes.AddBridgeObjects(s);

        var camObj = s.CreateObject("Main Camera");
        var camera = camObj.AddComponent<Camera>();
        camera.backgroundColor = Palette.Background;

        var root = s.CreateObject("Canvas");
        root.localScale = new Vector3(GameScene.WorldPerLayout, GameScene.WorldPerLayout, 1f);
        root.AddComponent<RectTransform>();
        root.AddComponent(new CanvasScaler { worldCamera = camera });
        return LoadingPanel.Build(root).gameObject;
    }
}
