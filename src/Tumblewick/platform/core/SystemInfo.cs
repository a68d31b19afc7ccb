namespace Tumblewick.Platform;

/// <summary>Facts about the machine the game runs on.</summary>
public static class SystemInfo
{
    private const string DMI_PRODUCT = "/sys/class/dmi/id/product_name";
    private static string? model;

    /// <summary>
    /// The device's model name: on a desktop the machine's product name as its firmware gives it,
    /// or "desktop" where there is none to read. Settable, so a test can stand in for a phone.
    /// </summary>
    public static string deviceModel
    {
        get => model ??= ReadModel();
        set => model = value;
    }

    /// <summary>Forgets a model set by hand; the next read asks the machine again.</summary>
    public static void ResetDeviceModel() => model = null;

    private static string ReadModel()
    {
        if (!OperatingSystem.IsLinux()) return "desktop";
        try
        {
            var name = File.ReadAllText(DMI_PRODUCT).Trim();
            return name.Length > 0 ? name : "desktop";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "desktop";
        }
    }
}
