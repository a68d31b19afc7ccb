using System.Numerics;
using Tumblewick.Platform;

namespace Tumblewick;

/// <summary>
/// The game scene as data: the back-key listener, camera, interface root with the screen manager
/// and the background screen, the game controller with the launcher, the holding tray, the side
/// rails, the floor with its two return lanes, and the piece parents.
/// All sizes are layout units (world units × 100).
/// </summary>
public static class GameScene
{
    public const float WorldPerLayout = 0.01f;
    public const float TopOffset = 220f;
    public const float BottomOffset = 100f;
    public const float RailX = 320f;
    public const float LaneX = 340f;
    public const int ChainSlots = 5;
    public const float ChainSpacing = 20f;

    /// <summary>Tray geometry above the launcher: the drawn wall, the unseen chimney, the lanes' last points.</summary>
    public const float TrayWallTop = 100f;
    public const float ChimneyTop = 6000f;
    public const float ChimneyThickness = 60f;
    public const float SideWallX = 362f;
    public const float SideWallDepth = 60f;
    public const float FooterWidth = 4000f;
    public const float FooterDepth = 2000f;
    public const float LaneTopY = 120f;
    public const float TrayDropX = RailX - 30f;
    public const float TrayDropY = 140f;

    /// <summary>Caged balls that pile up in the tray; later ones settle through the pile.</summary>
    public const int TrayCapacity = 80;

    /// <summary>What the builder hands back: the objects the program and tests reach for.</summary>
    public sealed record Built(GameObject Root, UIManager Manager, GameSingle Game, Camera Camera);

    /// <summary>Builds the game into the engine's running scene.</summary>
    public static Built Build(Engine engine) => Build(engine.Scene);

    /// <summary>
    /// Builds the game into <paramref name="s"/>: the running scene (its objects wake as they
    /// are made) or one being loaded (they wake when it is activated).
    /// </summary>
    public static Built Build(Scene s)
    {
        var engine = s.Engine;
        // Pieces pooled by a game in another scene must not be handed to this one. A scene loaded
        // beside a running game leaves that game its pools: the scene change releases them.
        if (s == engine.Scene) Game.ClearPools();
        var layers = engine.Physics.Layers;
        int crash = layers.Define(DotWidget.LAYER_CRASH);
        int fly = layers.Define(DotWidget.LAYER_FLY);
        // Flying balls pass through every ball; caged balls pile up on each other.
        layers.SetCollision(fly, fly, false);
        layers.SetCollision(fly, crash, false);
        layers.SetCollision(crash, crash, true);

        // The bridge objects come first: the screen manager finds them when it wakes.
        GameScenes.AddBridgeObjects(s);

        // Before the interface root: the screen manager finds it when it wakes.
        var keys = s.CreateObject("KeyBoardListener");
        keys.AddComponent<KeyBoardListener>();
        keys.AddComponent<PlayControls>();

        var camObj = s.CreateObject("Main Camera", active: false);
        var camera = camObj.AddComponent<Camera>();
        camera.backgroundColor = Palette.Background;

        var root = s.CreateObject("Canvas", active: false);
        root.localScale = new Vector3(WorldPerLayout, WorldPerLayout, 1f);
        root.AddComponent<RectTransform>();
        root.AddComponent(new CanvasScaler { worldCamera = camera });
        var manager = root.AddComponent<UIManager>();
        root.AddComponent<ComfortLink>();
        manager.canvas = root;
        manager.UiCamera = camera;
        BkgPanel.Build(root);

        var gameObj = s.CreateObject("Game", root);
        var rect = gameObj.AddComponent<RectTransform>();
        gameObj.AddComponent<TouchBase>();
        var game = gameObj.AddComponent<GameSingle>();
        PieceTemplates.Register(engine.Resources, game.bounceMat);
        game.dotStatus0 = engine.Resources.LoadPicture("tex/0-1");
        game.dotStatus1 = engine.Resources.LoadPicture("tex/0-2");

        // Drawn first: the field's backdrop.
        var backdrop = s.CreateObject("fieldBackdrop", gameObj);
        var back = backdrop.AddComponent<ShapeRenderer>();
        back.shape = ShapeKind.Rect;
        back.color = Palette.Field;
        back.sortingOrder = -10;

        // The balls' parent is mirrored on x: the lane rule sends a ball whose local x is
        // positive up the left lane, so mirroring keeps every ball on its own side's lane.
        game.dotsParent = s.CreateObject("dots", gameObj);
        game.dotsParent.localScale = new Vector3(-1f, 1f, 1f);
        game.blocksParent = s.CreateObject("blocks", gameObj);
        game.textParent = s.CreateObject("texts", gameObj);
        game.psParent = s.CreateObject("bursts", gameObj);

        game.topWidget = BuildLauncher(s, gameObj, game.bounceMat);
        game.bottomWidget = BuildFloor(s, gameObj, game.bounceMat);

        // The screens over the field, hidden until their turn.
        manager.pausePanel = PausePanel.Build(root);
        manager.resumePanel = ResumePanel.Build(root);
        manager.settingPanel = SettingPanel.Build(root);
        manager.comfortPanel = ComfortPanel.Build(root);
        manager.howToPlayPanel = HowToPlayPanel.Build(root);
        manager.skinsPanel = SkinsPanel.Build(root);
        manager.passPanel = PassPanel.Build(root);
        manager.ratePanel = RatePanel.Build(root);
        manager.historyPanel = HistoryPanel.Build(root);
        manager.profilePanel = ProfilePanel.Build(root);
        manager.cheatPanel = CheatPanel.Build(root);
        ChinaSystem.Build(root, ChinaNonagePanel.Build(root));
        KeyFocus.OnEveryScreen(root);
        var pass = manager.passPanel;
        KeyFocus.On(pass, pass.reviveBtn.GetComponent<UIButton>()!, pass.goonBtn.GetComponent<UIButton>()!);

        camObj.SetActive(true);
        root.SetActive(true);
        Fit(engine, manager, game, camera, rect, back);
        return new Built(root, manager, game, camera);
    }

    /// <summary>
    /// Sizes the camera, the game's rectangle and the lanes to the screen's shape. A later window
    /// shape refits only the camera and the interface root (the root's scaler does it); the
    /// field keeps this geometry and always stays whole in view.
    /// </summary>
    public static void Fit(Engine engine, UIManager manager, GameSingle game, Camera camera, RectTransform rect, ShapeRenderer backdrop)
    {
        var scaler = manager.Scaler!;
        scaler.worldCamera = camera;
        manager.ReadCanvasSize();
        var visible = manager.VisibleLayoutSize();
        rect.followsParent = false;
        rect.size = visible;
        scaler.keepInView = new Vector2(manager.referenceResolution.X, visible.Y);
        backdrop.size = new Vector2(RailX * 2f, visible.Y);
        // The lanes' climbing point sits just below the launcher's level, whatever the height.
        float floorY = BottomOffset - visible.Y / 2f;
        float launcherY = visible.Y / 2f - TopOffset;
        float climb = launcherY + LaneTopY - floorY;
        var floor = game.bottomWidget;
        game.escapeHalfWidth = (SideWallX + DotWidget.radius) * WorldPerLayout;
        game.escapeTopY = (launcherY + ChimneyTop + ChimneyThickness) * WorldPerLayout;
        floor.dotsLeftParent.Find("dot1")!.localPosition = new Vector3(-LaneX, climb, 0);
        floor.dotsRightParent.Find("dot1")!.localPosition = new Vector3(LaneX, climb, 0);
        foreach (var side in new[] { -1f, 1f })
        {
            var track = floor.gameObject.Find(side < 0 ? "laneLeft" : "laneRight")!.GetComponent<ShapeRenderer>()!;
            float h = launcherY + LaneTopY - floorY;
            track.size = new Vector2(30f, h);
            track.offset = new Vector2(side * LaneX, h / 2f);
            // The field's outer sides, from the floor to the tray: nothing bounces out past a lane.
            var wall = floor.gameObject.Find(side < 0 ? "sideLeft" : "sideRight")!.GetComponent<BoxCollider2D>()!;
            float wallH = launcherY + TrayWallTop - floorY + SideWallDepth;
            wall.size = new Vector2(ChimneyThickness, wallH);
            wall.offset = new Vector2(side * (SideWallX + ChimneyThickness / 2f), wallH / 2f - SideWallDepth);
        }
    }

    private static TopWidget BuildLauncher(Scene s, GameObject parent, PhysicsMaterial2D bounce)
    {
        var go = s.CreateObject("launcher", parent);
        var top = go.AddComponent<TopWidget>();
        top.topOffset = TopOffset;
        top.dotsDownCount = ChainSlots;

        // The holding tray: a shallow funnel whose low point feeds the chain. Its walls go on,
        // unseen, far above the window to a lid, so no pile or bounce can leave it and balls
        // granted above the field still fall in.
        var tray = s.CreateObject("tray", go);
        foreach (var (name, sign) in new[] { ("trayLeft", -1f), ("trayRight", 1f) })
        {
            var side = s.CreateObject(name, tray);
            var wall = side.AddComponent<PolygonCollider2D>();
            wall.isChain = true;
            wall.points = [new(sign * RailX, ChimneyTop), new(sign * RailX, 10), new(sign * 14, -58)];
            var pts = new[] { new Vector2(sign * RailX, TrayWallTop), new Vector2(sign * RailX, 10), new Vector2(sign * 14, -58) };
            wall.sharedMaterial = bounce;
            var line = side.AddComponent<LineRenderer>();
            line.points = pts;
            line.width = 8f;
            line.color = Palette.Tray;
            line.sortingOrder = 3;
            // A thick block behind each chimney wall: a crowded pile cannot squeeze through an edge.
            var back = s.CreateObject(name + "Back", tray);
            back.localPosition = new Vector3(sign * (RailX + ChimneyThickness / 2f), (10f + ChimneyTop) / 2f, 0);
            var solid = back.AddComponent<BoxCollider2D>();
            solid.size = new Vector2(ChimneyThickness, ChimneyTop - 10f);
            solid.sharedMaterial = bounce;
        }
        var lid = s.CreateObject("trayLid", tray);
        lid.localPosition = new Vector3(0, ChimneyTop + ChimneyThickness / 2f, 0);
        var lidWall = lid.AddComponent<BoxCollider2D>();
        lidWall.size = new Vector2(2f * (RailX + ChimneyThickness), ChimneyThickness);
        lidWall.sharedMaterial = bounce;

        top.dotsDownTran = s.CreateObject("dotsDown", go);
        for (int i = 0; i < ChainSlots; i++)
            s.CreateObject("dot" + i, top.dotsDownTran).localPosition = new Vector3(0, -50f - ChainSpacing * i, 0);

        // The nozzle around the chain's lower end.
        var nozzle = s.CreateObject("nozzle", go);
        var noz = nozzle.AddComponent<ShapeRenderer>();
        noz.points = [new(-26, -40), new(26, -40), new(14, -118), new(-14, -118)];
        noz.color = Palette.Rail.WithAlpha(0.35f);
        noz.sortingOrder = 2;

        float launchY = -50f - ChainSpacing * (ChainSlots - 1);
        top.dotEmiter = s.CreateObject("emiter", go);
        top.dotEmiter.localPosition = new Vector3(0, launchY, 0);
        var arrowObj = s.CreateObject("arrow", top.dotEmiter);
        var arrow = arrowObj.AddComponent<ShapeRenderer>();
        arrow.points = [new(-12, -30), new(12, -30), new(0, -52)];
        arrow.color = Palette.Aim;
        arrow.sortingOrder = 6;
        top.dotEmiterDots = s.CreateObject("emiterDots", top.dotEmiter);
        var dots = top.dotEmiterDots.AddComponent<DottedLineRenderer>();
        dots.length = 260f;
        dots.color = Palette.Aim;
        dots.sortingOrder = 6;

        top.spLeft = Rail(s, go, "spLeft", -RailX, bounce);
        top.spRight = Rail(s, go, "spRight", RailX, bounce);

        // The lanes end inside the tray, just over its wall, low enough that a throw stays in view.
        top.dotsUpLeftTran = s.CreateObject("dotsUpLeft", go);
        top.dotsUpLeftTran.localPosition = new Vector3(-TrayDropX, TrayDropY, 0);
        top.dotsUpRightTran = s.CreateObject("dotsUpRight", go);
        top.dotsUpRightTran.localPosition = new Vector3(TrayDropX, TrayDropY, 0);
        top.trayCapacity = TrayCapacity;
        return top;
    }

    private static ShapeRenderer Rail(Scene s, GameObject parent, string name, float x, PhysicsMaterial2D bounce)
    {
        var go = s.CreateObject(name, parent);
        go.localPosition = new Vector3(x, 0, 0);
        var shape = go.AddComponent<ShapeRenderer>();
        shape.shape = ShapeKind.Rect;
        shape.size = new Vector2(10f, 100f);
        shape.color = Palette.Rail;
        shape.sortingOrder = 3;
        var wall = go.AddComponent<BoxCollider2D>();
        wall.size = shape.size;
        wall.sharedMaterial = bounce;
        return shape;
    }

    private static BottomWidget BuildFloor(Scene s, GameObject parent, PhysicsMaterial2D bounce)
    {
        var go = s.CreateObject("bottom", parent);
        var floorCollider = go.AddComponent<BoxCollider2D>();
        floorCollider.size = new Vector2(760f, 40f);
        floorCollider.offset = new Vector2(0, -20f);
        floorCollider.sharedMaterial = bounce;
        var look = go.AddComponent<ShapeRenderer>();
        look.shape = ShapeKind.Rect;
        look.size = new Vector2(720f, 8f);
        look.offset = new Vector2(0, -4f);
        look.color = Palette.Floor;
        look.sortingOrder = 31;

        // Below the floor line the field is covered: rows being born slide up from under it, and a
        // ball sinking into the floor on a hard landing is not seen below the line.
        var footer = s.CreateObject("footer", go).AddComponent<ShapeRenderer>();
        footer.shape = ShapeKind.Rect;
        footer.size = new Vector2(FooterWidth, FooterDepth);
        footer.offset = new Vector2(0, -FooterDepth / 2f);
        footer.color = Palette.Background;
        footer.sortingOrder = 30;

        var bottom = go.AddComponent<BottomWidget>();
        bottom.bottomOffset = BottomOffset;
        bottom.dotsCount = 2;
        bottom.dotsLeftParent = s.CreateObject("dotsLeft", go);
        bottom.dotsRightParent = s.CreateObject("dotsRight", go);
        s.CreateObject("dot0", bottom.dotsLeftParent).localPosition = new Vector3(-LaneX, DotWidget.radius, 0);
        s.CreateObject("dot1", bottom.dotsLeftParent);
        s.CreateObject("dot0", bottom.dotsRightParent).localPosition = new Vector3(LaneX, DotWidget.radius, 0);
        s.CreateObject("dot1", bottom.dotsRightParent);

        foreach (var name in new[] { "sideLeft", "sideRight" })
        {
            var side = s.CreateObject(name, go).AddComponent<BoxCollider2D>();
            side.sharedMaterial = bounce;
        }
        foreach (var name in new[] { "laneLeft", "laneRight" })
        {
            var track = s.CreateObject(name, go).AddComponent<ShapeRenderer>();
            track.shape = ShapeKind.Rect;
            track.color = Palette.Lane;
            track.sortingOrder = -5;
        }
        return bottom;
    }
}
