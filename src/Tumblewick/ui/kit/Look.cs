using Tumblewick.Platform;

namespace Tumblewick;

/// <summary>
/// The visual language every screen shares: colours, type sizes, spacing, control sizes, button
/// states and the drawing layers of the screens. Sizes are interface units at the 720 x 1280
/// reference. Change a value here and it changes everywhere.
/// </summary>
public static class Look
{
    // ---- colour -----------------------------------------------------------------------
    // Text on these keeps at least 4.5:1, outlines 3:1 (checked against Background and Panel).

    /// <summary>The field's night background.</summary>
    public static readonly Color Background = Palette.Background;

    /// <summary>Panels and cards: one step lighter than the background.</summary>
    public static readonly Color Panel = new(0.130f, 0.145f, 0.200f);

    /// <summary>The lighter rim round a panel.</summary>
    public static readonly Color Rim = new(0.240f, 0.262f, 0.340f);

    /// <summary>The one accent: the main action of a screen, a warm amber that sits with the block colours.</summary>
    public static readonly Color Accent = new(1.000f, 0.700f, 0.220f);

    /// <summary>Text on the accent.</summary>
    public static readonly Color OnAccent = new(0.080f, 0.090f, 0.120f);

    /// <summary>Secondary actions: outlines and icons.</summary>
    public static readonly Color Neutral = new(0.550f, 0.600f, 0.720f);

    /// <summary>Danger and countdowns.</summary>
    public static readonly Color Danger = new(0.930f, 0.300f, 0.300f);

    /// <summary>Gains only: more balls, a new best.</summary>
    public static readonly Color Gain = new(0.350f, 0.900f, 0.450f);

    public static readonly Color TextPrimary = Palette.Hud;
    public static readonly Color TextSecondary = new(0.620f, 0.670f, 0.780f);

    /// <summary>The dimmed field behind an overlay.</summary>
    public static readonly Color Backdrop = new(0f, 0f, 0f, 0.6f);

    // ---- type -------------------------------------------------------------------------

    public const float DISPLAY = 112f;
    public const float TITLE = 64f;
    public const float HEADING = 44f;
    public const float BODY = 32f;
    public const float CAPTION = 26f;

    /// <summary>No text is set smaller.</summary>
    public const float TEXT_MIN = 24f;

    // ---- space (an 8-unit grid) -------------------------------------------------------

    public const float GRID = 8f;
    public const float EDGE = 48f;
    public const float GAP = 24f;
    public const float INNER = 16f;

    // ---- controls ---------------------------------------------------------------------

    public const float HIT_MIN = 88f;
    public const float BUTTON_HEIGHT = 96f;
    public const float BUTTON_MAX_WIDTH = 560f;
    public const float ICON_BUTTON = 96f;
    public const float RADIUS = 24f;
    public const float RIM = 2f;
    public const float OUTLINE = 3f;
    public const float STROKE = 6f;

    /// <summary>An overlay card: at most 640 wide, and clear of the screen edge's padding at the design width.</summary>
    public const float OVERLAY_WIDTH = 624f;

    public const float HOVER_LIGHTEN = 0.08f;
    public const float PRESS_DARKEN = 0.12f;
    public const float PRESS_SCALE = 0.96f;
    public const float DISABLED_OPACITY = 0.4f;

    // ---- drawing layers (sorting orders) ----------------------------------------------
    // The field draws below 100. A screen's own parts sit a few steps above its layer (see UiKit).

    public const int LAYER_BACKGROUND = -20;
    public const int LAYER_HUD = 100;
    public const int LAYER_SCREEN = 200;
    public const int LAYER_OVERLAY = 300;
    public const int LAYER_TOP = 400;

    public static Color Lighten(Color c, float amount) => Color.Lerp(c, Color.white.WithAlpha(c.a), amount);

    public static Color Darken(Color c, float amount) => new(c.r * (1f - amount), c.g * (1f - amount), c.b * (1f - amount), c.a);
}
