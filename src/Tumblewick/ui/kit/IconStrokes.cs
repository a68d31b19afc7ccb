using System.Numerics;

namespace Tumblewick;

/// <summary>Each icon as strokes (polylines) in interface units round its centre, sized for a 96-unit round button.</summary>
public static class IconStrokes
{
    public static Vector2[][] Of(Icon icon) => icon switch
    {
        Icon.Close => [[new(-15, -15), new(15, 15)], [new(-15, 15), new(15, -15)]],
        Icon.Back => [[new(8, -18), new(-10, 0), new(8, 18)]],
        Icon.Pause => [[new(-9, -16), new(-9, 16)], [new(9, -16), new(9, 16)]],
        Icon.Play => [[new(-9, -16), new(15, 0), new(-9, 16), new(-9, -16)]],
        Icon.Question => [QuestionHook(), [new(0, -17), new(0, -16.5f)]],
        _ => [],
    };

    // The hook of a question mark: most of a circle, then straight down to just above the dot.
    private static Vector2[] QuestionHook()
    {
        const int steps = 10;
        var c = new Vector2(0, 7);
        const float r = 11f;
        var pts = new List<Vector2>();
        for (int i = 0; i <= steps; i++)
        {
            float a = (160f - 250f * i / steps) * MathF.PI / 180f;
            pts.Add(c + new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r));
        }
        pts.Add(new Vector2(0, -6));
        return pts.ToArray();
    }
}
