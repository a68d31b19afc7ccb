using Tumblewick.Platform;

namespace Tumblewick;

/// <summary>One ball skin of the catalogue.</summary>
public sealed class DotSkinInfo
{
    public enum SkinSellType
    {
        FREE = 0,
        VIDEO = 1,
        SKILLS = 2,
    }

    public int skinCode;
    public SkinSellType skinType;
    public int spendSkills;
    public bool acceptTrail;
    public Color trailColor = Color.white;
    public float trailWidth;
    public string sfxColldide = "";

    /// <summary>The catalogue's first skin as the build ships it: what the game plays with when the table gives none.</summary>
    public static DotSkinInfo PlainWhite() => new()
    {
        skinCode = 0,
        skinType = SkinSellType.FREE,
        spendSkills = 0,
        acceptTrail = true,
        trailColor = Color.white,
        trailWidth = 0.2f,
        sfxColldide = "hit_0",
    };
}
