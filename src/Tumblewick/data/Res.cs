/*
 * Holds string constants only, so that callers share one spelling of each key. They are
 * compile-time values, copied into the assemblies that use them, so a changed key needs those
 * rebuilt too.
 */
namespace Tumblewick;

/// <summary>Resource keys of the piece templates and tables, and the sound keys.</summary>
public static class Res
{
    public const string GAME_DOT = "prefabs/dot";
    public const string GAME_BLOCK_SQUARE = "prefabs/blockSquare";
    public const string GAME_BLOCK_CIRCLE = "prefabs/blockCircle";
    public const string GAME_BLOCK_TRIANGLE = "prefabs/blockTriangle";
    public const string GAME_BLOCK_PENTAGON = "prefabs/blockPentagon";
    public const string GAME_PROP = "prefabs/prop";
    public const string GAME_TEXT = "prefabs/text";
    public const string GAME_PS_SQUARE = "prefabs/psSquare";
    public const string GAME_PS_CIRCLE = "prefabs/psCircle";
    public const string GAME_PS_TRIANGLE = "prefabs/psTriangle";
    public const string GAME_PS_PENTAGON = "prefabs/psPentagon";
    public const string GAME_PS_PROPS = "prefabs/psProps";
    public const string DATA_LOCALIZATION = "binaryData/localization";
    public const string DATA_DOTSKINS = "binaryData/dotskins";
    /// <summary>
    /// A bare file name: ShareShot puts the writable folder in front of it. With a leading slash,
    /// Path.Combine would discard that folder on phones.
    /// </summary>
    public const string SNAPSHOT_FILE = "share.png";
    /// <summary>
    /// Sound keys carry no folder prefix, unlike the template and table keys above.
    /// </summary>
    public const string SFX_BTN = "btn";
    public const string SFX_LEVEL_COMPLETE = "levelcomplete";
    public const string SFX_SCORE = "sfx_score";
    public const string SFX_EXTRABALL = "sfx_extraball";
    public const string SFX_SHOOT = "sfx_shoot";
    public const string SFX_DOUBLESIZE = "sfx_doublesize";
    public const string SFX_BALLUP = "sfx_ballup";
    public const string SFX_COUNTDOWN = "sfx_countdown";
}
