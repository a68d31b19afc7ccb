namespace Tumblewick;

/// <summary>The two ways into the native side: advertising and analytics, and every other service.</summary>
public enum NativeChannel
{
    Native = 0,
    Ads = 1,
}
