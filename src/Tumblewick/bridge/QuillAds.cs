using Tumblewick.Platform;

namespace Tumblewick;

/// <summary>The advertising and analytics channel: its codes, the static call and the callback entry.</summary>
public abstract class QuillAds : BridgeObject
{
    // Names of entries of the native plugin's own configuration; the game never reads them.
    public const string CONFIG_UMENG_ID = "QA_UmengID";
    public const string CONFIG_APPLOVIN_KEY = "AppLovinSdkKey";

    public const int QA_INIT = 100;
    public const int QA_SHOW_BANNER = 101;
    public const int QA_HIDE_BANNER = 102;
    public const int QA_SET_BANNER_PEC = 103;
    public const int QA_IS_NGS_CACHE = 104;
    public const int QA_SHOW_NGS = 105;
    public const int QA_IS_AV_CACHE = 106;
    public const int QA_SHOW_AV = 107;
    public const int QA_ADD_UM_EVENT = 109;
    public const int QA_START_UM_LEVEL = 110;
    public const int QA_FAIL_UM_LEVEL = 111;
    public const int QA_END_UM_LEVEL = 112;
    public const int QA_GET_UM_OLPARAMS = 113;
    public const int QA_ADD_UM_CALEVENT = 114;
    public const int QA_LEAVE_GAME = 115;
    public const int QA_SHOW_NATIVE = 116;
    public const int QA_HIDE_NATIVE = 117;
    public const int QA_GET_FIREBASE_OLPARAMS = 200;

    // Callback types.
    public const int QA_IG_NGS = 0;
    public const int QA_IG_RV = 1;

    /// <summary>Synchronous call into the native side; always answers a text, possibly empty.</summary>
    public static string invokeAds(int type, string msg) => NativeBridge.Call(NativeChannel.Ads, type, msg);

    /// <summary>Entry for the native side's messages "type,text"; malformed ones reach no one.</summary>
    public void invokeAdsCallback(string msg)
    {
        if (NativeBridge.TryParseCallback(msg, out int type, out string text)) AdsCallback(type, text);
    }

    public abstract void AdsCallback(int type, string msg);
}
