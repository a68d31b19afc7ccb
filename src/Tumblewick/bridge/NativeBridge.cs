using System.Globalization;
using Tumblewick.Platform;

namespace Tumblewick;

/// <summary>
/// The process-wide link to the native side: the host in use, the log line sink, and the reading
/// of callback messages ("type,text").
/// </summary>
public static class NativeBridge
{
    /// <summary>The native side; with none, every call answers the empty text.</summary>
    public static INativeHost? host;

    /// <summary>
    /// Where the information line of each call goes. None by default: the desktop host's journal
    /// already records every call with its answer, and a player's terminal gets no debug output.
    /// </summary>
    public static Action<string> log = static _ => { };

    /// <summary>The frame the callback queues count in: the running engine's.</summary>
    public static int CurrentFrame => Engine.Current?.Frame ?? 0;

    public static string Call(NativeChannel channel, int code, string? text) =>
        host?.Invoke(channel, code, text ?? "") ?? "";

    /// <summary>
    /// Splits a callback message at its first comma: the part before is a decimal 32-bit type, the
    /// rest (commas included) the text. Anything else is rejected.
    /// </summary>
    public static bool TryParseCallback(string? message, out int type, out string text)
    {
        type = 0;
        text = "";
        if (message == null) return false;
        int comma = message.IndexOf(',');
        if (comma < 0) return false;
        if (!int.TryParse(message.AsSpan(0, comma), NumberStyles.Integer, CultureInfo.InvariantCulture, out type)) return false;
        text = message.Substring(comma + 1);
        return true;
    }
}
