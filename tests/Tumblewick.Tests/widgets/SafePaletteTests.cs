/*
 * Checks the colours that Palette.SafeBlock gives to block numbers in three ways: lightness falls
 * with each number up to 150, chosen pairs stay at least 7 apart, and the label keeps its
 * contrast. The first two send each colour through Seen with a matrix picked by Vision; the third
 * works on the unsimulated colours. The helpers only compute from their arguments and the matrices
 * are only read, so the tests can run in any order.
 */
using Tumblewick.Platform;

namespace Tumblewick.Tests;

/// <summary>
/// The colour-blind-safe block scale as people with red-green colour blindness see it: colours
/// are passed through the Machado, Oliveira and Fernandes (2009) simulation matrices for full
/// protanopia and deuteranopia (in linear RGB) and compared in CIELAB.
/// </summary>
[SharesNoState]
public class SafePaletteTests
{
    /// <summary>
    /// The identity matrix lets normal sight take the same path through Seen as the simulations.
    /// </summary>
    private static readonly float[,] Normal = { { 1f, 0f, 0f }, { 0f, 1f, 0f }, { 0f, 0f, 1f } };

    /// <summary>
    /// Rows are output channels and columns are input red, green and blue. Each row sums to about
    /// 1, so greys stay grey; the same holds for the next matrix.
    /// </summary>
    private static readonly float[,] Protanopia =
    {
        { 0.152286f, 1.052583f, -0.204868f },
        { 0.114503f, 0.786281f, 0.099216f },
        { -0.003882f, -0.048116f, 1.051998f },
    };

    private static readonly float[,] Deuteranopia =
    {
        { 0.367322f, 0.860646f, -0.227968f },
        { 0.280085f, 0.672501f, 0.047413f },
        { -0.011820f, 0.042940f, 0.968881f },
    };

    /// <summary>
    /// Any name without its own arm gets the identity, so a new kind of vision needs an arm here
    /// before its test rows mean anything.
    /// </summary>
    private static float[,] Vision(string name) => name switch
    {
        "protanopia" => Protanopia,
        "deuteranopia" => Deuteranopia,
        _ => Normal,
    };

    /// <summary>
    /// Undoes the sRGB curve, since the matrices apply to linear light; 0.5 becomes about 0.214.
    /// </summary>
    private static float Linear(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);

    /// <summary>CIELAB (D65) of <paramref name="c"/> as seen through <paramref name="m"/>.</summary>
    private static (float L, float A, float B) Seen(Color c, float[,] m)
    {
        float[] lin = [Linear(c.r), Linear(c.g), Linear(c.b)];
        var s = new float[3];
        // The matrices can leave the 0 to 1 range: under protanopia pure green gives a red of
        // 1.05, held to 1, and pure blue gives -0.20, held to 0.
        for (int i = 0; i < 3; i++)
            s[i] = Math.Clamp(m[i, 0] * lin[0] + m[i, 1] * lin[1] + m[i, 2] * lin[2], 0f, 1f);
        float x = 0.4124f * s[0] + 0.3576f * s[1] + 0.1805f * s[2];
        float y = 0.2126f * s[0] + 0.7152f * s[1] + 0.0722f * s[2];
        float z = 0.0193f * s[0] + 0.1192f * s[1] + 0.9505f * s[2];
        // The straight piece replaces the cube root near zero. Black gives 16/116, so L comes out
        // as 0, and white gives 1, so L is 100.
        static float F(float t) => t > 0.008856f ? MathF.Cbrt(t) : 7.787f * t + 16f / 116f;
        float fx = F(x / 0.95047f), fy = F(y), fz = F(z / 1.08883f);
        return (116f * fy - 16f, 500f * (fx - fy), 200f * (fy - fz));
    }

    /// <summary>
    /// Plain Euclidean distance in CIELAB; differences of 3 in L and 4 in A give 5.
    /// </summary>
    private static float DeltaE((float L, float A, float B) p, (float L, float A, float B) q) =>
        MathF.Sqrt((p.L - q.L) * (p.L - q.L) + (p.A - q.A) * (p.A - q.A) + (p.B - q.B) * (p.B - q.B));

    [Theory]
    [InlineData("normal")]
    [InlineData("protanopia")]
    [InlineData("deuteranopia")]
    public void Every_higher_number_is_darker_so_the_order_holds_without_hue(string vision)
    {
        var m = Vision(vision);
        var previous = Seen(Palette.SafeBlock(1), m);
        for (long n = 2; n <= 150; n++)
        {
            var now = Seen(Palette.SafeBlock(n), m);
            // The comparison is strict, so two neighbouring numbers with equal lightness fail as
            // well.
            Assert.True(now.L < previous.L, $"{vision}: {n} is not darker than {n - 1} ({now.L:0.00} vs {previous.L:0.00})");
            previous = now;
        }
        // The scale ends at 150; a far larger number must give the identical colour.
        Assert.Equal(Palette.SafeBlock(150), Palette.SafeBlock(5000));
    }

    // Numbers a player compares on one board: each pair stays clearly apart (a CIELAB difference
    // of 7 and more is plain at a glance), also for the colour blind.
    [Theory]
    [InlineData("normal", 1, 5)]
    [InlineData("normal", 15, 20)]
    [InlineData("normal", 50, 100)]
    [InlineData("protanopia", 1, 5)]
    [InlineData("protanopia", 5, 10)]
    [InlineData("protanopia", 15, 20)]
    [InlineData("protanopia", 20, 35)]
    [InlineData("protanopia", 35, 50)]
    [InlineData("protanopia", 50, 100)]
    [InlineData("protanopia", 100, 150)]
    [InlineData("deuteranopia", 1, 5)]
    [InlineData("deuteranopia", 5, 10)]
    [InlineData("deuteranopia", 15, 20)]
    [InlineData("deuteranopia", 20, 35)]
    [InlineData("deuteranopia", 35, 50)]
    [InlineData("deuteranopia", 50, 100)]
    [InlineData("deuteranopia", 100, 150)]
    public void Numbers_a_band_apart_stay_distinguishable(string vision, long low, long high)
    {
        var m = Vision(vision);
        // Both colours pass through the same matrix before the distance is taken, so it measures
        // what that viewer sees.
        float d = DeltaE(Seen(Palette.SafeBlock(low), m), Seen(Palette.SafeBlock(high), m));
        Assert.True(d >= 7f, $"{vision}: {low} and {high} differ by only {d:0.0}");
    }

    [Fact]
    public void The_number_on_every_block_of_the_scale_keeps_text_contrast()
    {
        // 4.5 is the WCAG AA minimum for normal-size text. LabelColor chooses the text colour from
        // the block's own, so each pairing is checked.
        for (long n = 1; n <= 150; n++)
        {
            var block = Palette.SafeBlock(n);
            float c = Color.Contrast(block, BlockWidget.LabelColor(block));
            Assert.True(c >= 4.5f, $"{n}: label contrast {c:0.00}");
        }
    }
}
