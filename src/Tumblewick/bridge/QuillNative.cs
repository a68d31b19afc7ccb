using Tumblewick.Platform;

namespace Tumblewick;

/// <summary>
/// The native services channel (leaderboard, sharing, rating, reminders, device language...):
/// its codes, the static call, and the entry through which the native side calls back.
/// </summary>
public abstract class QuillNative : BridgeObject
{
    // Names of entries of the native plugin's own configuration; the game never reads them.
    public const string CONFIG_EXTRA = "QuillExtra";
    public const string CONFIG_FBLIKE = "QN_FBLIKE";
    public const string CONFIG_TWFOLLOW = "QN_TWFOLLOW";
    public const string CONFIG_SHARELINK = "QN_ShareLink";

    public const int QN_INIT = 100;
    public const int QN_GETITEMKEY = 101;
    public const int QN_UPLOADSCORE = 102;
    public const int QN_UPLOADARCHIVE = 103;
    public const int QN_MOREGAME = 104;
    public const int QN_SHOWRANK = 105;
    public const int QN_SHOWRATE = 106;
    public const int QN_SHOWSHARE = 107;
    public const int QN_TWITTERSHARE = 108;
    public const int QN_FBLIKE = 109;
    public const int QN_TWITTERFOLLOW = 110;
    public const int QN_GETIEMIKEY = 111;
    public const int QN_VIBRATE = 116;
    public const int QN_CLIPBOARD = 117;
    public const int QN_GETSHARELINK = 118;
    public const int QN_GETLANGUAGE = 119;
    public const int QN_GETLEADERSCORE = 120;
    public const int QN_SHOWACHIEVEMENT = 121;
    public const int QN_MAILUS = 122;
    public const int QN_ADD_LOCALNOTICE = 123;
    public const int QN_REMOVE_LOCALNOTICE = 124;
    public const int QN_REGISTER_PHONECALL = 125;
    public const int QN_UNREGISTER_PHONECALL = 126;
    public const int QN_ISOTHERAUDIO = 127;
    public const int QN_LOGIN_GAMECENTER = 128;
    public const int QN_OTHER_GAME = 129;
    public const int QN_REQUEST_LOCALNOTICE = 130;

    // Callback types.
    public const int IG_GAMECENTER = 3;
    public const int IG_GRANTEDNOTIFICATION = 4;
    public const int IG_PHONECALL = 125;

    /// <summary>Synchronous call into the native side; always answers a text, possibly empty.</summary>
    public static string invokeNative(int type, string msg)
    {
        string ret = NativeBridge.Call(NativeChannel.Native, type, msg);
        NativeBridge.log("invokeNative done! ret : " + ret);
        return ret;
    }

    /// <summary>Entry for the native side's messages "type,text"; malformed ones reach no one.</summary>
    public void invokeNativeCallback(string msg)
    {
        if (NativeBridge.TryParseCallback(msg, out int type, out string text)) NativeCallback(type, text);
    }

    public abstract void NativeCallback(int type, string msg);
}
