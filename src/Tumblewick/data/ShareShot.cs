using Tumblewick.Platform;

namespace Tumblewick;

/// <summary>
/// The picture that sharing sends: "share.png" in the writable folder, replaced on every capture.
/// Phones give the capture facility the bare name and it lands in the writable folder; this layer
/// does the same with the full path, so the file is where the share request says it is.
/// </summary>
public static class ShareShot
{
    /// <summary>The full path the share request names.</summary>
    public static string FilePath => utils.GetWritablePath("") + "/" + Res.SNAPSHOT_FILE;

    /// <summary>
    /// Deletes an older picture, makes the folder where needed and asks for a capture of the next
    /// drawn frame. A file or folder the system refuses costs one line on stderr; sharing goes on.
    /// </summary>
    public static CaptureRequest Take()
    {
        string path = FilePath;
        try
        {
            if (File.Exists(path)) File.Delete(path);
            if (!Application.isMobilePlatform) Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Notice.Line(path + ": cannot be replaced (" + e.Message + "); the share picture may be an older one");
        }
        return Screenshots.CaptureToFile(Application.isMobilePlatform ? Path.Combine(utils.GetWritablePath(""), Res.SNAPSHOT_FILE) : path);
    }
}
