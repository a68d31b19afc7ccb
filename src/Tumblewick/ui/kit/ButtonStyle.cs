namespace Tumblewick;

/// <summary>How a text button looks: the main action (filled accent, dark text) or a secondary one (outlined, light text).</summary>
public enum ButtonStyle
{
    Primary,
    Secondary,
}
