using System.Numerics;
using Tumblewick.Platform;
using Xunit.Abstractions;

namespace Tumblewick.Tests;

public class BoardTests(ITestOutputHelper o)
{
    [Fact]
    public void Explore()
    {
        foreach (var h in new[] { 960, 1050, 1170 })
        {
            using var t = new TestGame(540, h);
            t.Game.GameInit();
            var g = t.Game;
            o.WriteLine($"h={h} rows={g.blockRowCol} size={g.blockSize} rect=({g.blockRect.x},{g.blockRect.y},{g.blockRect.width},{g.blockRect.height}) top={t.Top.mPos} floor={t.Floor.mPos} bp={g.blocksParent.position} launch={t.Top.LaunchPoint} marker0={t.Top.dotsDownList[0].position} gameSize={g.gameSize}");
            o.WriteLine($"  leftpts={string.Join(";", t.Floor.LeftPoints.Select(p => p.position))} rightpts={string.Join(";", t.Floor.RightPoints.Select(p => p.position))} floorWorld={t.Floor.gameObject.position}");
            o.WriteLine($"  dotsParent={g.dotsParent.position} scale={g.dotsParent.lossyScale} ball={string.Join(";", t.Top.LaunchList.Select(b => b.gameObject.position + "/" + b.gameObject.localPosition))} roll={g.rollNumber} blocks={g.liveBlock.Count}");
        }
        foreach (var n in new[] { 999L, 1000, 1250, 999949, 999950, 999999, 1000000, 999999999, 1000000000, -1, -1500 })
            o.WriteLine($"{n} -> {BlockWidget.NumberText(n)}");
        using var t2 = new TestGame();
        t2.NewGame();
        var tx = new List<float>();
        t2.Game.ShowText(new Vector3(0, 0, 0), "X", new Color(1, 0, 0, 0.5f), 260);
        var tw = t2.Game.textParent.GetComponentInChildren<TextWidget>()!;
        for (int i = 0; i < 62; i++) { t2.Step(); o.WriteLine($"f{i + 1} left={tw.TimeLeft} a={tw.text.color.a} active={tw.gameObject.activeSelf} y={tw.gameObject.localPosition.Y}"); }
    }
}
