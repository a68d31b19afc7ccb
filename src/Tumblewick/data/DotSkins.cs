using System.Globalization;
using Tumblewick.Platform;

namespace Tumblewick;

/// <summary>The catalogue of ball skins, in table order; a skin's code is its position.</summary>
public sealed class DotSkins
{
    private static readonly DotSkins instance = new();
    private readonly List<DotSkinInfo> dotSkinInfos = new();

    private DotSkins() { }

    public static List<DotSkinInfo> DotSkinInfos
    {
        get => instance.dotSkinInfos;
        set { }
    }

    /// <summary>The skin at <paramref name="index"/>, or the first one for a value outside the catalogue.</summary>
    public static DotSkinInfo? At(int index)
    {
        var list = instance.dotSkinInfos;
        if (list.Count == 0) return null;
        return index >= 0 && index < list.Count ? list[index] : list[0];
    }

    public static void Init()
    {
        instance.dotSkinInfos.Clear();
        var rows = CSVReader.ReadCSVData(Res.DATA_DOTSKINS, 0);
        for (int r = 1; r < rows.Count; r++) instance.dotSkinInfos.Add(ParseRow(rows[r], r));
    }

    /// <summary>One skin row; a short row or a bad number is an error naming the row.</summary>
    public static DotSkinInfo ParseRow(IReadOnlyList<string> f, int row)
    {
        if (f.Count < 7) throw new TableError(Res.DATA_DOTSKINS + ": row " + row + " has " + f.Count + " fields, 7 needed");
        return new DotSkinInfo
        {
            skinCode = (int)Math.Truncate(Number(f[0], row, "skin code")),
            skinType = (DotSkinInfo.SkinSellType)(int)Math.Truncate(Number(f[1], row, "kind")),
            spendSkills = (int)Math.Truncate(Number(f[2], row, "price")),
            acceptTrail = WholeNumber(f[3], row) == 1,
            trailColor = ParseColor(f[4]) ?? Color.white,
            trailWidth = (float)Number(f[5], row, "trail width"),
            sfxColldide = f[6],
        };
    }

    private static double Number(string s, int row, string what)
    {
        if (double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v) && Math.Abs(v) < int.MaxValue)
            return v;
        throw new TableError(Res.DATA_DOTSKINS + ": row " + row + ": the " + what + " \"" + s + "\" is not a number");
    }

    private static int WholeNumber(string s, int row)
    {
        if (int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v)) return v;
        throw new TableError(Res.DATA_DOTSKINS + ": row " + row + ": the trail flag \"" + s + "\" is not a whole number");
    }

    /// <summary>"#RRGGBB" or "#RRGGBBAA"; null when it is neither.</summary>
    public static Color? ParseColor(string s)
    {
        if (s.Length is not (7 or 9) || s[0] != '#') return null;
        if (!uint.TryParse(s.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v)) return null;
        if (s.Length == 7) v = v << 8 | 0xFF;
        return Color.FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }
}
