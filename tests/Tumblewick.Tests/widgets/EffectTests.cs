using System.Numerics;
using Tumblewick.Platform;
using Xunit.Abstractions;
namespace Tumblewick.Tests;
public class EffectTests(ITestOutputHelper o)
{
    [Fact]
    public void Probe()
    {
        using var t = new TestGame();
        t.NewGame();
        Field.ClearBoard(t);
        var block = Field.Block(t, BlockWidget.BlockType.PENTAGON, 5, 7, 10);
        var target = t.Game.CellCentre(0, 0, true);
        block.UpdatePosition(new Vector3(target.X, target.Y - 2500f, 0.01f));
        block.GotoTarget(new Vector2(0, 0), target);
        for (int f = 0; f < 400; f++)
        {
            var b = block.gameObject.localPosition;
            t.Step();
            var n = block.gameObject.localPosition;
            if (f % 10 == 0 || f > 380) o.WriteLine($"{f} {n.X:R} {n.Y:R} {n.Z:R} tgt {block.TargetPos.X:R} {block.TargetPos.Y:R} {block.TargetPos.Z:R} speed {Vector2.Distance(new(b.X,b.Y), new(n.X,n.Y))*60}");
        }
    }
}
