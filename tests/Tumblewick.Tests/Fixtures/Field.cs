using System.Numerics;
using Tumblewick.Platform;

namespace Tumblewick.Tests;

/// <summary>
/// Set-ups shared by the play-field tests: an empty field, pieces put straight into their
/// cells, balls at world points, touches at world points.
/// </summary>
internal static class Field
{
    /// <summary>A set-up game with nothing on it: launcher and lanes in place, no ball, no row.</summary>
    public static void Empty(TestGame t)
    {
        t.Game.GameInit();
        t.Game.GameClear(false);
        t.Game.controlBalls = 0;
    }

    /// <summary>Every block and power-up off the board; balls stay.</summary>
    public static void ClearBoard(TestGame t)
    {
        foreach (var b in t.Game.liveBlock.ToArray()) b.Clear(false);
        foreach (var p in t.Game.liveProps.ToArray()) p.Clear(false);
    }

    /// <summary>A block standing in its cell (as a restored game places them).</summary>
    public static BlockWidget Block(TestGame t, BlockWidget.BlockType type, int col, int row, long number, bool half = false)
    {
        var g = t.Game;
        var at = g.CellCentre(col, row, half);
        var b = g.NewBlock(g.blocksParent, type, at);
        b.isHalfRow = half;
        b.GotoTarget(new Vector2(col, row), at);
        b.UpdateNumber(number);
        g.liveBlock.Add(b);
        return b;
    }

    /// <summary>A block standing anywhere, by its world centre; not part of the board's rows.</summary>
    public static BlockWidget BlockAt(TestGame t, BlockWidget.BlockType type, Vector2 world, long number)
    {
        var g = t.Game;
        var local = g.blocksParent.InverseTransformPoint(new Vector3(world, 0));
        var at = new Vector2(local.X, local.Y);
        var b = g.NewBlock(g.blocksParent, type, at);
        b.GotoTarget(Vector2.Zero, at);
        b.UpdateNumber(number);
        g.liveBlock.Add(b);
        return b;
    }

    public static PropsWidget Prop(TestGame t, PropsWidget.PropsType type, int col, int row)
    {
        var g = t.Game;
        var at = g.CellCentre(col, row, false);
        var p = g.NewProps(g.blocksParent, type, at);
        p.GotoTarget(new Vector2(col, row), at);
        g.liveProps.Add(p);
        return p;
    }

    /// <summary>Sends a live block to another cell; it keeps standing where it is until it glides.</summary>
    public static void Retarget(TestGame t, BlockWidget b, int row) =>
        b.GotoTarget(new Vector2(b.mColRow.X, row), t.Game.CellCentre(b.mColRow.X, row, b.isHalfRow));

    /// <summary>A new ball at a world point, in the given state, in neither launcher list.</summary>
    public static DotWidget Ball(TestGame t, Vector2 world, DotWidget.DotStatus status = DotWidget.DotStatus.FREE)
    {
        var g = t.Game;
        var local = g.dotsParent.InverseTransformPoint(new Vector3(world, 0));
        var d = g.NewDot(g.dotsParent, new Vector2(local.X, local.Y), true);
        d.mStatus = status;
        return d;
    }

    /// <summary>Puts a ball below the fall-out line; its own step then counts it lost.</summary>
    public static void Drop(DotWidget d)
    {
        d.mRigidbody.position = new Vector2(0, -11);
        d.gameObject.SetWorldXY(new Vector2(0, -11));
    }

    public static List<DotWidget> Balls(TestGame t)
    {
        var all = new List<DotWidget>();
        t.Game.dotsParent.GetComponentsInChildren(all);
        return all;
    }

    public static Vector2 At(GameObject go) => new(go.position.X, go.position.Y);

    public static void Touch(TestGame t, TouchBase.TouchBaseType type, Vector2 world) =>
        t.Game.touchBase.Inject(type, t.ScreenOf(world));

    /// <summary>A quick tap: down and up within the same frame.</summary>
    public static void Tap(TestGame t, Vector2 world)
    {
        Touch(t, TouchBase.TouchBaseType.TouchBegan, world);
        Touch(t, TouchBase.TouchBaseType.TouchFinished, world);
    }

    /// <summary>Angle in [0, 360).</summary>
    public static float Deg(float a) => ((a % 360f) + 360f) % 360f;

    public static float AngleGap(float a, float b)
    {
        float d = Deg(a - b);
        return MathF.Min(d, 360f - d);
    }
}
