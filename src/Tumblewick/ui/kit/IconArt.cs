using System.Numerics;
using Tumblewick.Platform;

namespace Tumblewick;

/// <summary>The icons the screens use, drawn in code.</summary>
public enum IconKind
{
    Pause,
    Play,
    Gear,
    Question,
    Trophy,
    Share,
    Star,
    SoundOn,
    SoundOff,
    Close,
    Back,
    Palette,
    History,
    FastForward,
    Restart,
}

/// <summary>
/// Icons drawn in code in one hand: strokes of one width with round caps and joints, on a 48-unit
/// square centred on the object (an icon button is 96 across). Built from plain renderers, so an
/// icon scales, tints and fades with its object like any other part of a screen.
/// </summary>
public static class IconArt
{
    /// <summary>The drawing square's side and the stroke width, in layout units at scale 1.</summary>
    public const float Box = 48f;
    public const float Stroke = 6f;

    /// <summary>Strokes and dots of one icon: open polylines, closed loops, filled dots (centre, radius).</summary>
    public sealed record Art(Vector2[][] Lines, Vector2[][] Loops, (Vector2 At, float R)[] Dots, Vector2[][] Fills);

    /// <summary>Adds the icon's renderers as children of <paramref name="parent"/>, drawn at <paramref name="sortingOrder"/>.</summary>
    public static GameObject Build(GameObject parent, IconKind kind, Color color, int sortingOrder, float size = Box)
    {
        var scene = parent.Scene;
        var icon = scene.CreateObject("icon" + kind, parent);
        float k = size / Box;
        icon.localScale = new Vector3(k, k, 1f);
        var art = Of(kind);
        int n = 0;
        foreach (var line in art.Lines) AddStroke(scene, icon, "stroke" + n++, line, loop: false, color, sortingOrder);
        foreach (var line in art.Loops) AddStroke(scene, icon, "stroke" + n++, line, loop: true, color, sortingOrder);
        foreach (var (at, r) in art.Dots)
        {
            var dot = scene.CreateObject("dot" + n++, icon).AddComponent<ShapeRenderer>();
            dot.shape = ShapeKind.Circle;
            dot.size = new Vector2(2f * r);
            dot.offset = at;
            dot.color = color;
            dot.sortingOrder = sortingOrder;
        }
        foreach (var fill in art.Fills)
        {
            var shape = scene.CreateObject("fill" + n++, icon).AddComponent<ShapeRenderer>();
            shape.points = fill;
            shape.color = color;
            shape.sortingOrder = sortingOrder;
        }
        return icon;
    }

    /// <summary>Gives every renderer of a built icon a new colour (a button changing state).</summary>
    public static void Tint(GameObject icon, Color color)
    {
        foreach (var child in icon.Children)
            if (child.GetComponent<Renderer>() is { } r) r.color = color;
    }

    private static void AddStroke(Scene scene, GameObject icon, string name, Vector2[] points, bool loop, Color color, int order)
    {
        var line = scene.CreateObject(name, icon).AddComponent<LineRenderer>();
        line.points = points;
        line.loop = loop;
        line.width = Stroke;
        line.color = color;
        line.sortingOrder = order;
    }

    public static Art Of(IconKind kind) => kind switch
    {
        IconKind.Pause => new([L((-8, -14), (-8, 14)), L((8, -14), (8, 14))], [], [], []),
        IconKind.Play => new([], [L((-9, -15), (15, 0), (-9, 15))], [], []),
        IconKind.Gear => Gear(),
        IconKind.Question => new([Concat(Arc(new(0, 7), 9f, 160f, -50f), L((0, 0), (0, -5)))], [], [(new(0, -15), 3.8f)], []),
        IconKind.Trophy => new(
            [Concat(L((-12, 17)), Arc(new(0, 4), 12f, 180f, 360f), L((12, 17))), L((-15, 17), (15, 17)), L((0, -8), (0, -13)), L((-9, -17), (9, -17)),
             Arc(new(-12, 10), 6f, 90f, 270f), Arc(new(12, 10), 6f, 90f, -90f)],
            [], [], []),
        IconKind.Share => new([L((11, 13), (-11, 0), (11, -13))], [], [(new(11, 13), 6f), (new(-11, 0), 6f), (new(11, -13), 6f)], []),
        IconKind.Star => new([], [StarPoints(20f, 8.5f)], [], []),
        IconKind.SoundOn => new([Arc(new(2, 0), 8f, -45f, 45f), Arc(new(2, 0), 16f, -45f, 45f)], [Speaker()], [], []),
        IconKind.SoundOff => new([L((6, 7), (18, -7)), L((6, -7), (18, 7))], [Speaker()], [], []),
        IconKind.Close => new([L((-13, -13), (13, 13)), L((-13, 13), (13, -13))], [], [], []),
        IconKind.Back => new([L((15, 0), (-14, 0)), L((-3, 11), (-14, 0), (-3, -11))], [], [], []),
        IconKind.Palette => new([Arc(new(0, 0), 18f, 300f, 620f)], [], [(new(-8, 7), 3.6f), (new(3, 11), 3.6f), (new(11, 2), 3.6f), (new(-7, -7), 3.6f)], []),
        IconKind.History => new([L((-4, 12), (16, 12)), L((-4, 0), (16, 0)), L((-4, -12), (16, -12))], [], [(new(-14, 12), 3.6f), (new(-14, 0), 3.6f), (new(-14, -12), 3.6f)], []),
        IconKind.FastForward => new([], [L((-16, -13), (0, 0), (-16, 13)), L((2, -13), (18, 0), (2, 13))], [], []),
        IconKind.Restart => new([Arc(new(0, 0), 15f, 120f, 420f), L((-14, 20), (-8, 13), (-17, 9))], [], [], []),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    private static Art Gear()
    {
        var teeth = new Vector2[8][];
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4f;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            teeth[i] = [d * 15f, d * 20f];
        }
        return new(teeth, [Arc(Vector2.Zero, 11f, 0f, 360f)[..^1]], [], []);
    }

    private static Vector2[] Speaker() => L((-18, 6), (-10, 6), (-1, 14), (-1, -14), (-10, -6), (-18, -6));

    private static Vector2[] StarPoints(float outer, float inner)
    {
        var pts = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = (90f + 36f * i) * Mathf.Deg2Rad;
            float r = i % 2 == 0 ? outer : inner;
            pts[i] = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r - 1f);
        }
        return pts;
    }

    /// <summary>Points along a circular arc from <paramref name="fromDeg"/> to <paramref name="toDeg"/> (either way round).</summary>
    private static Vector2[] Arc(Vector2 centre, float radius, float fromDeg, float toDeg)
    {
        int steps = Math.Max(4, (int)(MathF.Abs(toDeg - fromDeg) / 12f));
        var pts = new Vector2[steps + 1];
        for (int i = 0; i <= steps; i++)
        {
            float a = (fromDeg + (toDeg - fromDeg) * i / steps) * Mathf.Deg2Rad;
            pts[i] = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
        }
        return pts;
    }

    private static Vector2[] L(params (float X, float Y)[] pts) => pts.Select(p => new Vector2(p.X, p.Y)).ToArray();

    private static Vector2[] Concat(params Vector2[][] parts) => parts.SelectMany(p => p).ToArray();
}
