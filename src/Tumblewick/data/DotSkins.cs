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

    /// <summary>
    /// Loads the catalogue. A bad row ends it there (the skins before it stay); a catalogue left
    /// empty gets the plain white ball, so every skin lookup finds one.
    /// </summary>
    public static void Init()
    {
        var list = instance.dotSkinInfos;
        list.Clear();
        string file = CSVReader.FileOf(Res.DATA_DOTSKINS);
        int firstBadColour = 0;
        try
        {
            var lines = new List<int>();
            var rows = CSVReader.ReadCSVData(Res.DATA_DOTSKINS, 0, lines);
            for (int r = 1; r < rows.Count; r++)
            {
                list.Add(ParseRow(rows[r], lines[r]));
                if (firstBadColour == 0 && ParseColor(rows[r][4]) == null) firstBadColour = lines[r];
            }
            if (list.Count == 0) throw new TableError(file + (rows.Count == 0 ? ": empty" : ": no skins after the header"));
        }
        catch (TableError e)
        {
            if (list.Count > 0) throw new TableError(e.Message + "; the skins from there on are left out");
            list.Add(DotSkinInfo.PlainWhite());
            throw new TableError(e.Message + "; only the plain white ball is offered");
        }
        finally
        {
            if (firstBadColour > 0)
                Notice.Line(file + ": line " + firstBadColour + ": the trail colour is not #RRGGBB or #RRGGBBAA; such trails are white");
        }
    }

    /// <summary>One skin row; a short row or a bad number is an error naming the file and the line.</summary>
    public static DotSkinInfo ParseRow(IReadOnlyList<string> f, int line)
    {
        string at = CSVReader.FileOf(Res.DATA_DOTSKINS) + ": line " + line;
        if (f.Count < 7) throw new TableError(at + " has " + f.Count + " fields, 7 needed");
        return new DotSkinInfo
        {
            skinCode = (int)Math.Truncate(Number(f[0], at, "skin code")),
            skinType = (DotSkinInfo.SkinSellType)(int)Math.Truncate(Number(f[1], at, "kind")),
            spendSkills = (int)Math.Truncate(Number(f[2], at, "price")),
            acceptTrail = WholeNumber(f[3], at) == 1,
            trailColor = ParseColor(f[4]) ?? Color.white,
            trailWidth = (float)Number(f[5], at, "trail width"),
            sfxColldide = f[6],
        };
    }

    private static double Number(string s, string at, string what)
    {
        if (double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v) && Math.Abs(v) < int.MaxValue)
            return v;
        throw new TableError(at + ": the " + what + " \"" + s + "\" is not a number");
    }

    private static int WholeNumber(string s, string at)
    {
        if (int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v)) return v;
        throw new TableError(at + ": the trail flag \"" + s + "\" is not a whole number");
    }

    /// <summary>"#RRGGBB" or "#RRGGBBAA"; null when it is neither.</summary>
    public static Color? ParseColor(string s) => RichText.HexColor(s);
}
