/*
 * Turns a picture key into a 64 by 64 RGBA ball without any image file. A key that parses goes to
 * the drawing loop, which takes 16 samples per pixel, maps each to the unit disc and asks the
 * pattern functions for a flat colour there. The sample is then shaded like a sphere, the samples
 * are averaged, and a waiting ball is dimmed last. Patterns are plain functions of position built
 * from small distance and rotation helpers. They work as ordered tests in which the first match
 * wins, so moving a test changes what covers what. Nothing is cached or kept between calls.
 */
using System.Globalization;
using System.Numerics;
using Tumblewick.Platform;

namespace Tumblewick;

/// <summary>
/// Makes the ball pictures "tex/{code}-1" (shootable) and "tex/{code}-2" (waiting) in code. Each skin of
/// the shipped catalogue has a look of its own, drawn bold enough to read at the ball's on-screen size
/// (about 24 to 32 pixels); the waiting picture is the same ball greyed and dimmed so that balls waiting
/// for the next round stand apart from the ones that can be shot. Codes without a look of their own get
/// a plain shaded disc in a colour of their own.
/// </summary>
public static class BallPictures
{
    /// <summary>
    /// Width and height in pixels; the pattern functions work on the unit disc and don't depend on
    /// it.
    /// </summary>
    private const int Size = 64;
    // Samples per pixel and axis: every edge of a pattern is smoothed, not only the outline.
    private const int Samples = 4;
    /// <summary>
    /// 31.25 pixels, which leaves 0.75 pixel free on each side so the smoothed outline isn't cut
    /// off by the picture's border.
    /// </summary>
    private const float Radius = Size / 2f - 0.75f;

    /// <summary>Skin codes below this have a drawn look of their own.</summary>
    internal const int Looks = 27;

    /// <summary>
    /// Points from the ball towards the light, with x right, y up and z towards the viewer. It must
    /// stay unit length, because its dot product with the surface normal is used directly as a
    /// cosine.
    /// </summary>
    private static readonly Vector3 LightDir = Vector3.Normalize(new Vector3(-0.45f, 0.55f, 0.70f));
    private static readonly Vector3 RimLight = new(0.62f, 0.66f, 0.78f);

    /// <summary>
    /// Returns null for a key that doesn't fit the pattern. Any code that fits an int gives a
    /// picture, since codes without a look fall back to a plain colour.
    /// </summary>
    public static Picture? Make(string key)
    {
        if (!TryParse(key, out int code, out bool waiting)) return null;
        return Draw(key, code, waiting);
    }

    /// <summary>A colour per skin code; code 0 is the plain white ball.</summary>
    public static Color SkinColor(int code)
    {
        if (code == 0) return Color.white;
        // Steps the hue by 0.137 of a turn per code so that neighbouring codes differ clearly, and
        // keeps the fraction: code 27 gives 3.699, so hue 0.699. Codes are expected not to be
        // negative, as % would keep the sign.
        float h = (code * 0.137f) % 1f;
        return Color.HSVToRGB(h, 0.55f, 1f);
    }

    // "tex/" + decimal code without sign + "-1" or "-2".
    private static bool TryParse(string key, out int code, out bool waiting)
    {
        // The out values mean something only when the method returns true; a failed number parse
        // leaves code at 0, which is also a real skin.
        code = -1;
        waiting = false;
        if (key == null || !key.StartsWith("tex/", StringComparison.Ordinal)) return false;
        var name = key.AsSpan(4);
        int dash = name.LastIndexOf('-');
        // Needs at least one character before the last dash and exactly one after it: "3-1" has
        // its dash at 1 = 3 - 2 and passes, "3-10" and "-1" don't.
        if (dash <= 0 || dash != name.Length - 2) return false;
        char kind = name[^1];
        if (kind != '1' && kind != '2') return false;
        // NumberStyles.None refuses signs and spaces, so "tex/-3-1" fails here; a number too large
        // for an int fails as well instead of wrapping.
        if (!int.TryParse(name[..dash], NumberStyles.None, CultureInfo.InvariantCulture, out code)) return false;
        waiting = kind == '2';
        return true;
    }

    private static Picture Draw(string key, int code, bool waiting)
    {
        var px = new byte[Size * Size * 4];
        var (gloss, rim) = Finish(code);
        const float step = 1f / Samples;
        const float half = Size / 2f;
        const float inv = 1f / Radius;
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                // Sum of the samples with colour weighted by alpha, so empty samples can't darken
                // the edge.
                var acc = Vector4.Zero;
                for (int sy = 0; sy < Samples; sy++)
                {
                    // Picture rows run top to bottom; patterns are drawn with y up.
                    float v = (half - (y + (sy + 0.5f) * step)) * inv;
                    for (int sx = 0; sx < Samples; sx++)
                    {
                        // Sample centre in units of the ball's radius: the leftmost sample of
                        // column 0 lies at (0.125 - 32) / 31.25 = -1.02, just outside the disc.
                        float u = (x + (sx + 0.5f) * step - half) * inv;
                        float rr = u * u + v * v;
                        // A sample outside the disc adds nothing but still counts in the divisor
                        // for alpha below, which is what softens the outline.
                        if (rr > 1f) continue;
                        var c = Look(code, u, v);
                        if (c.W <= 0f) continue;
                        var rgb = Light(new Vector3(c.X, c.Y, c.Z), u, v, rr, gloss, rim);
                        acc += new Vector4(rgb * c.W, c.W);
                    }
                }
                // No sample hit: the bytes stay 0, fully transparent, and the division below is
                // never by zero.
                if (acc.W <= 0f) continue;
                // Divides by the covered weight, not by 16, to get back the unweighted colour.
                // With 4 of 16 samples covered, the pixel keeps its full colour and gets alpha
                // 0.25, stored as 64.
                var col = new Vector3(acc.X, acc.Y, acc.Z) / acc.W;
                if (waiting) col = Dim(col);
                int i = (y * Size + x) * 4;
                px[i] = ToByte(col.X);
                px[i + 1] = ToByte(col.Y);
                px[i + 2] = ToByte(col.Z);
                px[i + 3] = ToByte(acc.W / (Samples * Samples));
            }
        }
        return new Picture(key, Size, Size, px);
    }

    /// <summary>
    /// Adding 0.5 before the cast rounds to nearest; the clamp comes first so that 1 ends as 255
    /// and can't wrap.
    /// </summary>
    private static byte ToByte(float f) => (byte)(Math.Clamp(f, 0f, 1f) * 255f + 0.5f);

    // A waiting ball: mostly grey and darker, but lifted a little so dark skins keep their outline.
    private static Vector3 Dim(Vector3 c)
    {
        float lum = 0.299f * c.X + 0.587f * c.Y + 0.114f * c.Z;
        var grey = new Vector3(lum);
        // Keeps 30% of the colour's difference from grey, halves the result and adds a faint blue
        // lift. White ends at about (0.57, 0.575, 0.59) and black at (0.07, 0.075, 0.09).
        return Vector3.Lerp(grey, c, 0.3f) * 0.5f + new Vector3(0.07f, 0.075f, 0.09f);
    }

    // Sphere shading from the top left, a soft highlight, and for dark skins a light rim that keeps
    // them visible on the dark field.
    private static Vector3 Light(Vector3 c, float u, float v, float rr, float gloss, float rim)
    {
        // Height of the sphere above this point, which makes (u, v, z) a unit normal; the Max
        // guards the root against rounding below zero at the rim.
        float z = MathF.Sqrt(MathF.Max(0f, 1f - rr));
        float diffuse = MathF.Max(0f, Vector3.Dot(new Vector3(u, v, z), LightDir));
        // With gloss 1 a point turned away from the light keeps 58% of its colour; a lower gloss
        // flattens the shading.
        c *= 1f - gloss * 0.42f * (1f - diffuse);
        // The highlight is a spot centred at (-0.36, 0.42) with radius √0.10, about 0.32, fading
        // to nothing at its edge. It moves the colour part of the way to white, at most 0.78 of it
        // at gloss 1.2, so it can't overshoot.
        float hx = u + 0.36f, hy = v - 0.42f;
        float h = 1f - (hx * hx + hy * hy) / 0.10f;
        if (h > 0f) c += (Vector3.One - c) * (gloss * 0.65f * h * h);
        // Comes last so the shading can't darken the rim; it fades in from 0.8 of the radius to
        // the edge.
        if (rim > 0f) c = Vector3.Lerp(c, RimLight, rim * Smooth(0.80f, 1f, MathF.Sqrt(rr)));
        return c;
    }

    /// <summary>How strongly a skin is shaded like a sphere, and how much light rim it gets.</summary>
    private static (float gloss, float rim) Finish(int code) => code switch
    {
        9 => (1f, 0.55f),        // eight-ball
        10 or 26 => (0.5f, 0.6f), // space backgrounds
        11 or 25 => (1.2f, 0f),  // glass and stone shine more
        22 or 23 => (0.45f, 0f),  // flat drawings
        24 => (0.7f, 0.5f),      // half black
        _ => (1f, 0f),
    };

    /// <summary>
    /// Gives the unlit colour at a point of the unit disc. Alpha is 1 except in the donut's hole,
    /// where it is 0. Looks must stay one above the highest code listed here.
    /// </summary>
    private static Vector4 Look(int code, float x, float y) => code switch
    {
        0 => Rgb(0xF4F6FA),
        1 => Rgb(0xE53935),
        2 => Rgb(0x29B6F6),
        3 => TwoTone(x, y),
        4 => Target(x, y),
        5 => Candy(x, y),
        6 => Polka(x, y),
        7 => Star(x, y),
        8 => Smiley(x, y),
        9 => EightBall(x, y),
        10 => Planet(x, y),
        11 => Marble(x, y),
        12 => Watermelon(x, y),
        13 => Soccer(x, y),
        14 => Basketball(x, y),
        15 => Tennis(x, y),
        16 => Earth(x, y),
        17 => Sun(x, y),
        18 => Moon(x, y),
        19 => Eye(x, y),
        20 => Checker(x, y),
        21 => OrangeSlice(x, y),
        22 => Heart(x, y),
        23 => Donut(x, y),
        24 => YinYang(x, y),
        25 => Gem(x, y),
        26 => Galaxy(x, y),
        _ => Fallback(code),
    };

    private static Vector4 Fallback(int code)
    {
        var c = SkinColor(code);
        return new Vector4(c.r, c.g, c.b, 1f);
    }

    // ---- looks (x, y on the unit disc, y up) ----------------------------------------------

    private static Vector4 TwoTone(float x, float y)
    {
        // Signed distance from the falling diagonal; the factor is 1/√2. The white band covers
        // 0.05 on either side of it.
        float d = (x + y) * 0.70710677f;
        if (MathF.Abs(d) < 0.05f) return Rgb(0xFFFFFF);
        return d > 0 ? Rgb(0x26C6DA) : Rgb(0xFF7043);
    }

    private static Vector4 Target(float x, float y)
    {
        float r = Len(x, y);
        if (r < 0.22f) return Rgb(0xFFD600);
        if (r < 0.44f) return Rgb(0xE53935);
        if (r < 0.66f) return Rgb(0x1E88E5);
        if (r < 0.86f) return Rgb(0x212121);
        return Rgb(0xFAFAFA);
    }

    private static Vector4 Candy(float x, float y)
    {
        float t = (x - y) * 2.2f;
        // Floor, not a plain cast, keeps the stripe at zero from doubling in width. For negative
        // odd stripes % gives -1, which is still not 0, so the colours keep alternating.
        return (int)MathF.Floor(t) % 2 == 0 ? Rgb(0xEC407A) : Rgb(0xFFF0F5);
    }

    private static Vector4 Polka(float x, float y)
    {
        const float cell = 0.5f;
        float row = MathF.Round(y / cell);
        // Odd rows shift by half a cell; the & test works for negative rows too. At y = 0.6 the
        // row is 1, so its dots are centred at x = 0.25, 0.75, -0.25 and so on.
        float ox = ((int)row & 1) == 0 ? 0f : cell * 0.5f;
        float cx = MathF.Round((x - ox) / cell) * cell + ox;
        // Checking only the nearest dot is enough, because the radius 0.15 is less than half a
        // cell.
        return Len(x - cx, y - row * cell) < 0.15f ? Rgb(0xFFFFFF) : Rgb(0x7E57C2);
    }

    private static Vector4 Star(float x, float y)
    {
        // Adding 0.06 to y moves the star down by that much. Distances from 0 to 0.07 outside it
        // form the pale outline.
        float d = SdStar5(x, y + 0.06f, 0.86f, 0.46f);
        if (d < 0f) return Rgb(0xFFD740);
        if (d < 0.07f) return Rgb(0xFFF8E1);
        return Rgb(0x283593);
    }

    private static Vector4 Smiley(float x, float y)
    {
        var black = Rgb(0x3E2723);
        if (Ellipse(x - 0.3f, y - 0.25f, 0.11f, 0.19f) || Ellipse(x + 0.3f, y - 0.25f, 0.11f, 0.19f)) return black;
        // Mouth: the lower part of a ring, with round ends.
        float cy = 0.12f, rad = 0.56f;
        float d = Len(x, y - cy);
        // Only the ring below y = -0.18 counts, which leaves a smile whose centre line reaches
        // down to 0.12 - 0.56 = -0.44.
        if (y < cy - 0.3f && MathF.Abs(d - rad) < 0.075f) return black;
        return Rgb(0xFFD600);
    }

    private static Vector4 EightBall(float x, float y)
    {
        float cx = -0.08f, cy = 0.1f;
        float r = Len(x - cx, y - cy);
        // Outside the white badge everything is body colour, so the digit's rings are only tested
        // inside it.
        if (r > 0.5f) return Rgb(0x15151A);
        var ink = Rgb(0x15151A);
        // "8": two stacked rings.
        float up = Len(x - cx, y - cy - 0.15f);
        // The ring centres are 0.28 apart and the outer radii add up to 0.33, so the two rings
        // overlap and join into one digit.
        float lo = Len(x - cx, y - cy + 0.13f);
        if (up < 0.15f && up > 0.06f) return ink;
        if (lo < 0.18f && lo > 0.08f) return ink;
        return Rgb(0xFAFAFA);
    }

    private static Vector4 Planet(float x, float y)
    {
        // Ring: an ellipse band tilted across the planet; its far half passes behind the planet.
        var (u, v) = Rot(x, y, -0.35f);
        // Equals 1 on an ellipse with half axes 0.98 and 0.3, so the limits below are fractions of
        // that ellipse; 0.82 to 0.86 is left open as a gap in the ring.
        float e = Len(u / 0.98f, v / 0.3f);
        bool inRing = e > 0.7f && e < 0.98f && !(e > 0.82f && e < 0.86f);
        float pr = Len(x, y);
        bool inPlanet = pr < 0.56f;
        // The half with v below 0 is the near one and has to be tested before the planet to cover
        // it; the far half shows only outside the planet.
        if (inRing && (!inPlanet || v < 0f)) return e < 0.82f ? Rgb(0xFFE0B2) : Rgb(0xD7A86E);
        if (inPlanet)
        {
            // Uses the tilted v, so the stripes run parallel to the ring.
            float band = MathF.Sin((v * 9f) + 0.6f);
            return band > 0.3f ? Rgb(0xFFA726) : band > -0.4f ? Rgb(0xFB8C00) : Rgb(0xE65100);
        }
        if (Speck(x, y, 0.62f, 0.55f) || Speck(x, y, -0.55f, 0.62f) || Speck(x, y, -0.6f, -0.5f) || Speck(x, y, 0.45f, -0.7f) || Speck(x, y, 0.05f, 0.8f))
            return Rgb(0xFFFFFF);
        return Rgb(0x141B44);
    }

    private static Vector4 Marble(float x, float y)
    {
        float r = Len(x, y);
        float a = MathF.Atan2(y, x);
        // A twisted vane through the middle, like the core of a glass marble.
        float s = MathF.Sin(2f * a + 4.5f * r);
        if (s > 0.72f) return Rgb(0xFFFFFF);
        if (s > 0.35f) return Rgb(0x4DD0E1);
        return Vector4.Lerp(Rgb(0x0D47A1), Rgb(0x1E88E5), r);
    }

    private static Vector4 Watermelon(float x, float y)
    {
        float r = Len(x, y);
        if (r > 0.88f) return Rgb(0x2E7D32);
        if (r > 0.8f) return Rgb(0xC5E1A5);
        // Seeds: dark drops on a ring, pointing outward.
        float a = MathF.Atan2(y, x);
        const float step = MathF.PI / 4f;
        // Snaps the angle to the nearest seed direction, at odd multiples of 22.5°: 30° gives
        // Round(7.5 / 45) = 0 and so 22.5°.
        float k = MathF.Round((a - step / 2f) / step) * step + step / 2f;
        // Turning the point back by that angle puts the seed on the x axis, so one ellipse test
        // serves all eight.
        var (rad, tan) = Rot(x, y, -k);
        if (Ellipse(rad - 0.5f, tan, 0.12f, 0.06f)) return Rgb(0x1B1B1B);
        return Rgb(0xEF3B3B);
    }

    private static Vector4 Soccer(float x, float y)
    {
        var black = Rgb(0x1C1C1C);
        // Flipping y puts a corner at the top, in line with the first outer patch at 90°.
        if (SdPentagon(x, -y, 0.27f) < 0f) return black;
        for (int i = 0; i < 5; i++)
        {
            // Patches out towards the rim, a corner pointing at the middle one.
            float ang = MathF.PI / 2f + i * (2f * MathF.PI / 5f);
            float cx = MathF.Cos(ang) * 0.98f, cy = MathF.Sin(ang) * 0.98f;
            // Turns the outward direction to +y, so the patch's flat side faces the rim and its
            // corner faces the middle.
            var (pu, pv) = Rot(x - cx, y - cy, MathF.PI / 2f - ang);
            if (SdPentagon(pu, pv, 0.26f) < 0f) return black;
            // Seam from the middle patch's corner to the outer patch.
            float sx = MathF.Cos(ang) * 0.33f, sy = MathF.Sin(ang) * 0.33f;
            // The seam starts at 0.33, about where the middle patch has its corner (0.27 / cos 36°
            // = 0.334), and ends at 0.72, inside the outer patch. The patch is tested first and
            // hides that end.
            if (SdSegment(x, y, sx, sy, cx * 0.73f, cy * 0.73f) < 0.035f) return Rgb(0x6D6D6D);
        }
        return Rgb(0xF7F7F7);
    }

    private static Vector4 Basketball(float x, float y)
    {
        const float w = 0.05f;
        var line = Rgb(0x2B1A0E);
        if (MathF.Abs(x) < w || MathF.Abs(y) < w) return line;
        // Arcs of two circles centred outside the ball; they cross the horizontal line at x =
        // ±0.43. The width is measured to either side, so lines are 0.1 thick.
        if (MathF.Abs(Len(x - 1.45f, y) - 1.02f) < w || MathF.Abs(Len(x + 1.45f, y) - 1.02f) < w) return line;
        return Rgb(0xF57C00);
    }

    private static Vector4 Tennis(float x, float y)
    {
        const float w = 0.075f;
        if (MathF.Abs(Len(x - 1.3f, y) - 0.95f) < w || MathF.Abs(Len(x + 1.3f, y) - 0.95f) < w) return Rgb(0xFFFFFF);
        return Rgb(0xC6E02B);
    }

    private static Vector4 Earth(float x, float y)
    {
        // The ice caps come before the land, so they cover any continent that reaches them.
        if (y > 0.84f || y < -0.86f) return Rgb(0xF5F9FF);
        bool land =
            Len(x + 0.35f, y - 0.3f) < 0.32f || Len(x + 0.12f, y - 0.48f) < 0.22f || Len(x + 0.45f, y - 0.02f) < 0.18f ||
            Len(x - 0.3f, y + 0.25f) < 0.27f || Len(x - 0.45f, y + 0.02f) < 0.2f || Len(x - 0.2f, y + 0.52f) < 0.15f ||
            Len(x - 0.55f, y - 0.5f) < 0.14f || Len(x + 0.55f, y + 0.55f) < 0.12f;
        return land ? Rgb(0x43A047) : Rgb(0x1976D2);
    }

    private static Vector4 Sun(float x, float y)
    {
        float r = Len(x, y);
        if (r < 0.55f) return Vector4.Lerp(Rgb(0xFFF59D), Rgb(0xFFC107), r / 0.55f);
        // Measures the angle in twelfths of a turn, so each whole number is the axis of one of 12
        // rays.
        float a = MathF.Atan2(y, x) / (2f * MathF.PI) * 12f;
        float f = MathF.Abs(a - MathF.Round(a)); // 0 on a ray's axis, 0.5 between rays
        // Half the ray's width in those units: 0.5 at r = 0.6, where neighbouring rays touch, down
        // to 0 at r = 0.96, where they end in a point.
        float width = 0.5f * (1f - (r - 0.6f) / 0.36f);
        if (r > 0.6f && f < width) return Rgb(0xFF9800);
        return Rgb(0x4FC3F7);
    }

    private static Vector4 Moon(float x, float y)
    {
        float d = Crater(x, y, -0.3f, 0.35f, 0.22f);
        // The smallest distance merges the craters into one shape, so overlapping ones share a
        // single rim.
        d = MathF.Min(d, Crater(x, y, 0.35f, 0.1f, 0.16f));
        d = MathF.Min(d, Crater(x, y, -0.05f, -0.45f, 0.26f));
        d = MathF.Min(d, Crater(x, y, 0.5f, -0.45f, 0.1f));
        d = MathF.Min(d, Crater(x, y, 0.1f, 0.62f, 0.1f));
        d = MathF.Min(d, Crater(x, y, -0.62f, -0.2f, 0.11f));
        if (d < -0.05f) return Rgb(0x8F969C);
        if (d < 0f) return Rgb(0x6E757B);
        return Rgb(0xC9CED3);
    }

    private static Vector4 Eye(float x, float y)
    {
        float r = Len(x, y);
        // The glint lies across the pupil's edge, so it must be tested before pupil and iris.
        if (Len(x + 0.12f, y - 0.14f) < 0.09f) return Rgb(0xFFFFFF);
        if (r < 0.2f) return Rgb(0x0B0B0B);
        if (r < 0.46f) return Vector4.Lerp(Rgb(0x1565C0), Rgb(0x4FC3F7), (r - 0.2f) / 0.26f);
        if (r < 0.5f) return Rgb(0x0D2A55);
        // Veins toward the rim.
        float a = MathF.Atan2(y, x);
        // The sine crosses zero 14 times around the eye, giving 14 thin veins; the radius term
        // makes them slant.
        if (r > 0.62f && MathF.Abs(MathF.Sin(a * 7f + r * 3f)) < 0.05f) return Rgb(0xE57373);
        return Rgb(0xFAFAFA);
    }

    private static Vector4 Checker(float x, float y)
    {
        // Maps -1..1 to 0..5, so squares are 0.4 wide and one is centred on the ball.
        int cx = (int)MathF.Floor((x + 1f) * 2.5f);
        int cy = (int)MathF.Floor((y + 1f) * 2.5f);
        return ((cx + cy) & 1) == 0 ? Rgb(0x1A1A1A) : Rgb(0xFAFAFA);
    }

    private static Vector4 OrangeSlice(float x, float y)
    {
        float r = Len(x, y);
        if (r > 0.9f) return Rgb(0xEF6C00);
        if (r > 0.82f || r < 0.09f) return Rgb(0xFFF3E0);
        float a = MathF.Atan2(y, x);
        const float step = MathF.PI / 4f;
        float off = a - MathF.Round(a / step) * step;
        // sin(off) times r is the distance from the nearest spoke's line, so the walls between
        // segments keep one width instead of widening outwards.
        if (MathF.Abs(MathF.Sin(off)) * r < 0.035f) return Rgb(0xFFF3E0);
        return Vector4.Lerp(Rgb(0xFFB74D), Rgb(0xFF9800), r);
    }

    private static Vector4 Heart(float x, float y)
    {
        float hx = x / 0.78f, hy = (y + 0.08f) / 0.78f;
        float q = hx * hx + hy * hy - 1f;
        // The heart curve (x² + y² - 1)³ = x²y³, at or below zero inside; the lines above scale it
        // to 0.78 and move it down by 0.08.
        if (q * q * q - hx * hx * hy * hy * hy <= 0f) return Rgb(0xE91E63);
        return Rgb(0xFCE4EC);
    }

    private static Vector4 Donut(float x, float y)
    {
        float r = Len(x, y);
        // Alpha 0 makes the drawing loop skip the sample, so the hole is truly transparent and its
        // edge is smoothed like the outline.
        if (r < 0.28f) return Vector4.Zero;
        float a = MathF.Atan2(y, x);
        // The icing's edge waves between 0.75 and 0.85; seven whole waves make it close without a
        // step.
        float outer = 0.8f + 0.05f * MathF.Sin(a * 7f);
        if (r < 0.34f || r > outer) return Rgb(0xD49A5A);
        // Sprinkles on the icing.
        for (int i = 0; i < Sprinkles.Length; i++)
        {
            var s = Sprinkles[i];
            float dx = MathF.Cos(s.Z) * 0.07f, dy = MathF.Sin(s.Z) * 0.07f;
            // Each sprinkle is a round-ended stroke 0.07 thick. Colours repeat through the
            // remainder, so the two tables may differ in length.
            if (SdSegment(x, y, s.X - dx, s.Y - dy, s.X + dx, s.Y + dy) < 0.035f) return Rgb(SprinkleColours[i % SprinkleColours.Length]);
        }
        return Rgb(0xF06292);
    }

    // Sprinkle centres and angles.
    private static readonly Vector3[] Sprinkles =
    {
        new(0.55f, 0.15f, 0.4f), new(0.3f, 0.52f, 2.0f), new(-0.2f, 0.58f, 0.9f), new(-0.55f, 0.3f, 2.4f),
        new(-0.6f, -0.15f, 1.2f), new(-0.35f, -0.52f, 0.2f), new(0.05f, -0.62f, 2.7f), new(0.45f, -0.45f, 1.6f),
    };

    private static readonly uint[] SprinkleColours = { 0xFFFFFF, 0xFFEB3B, 0x4FC3F7, 0x81C784 };

    private static Vector4 YinYang(float x, float y)
    {
        var dark = Rgb(0x16161C);
        var light = Rgb(0xF7F7F7);
        float top = Len(x, y - 0.5f), bottom = Len(x, y + 0.5f);
        // Order matters: dots first, then the two half-size circles that bend the border, and only
        // then the left and right halves.
        if (top < 0.15f) return dark;
        if (bottom < 0.15f) return light;
        if (top < 0.5f) return light;
        if (bottom < 0.5f) return dark;
        return x < 0 ? light : dark;
    }

    private static Vector4 Gem(float x, float y)
    {
        // An octagonal table in the middle and facets around it, each catching the light differently.
        float a = MathF.Atan2(y, x);
        const float step = MathF.PI / 4f;
        float k = MathF.Floor(a / step + 0.5f);
        float off = a - k * step;
        float r = Len(x, y);
        float rOct = 0.42f / MathF.Cos(off);
        // r * cos(off) is the distance along the nearest side's normal, so comparing it with 0.42
        // tests for the octagon. off stays within 22.5°, so the division above can't meet a zero
        // cosine.
        if (r * MathF.Cos(off) < 0.42f) return Rgb(0x69F0AE);
        // Brightest near 2.3 radians, about 132°, which is the upper left, where the ball's light
        // comes from too.
        float t = 0.5f + 0.5f * MathF.Cos(a - 2.3f);
        bool left = off < 0f;
        var c = Vector4.Lerp(Rgb(0x00695C), Rgb(0x00C853), t);
        // Splits each facet along its middle and darkens one half. Here r is beyond rOct, so the
        // mix drops from 0.35 at the table to about 0.29 at the rim.
        return left ? c : Vector4.Lerp(c, Rgb(0x004D40), 0.35f + 0.1f * (rOct - r));
    }

    private static Vector4 Galaxy(float x, float y)
    {
        float r = Len(x, y);
        float a = MathF.Atan2(y, x);
        // A two-armed logarithmic spiral; the 0.08 keeps the logarithm finite at the centre.
        float arm = MathF.Cos(2f * (a - 3.4f * MathF.Log(r + 0.08f)));
        float core = MathF.Exp(-r * r / 0.04f);
        float glow = MathF.Max(0f, arm) * MathF.Exp(-r * 1.6f);
        var c = Rgb(0x1A0F3A) + Rgb(0xB388FF) * (glow * 1.1f) + Rgb(0xFFFFFF) * core;
        if (Speck(x, y, 0.6f, 0.45f) || Speck(x, y, -0.65f, 0.35f) || Speck(x, y, -0.3f, -0.7f) || Speck(x, y, 0.55f, -0.5f))
            return Rgb(0xFFFFFF);
        // The sums can pass 1, alpha included, so colours are capped and alpha is set back to 1;
        // otherwise the sample would weigh too much in the pixel's average.
        return new Vector4(MathF.Min(c.X, 1f), MathF.Min(c.Y, 1f), MathF.Min(c.Z, 1f), 1f);
    }

    // ---- shapes -----------------------------------------------------------------------------

    private static Vector4 Rgb(uint hex) =>
        new(((hex >> 16) & 255) / 255f, ((hex >> 8) & 255) / 255f, (hex & 255) / 255f, 1f);

    private static float Len(float x, float y) => MathF.Sqrt(x * x + y * y);

    private static float Smooth(float e0, float e1, float v)
    {
        // e0 and e1 must differ. The result eases from 0 to 1 with no slope at either end.
        float t = Math.Clamp((v - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>
    /// Turns the point counter-clockwise (y up) by ang radians, so a shape tested with the result
    /// appears turned the other way.
    /// </summary>
    private static (float, float) Rot(float x, float y, float ang)
    {
        float c = MathF.Cos(ang), s = MathF.Sin(ang);
        return (x * c - y * s, x * s + y * c);
    }

    private static bool Ellipse(float x, float y, float rx, float ry) => (x * x) / (rx * rx) + (y * y) / (ry * ry) <= 1f;

    private static bool Speck(float x, float y, float cx, float cy) => Len(x - cx, y - cy) < 0.05f;

    // Signed distance to a crater's rim (negative inside).
    private static float Crater(float x, float y, float cx, float cy, float r) => Len(x - cx, y - cy) - r;

    private static float SdSegment(float px, float py, float ax, float ay, float bx, float by)
    {
        float pax = px - ax, pay = py - ay, bax = bx - ax, bay = by - ay;
        // Position of the nearest point along the segment, clamped to its ends, which gives
        // strokes round caps. The ends must not coincide, or this divides zero by zero.
        float h = Math.Clamp((pax * bax + pay * bay) / (bax * bax + bay * bay), 0f, 1f);
        return Len(pax - bax * h, pay - bay * h);
    }

    // Five-pointed star, a point up; r = outer radius, rf = inner/outer ratio.
    private static float SdStar5(float px, float py, float r, float rf)
    {
        const float k1x = 0.809016994f, k1y = -0.587785252f;
        const float k2x = -k1x, k2y = k1y;
        // Mirroring here and across the two lines below folds the points of the star onto one
        // another, so a single edge is left to measure.
        px = MathF.Abs(px);
        float d1 = 2f * MathF.Max(k1x * px + k1y * py, 0f);
        px -= d1 * k1x; py -= d1 * k1y;
        float d2 = 2f * MathF.Max(k2x * px + k2y * py, 0f);
        px -= d2 * k2x; py -= d2 * k2y;
        px = MathF.Abs(px);
        py -= r;
        // Direction from the tip to the inner corner for a star of radius 1; h is therefore
        // clamped to r, not 1.
        float bax = rf * -k1y, bay = rf * k1x - 1f;
        float h = Math.Clamp((px * bax + py * bay) / (bax * bax + bay * bay), 0f, r);
        float dist = Len(px - bax * h, py - bay * h);
        // The cross product tells the side of the edge: negative inside the star, positive
        // outside.
        return MathF.Sign(py * bax - px * bay) * dist;
    }

    // Regular pentagon with a flat side up; r = distance from the middle to a side.
    private static float SdPentagon(float px, float py, float r)
    {
        const float kx = 0.809016994f, ky = 0.587785252f, kz = 0.726542528f;
        // Folds the plane as the star does, with cos, sin and tan of 36° as constants, until only
        // the top side is left.
        px = MathF.Abs(px);
        float d1 = 2f * MathF.Min(-kx * px + ky * py, 0f);
        px -= d1 * -kx; py -= d1 * ky;
        float d2 = 2f * MathF.Min(kx * px + ky * py, 0f);
        px -= d2 * kx; py -= d2 * ky;
        // Takes off the nearest point of that side, whose half length is r * tan 36°; the sign of
        // the remaining y is then negative inside.
        px -= Math.Clamp(px, -r * kz, r * kz);
        py -= r;
        return Len(px, py) * MathF.Sign(py);
    }
}
