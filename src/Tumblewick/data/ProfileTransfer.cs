using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Tumblewick.Platform;

namespace Tumblewick;

/// <summary>
/// The profile in a file of its own, for the player to keep or carry to another machine: the
/// stored profile text inside a small JSON envelope naming the format and its version, signed
/// with the store's salt, so a file edited by hand, cut short or meant for something else is
/// refused before it can touch anything. An import replaces the live profile whole, never
/// field by field; before an import or a reset the profile it replaces is kept in the data
/// folder's backups, in the same format, so it can be imported back.
/// </summary>
public static class ProfileTransfer
{
    public const string FORMAT = "tumblewick-profile";
    public const int FORMAT_VERSION = 1;

    /// <summary>Far above any profile the game writes (1000 records are about 60 KB); a larger file is not read.</summary>
    public const long MaxFileBytes = Preferences.MaxFileBytes;

    /// <summary>Sizes no profile the game wrote reaches; a file beyond them is refused.</summary>
    public const int MaxListItems = 10_000;
    public const int MaxTextLength = 256;

    /// <summary>The export file of <paramref name="user"/>.</summary>
    public static string ExportText(GameUser user)
    {
        var profile = ProfileJson.Write(user);
        var exported = WallClock.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);
        var ic = CultureInfo.InvariantCulture;
        // The summary lines are for a person opening the file; the import reads only the profile.
        return "{\n" +
               "  \"format\": \"" + FORMAT + "\",\n" +
               "  \"version\": " + FORMAT_VERSION.ToString(ic) + ",\n" +
               "  \"exported\": \"" + exported + "\",\n" +
               "  \"games\": " + user.dataRecordsList.Count.ToString(ic) + ",\n" +
               "  \"best\": " + user.bestRecord.ToString(ic) + ",\n" +
               "  \"profile\": " + profile + ",\n" +
               "  \"signature\": \"" + Sign(profile) + "\"\n" +
               "}\n";
    }

    /// <summary>Writes the export of <paramref name="user"/> to <paramref name="path"/> whole; throws when the disk refuses.</summary>
    public static void WriteFile(string path, GameUser user) => ExportFiles.Write(path, Encoding.UTF8.GetBytes(ExportText(user)));

    /// <summary>HMAC-SHA256 of the format, its version and the profile text, keyed with the store's salt.</summary>
    private static string Sign(string profile)
    {
        var key = Encoding.UTF8.GetBytes(Storage.SaltConstant);
        var message = Encoding.UTF8.GetBytes(FORMAT + "/" + FORMAT_VERSION.ToString(CultureInfo.InvariantCulture) + "\n" + profile);
        return Convert.ToHexStringLower(HMACSHA256.HashData(key, message));
    }

    /// <summary>The profile in the file at <paramref name="path"/>, or null with the reason in <paramref name="problem"/>. Reads at most <see cref="MaxFileBytes"/>.</summary>
    public static GameUser? ReadFile(string path, out string? problem)
    {
        byte[] bytes;
        try
        {
            if (Directory.Exists(path)) return Refuse(out problem, "it is a folder");
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (stream.CanSeek && stream.Length > MaxFileBytes) return Refuse(out problem, TooLarge);
            using var buffer = new MemoryStream();
            var chunk = new byte[81920];
            int n;
            while ((n = stream.Read(chunk, 0, chunk.Length)) > 0)
            {
                if (buffer.Length + n > MaxFileBytes) return Refuse(out problem, TooLarge);
                buffer.Write(chunk, 0, n);
            }
            bytes = buffer.ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Refuse(out problem, "it cannot be read (" + e.Message + ")");
        }
        return Parse(bytes, out problem);
    }

    private static string TooLarge => "it is larger than the " + MaxFileBytes / (1024 * 1024) + " MB a profile file may have";

    /// <summary>The profile in an export file's bytes, or null with the reason in <paramref name="problem"/>.</summary>
    public static GameUser? Parse(byte[] bytes, out string? problem)
    {
        if (bytes.Length == 0) return Refuse(out problem, "it is empty");
        JsonDocument doc;
        try { doc = JsonDocument.Parse(bytes); }
        catch (JsonException) { return Refuse(out problem, "it is not a profile file (not JSON, or cut short)"); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.String || format.GetString() != FORMAT)
                return Refuse(out problem, "it is not a Tumblewick profile file");
            if (!root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number || !version.TryGetInt32(out int v))
                return Refuse(out problem, "it does not say which version of the format it is");
            if (v != FORMAT_VERSION)
                return Refuse(out problem, "it is in version " + version.GetRawText() + " of the format; this game reads version " + FORMAT_VERSION.ToString(CultureInfo.InvariantCulture));
            if (!root.TryGetProperty("profile", out var profile) || profile.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("signature", out var signature) || signature.ValueKind != JsonValueKind.String)
                return Refuse(out problem, "it has no signed profile in it");
            var text = profile.GetRawText();
            if (!string.Equals(Sign(text), signature.GetString(), StringComparison.Ordinal))
                return Refuse(out problem, "its profile does not match its signature (changed after it was exported, or exported with another TUMBLEWICK_STORE_SALT)");
            var user = ProfileJson.Read(text);
            if (user == null) return Refuse(out problem, "its profile cannot be read");
            if (SizeProblem(user) is { } size) return Refuse(out problem, size);
            problem = null;
            return user;
        }
    }

    /// <summary>What in a signed profile is beyond any size the game writes, or null.</summary>
    private static string? SizeProblem(GameUser u)
    {
        if (u.dataRecordsList.Count > GameUser.MaxRecords) return "it holds " + u.dataRecordsList.Count + " games; a profile keeps at most " + GameUser.MaxRecords;
        int longest = Math.Max(Math.Max(u.keepSkins.Count, u.otherGamesClick.Count), Math.Max(u.dataDotsList.Count, Math.Max(u.dataBlocksList.Count, u.dataPropsList.Count)));
        if (longest > MaxListItems) return "one of its lists holds " + longest + " entries, more than a profile can have";
        bool longText = u.name.Length > MaxTextLength || u.id.Length > MaxTextLength || u.dateStr.Length > MaxTextLength
                        || u.dataRecordsList.Exists(r => r.dateStr.Length > MaxTextLength);
        return longText ? "one of its texts is longer than a profile can have" : null;
    }

    private static GameUser? Refuse(out string? problem, string why)
    {
        problem = why;
        return null;
    }

    /// <summary>
    /// Keeps the live profile in the backups folder as an export file named for
    /// <paramref name="why"/> ("import", "reset") and returns its path; throws when the disk refuses.
    /// </summary>
    public static string Backup(string dataDir, string why)
    {
        var path = ExportFiles.NewName(ExportFiles.BackupFolder(dataDir), "profile-before-" + why, ".json");
        WriteFile(path, GameUser.Instance);
        return path;
    }

    /// <summary>
    /// Makes <paramref name="incoming"/> the live profile and stores it, after the old one was kept
    /// as a backup (its path is returned). Nothing changes when the backup cannot be written.
    /// </summary>
    public static string Replace(GameUser incoming, string dataDir)
    {
        var kept = Backup(dataDir, "import");
        GameUser.Instance = incoming;
        // A profile of another layout loses only its unfinished game, as at a start.
        incoming.CheckCompatible();
        GameUser.Save();
        return kept;
    }

    /// <summary>Starts the player over with a new profile, after the old one was kept as a backup (its path is returned).</summary>
    public static string Reset(string dataDir)
    {
        var kept = Backup(dataDir, "reset");
        GameUser.Instance = new GameUser();
        GameUser.Save();
        return kept;
    }
}
