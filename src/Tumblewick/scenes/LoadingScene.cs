using System.Numerics;
using Tumblewick.Platform;

namespace Tumblewick;

/// <summary>
/// The loading scene as data: the bridge objects, a camera, and under the interface root the
/// loading screen's object "LoadingPanel" with its "txtLoading" label. The screen's own
/// component goes on that object; it loads the next scene behind this one.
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
        var panel = s.CreateObject("LoadingPanel", root);
        var labelObj = s.CreateObject("txtLoading", panel);
        var label = labelObj.AddComponent<TextLabel>();
        label.text = Localization.getLocalString("txtLoading", "Loading...");
        label.fontSize = 36f;
        label.color = Palette.Hud;
        label.sortingOrder = 100;
        return panel;
    }
}
