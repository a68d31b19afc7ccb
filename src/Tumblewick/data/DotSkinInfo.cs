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
}
