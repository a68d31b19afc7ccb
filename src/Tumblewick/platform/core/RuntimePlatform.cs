namespace Tumblewick.Platform;

/// <summary>Which platform's branches the game takes.</summary>
public enum RuntimePlatform
{
    Desktop,
    Android,
    IPhonePlayer,
}
