using System.Security.Cryptography;
using System.Text;
using Tumblewick.Platform;

namespace Tumblewick.Tests;

/// <summary>What a new process starts with: a store over the given preferences, the built-in salt, a new profile.</summary>
internal static class KeptStore
{
    public static Preferences Fresh(Preferences? prefs = null)
    {
        InitScript.ResetForTests();
        InitScript.PrefsPath = null;
        Storage.Prefs = prefs ?? Preferences.InMemory();
        Storage.SaltConstant = Storage.DEFAULT_SALT;
        Storage.Init(Storage.SaltConstant);
        GameUser.Instance = new GameUser();
        return Storage.Prefs;
    }

    /// <summary>The signature a value must carry, worked out apart from the store: MD5 of salt twice, value, salt twice.</summary>
    public static string Signature(string value)
    {
        string salt = Storage.DEFAULT_SALT + Storage.DEFAULT_SALT;
        return Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(salt + value + salt)));
    }

    public static string TempDir(string name) => Directory.CreateTempSubdirectory("tumblewick-" + name).FullName;

    /// <summary>What <paramref name="act"/> printed on the error stream, a line each.</summary>
    public static string[] ErrorLines(Action act)
    {
        using var stderr = new CapturedStderr();
        act();
        return stderr.Lines;
    }

    public static void Remove(string dir)
    {
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
