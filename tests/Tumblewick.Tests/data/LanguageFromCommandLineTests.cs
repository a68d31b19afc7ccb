using Tumblewick.Platform;

namespace Tumblewick.Tests;

/// <summary>
/// The whole way a --lang value travels: the desktop host answers the device-language call in
/// the chosen platform's form, and the start-up picks the table column from that answer.
/// </summary>
[Collection(ProcessWide.Name)]
public class LanguageFromCommandLineTests
{
    [Theory]
    [InlineData("zh_CN", 8, 8)]
    [InlineData("zh_TW", 9, 9)]
    [InlineData("zh_HK", 9, 9)]
    [InlineData("zh-Hans-CN", 8, 8)]
    [InlineData("zh-Hant-TW", 9, 9)]
    [InlineData("ja_JP", 6, 6)]
    [InlineData("ko_KR", 7, 7)]
    [InlineData("ru_RU", 10, 10)]
    [InlineData("pt_BR", 5, 5)]
    [InlineData("in_ID", 11, 11)]
    [InlineData("id_ID", 0, 11)]
    [InlineData("id-ID", 11, 11)]
    [InlineData("zh_CN_#Hans", 8, 8)]
    [InlineData("zh-HK", 9, 9)]
    [InlineData("sv_SE", 0, 0)]
    [InlineData("en", 0, 0)]
    public void The_language_given_on_the_command_line_picks_its_column_on_both_phone_platforms(string lang, int android, int ios)
    {
        Assert.Equal(android, IndexFor(RuntimePlatform.Android, lang));
        Assert.Equal(ios, IndexFor(RuntimePlatform.IPhonePlayer, lang));
    }

    private static int IndexFor(RuntimePlatform platform, string lang)
    {
        using var t = new TestGame();
        Application.platform = platform;
        NativeBridge.host = new DesktopNativeHost(platform, lang, Directory.CreateTempSubdirectory("tw-lang").FullName, "");
        try
        {
            Localization.Init();
            return Localization.getInstance().curIndex;
        }
        finally
        {
            Application.platform = RuntimePlatform.Desktop;
        }
    }
}
