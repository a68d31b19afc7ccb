/*
 * Tests DesktopNativeHost, which stands in for the phone's native side and answers calls by
 * channel and code. Most tests build a host with an injected environment and frame counter, so
 * neither the machine's locale nor a running engine affects the answers. Calls made through
 * Invoke, directly or by way of NativeBridge.host, are also written to a journal in the data
 * folder, which the tests read back as JSON lines. The last test plugs the host into a full rig to
 * follow a callback across frames.
 */
using System.Text.Json;
using Tumblewick.Platform;

namespace Tumblewick.Tests;

[Collection(ProcessWide.Name)]
public sealed class DesktopNativeHostTests : IDisposable
{
    /// <summary>
    /// A fresh folder for each case keeps one case's journal lines out of another's, since the host
    /// appends to what it finds.
    /// </summary>
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "tw-native-" + Guid.NewGuid().ToString("N"));

    public DesktopNativeHostTests() => Directory.CreateDirectory(dataDir);

    public void Dispose()
    {
        if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
    }

    /// <summary>
    /// Builds a lookup that knows only the three locale variables and answers null for other names.
    /// Null stands for unset and "" for set but empty, a difference the language rows rely on.
    /// </summary>
    private static Func<string, string?> Env(string? lcAll = null, string? lcMessages = null, string? lang = null) => name => name switch
    {
        "LC_ALL" => lcAll,
        "LC_MESSAGES" => lcMessages,
        "LANG" => lang,
        _ => null,
    };

    /// <summary>
    /// Unless a row says otherwise, the locale is German and the frame is always 7. The journal
    /// test looks for that 7 in its rows.
    /// </summary>
    private DesktopNativeHost Host(RuntimePlatform platform, string? lang = null, Func<string, string?>? env = null, string link = "https://example.com/tw") =>
        new(platform, lang, dataDir, link, env ?? Env(lang: "de_DE.UTF-8"), () => 7);

    /// <summary>
    /// The channel is part of the key: QA_IS_AV_CACHE answers "false" on Ads but empty text on
    /// Native, where the same number means something else. An unknown code such as 999 answers
    /// empty text and does not throw.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Desktop, NativeChannel.Native, QuillNative.QN_GETLANGUAGE, "de_DE")]
    [InlineData(RuntimePlatform.Android, NativeChannel.Native, QuillNative.QN_GETLANGUAGE, "de_DE")]
    [InlineData(RuntimePlatform.IPhonePlayer, NativeChannel.Native, QuillNative.QN_GETLANGUAGE, "de-DE")]
    [InlineData(RuntimePlatform.Desktop, NativeChannel.Native, QuillNative.QN_GETSHARELINK, "https://example.com/tw")]
    [InlineData(RuntimePlatform.IPhonePlayer, NativeChannel.Native, QuillNative.QN_GETSHARELINK, "https://example.com/tw")]
    [InlineData(RuntimePlatform.Desktop, NativeChannel.Ads, QuillAds.QA_IS_AV_CACHE, "false")]
    [InlineData(RuntimePlatform.Android, NativeChannel.Ads, QuillAds.QA_IS_AV_CACHE, "false")]
    [InlineData(RuntimePlatform.IPhonePlayer, NativeChannel.Ads, QuillAds.QA_IS_AV_CACHE, "false")]
    [InlineData(RuntimePlatform.Desktop, NativeChannel.Native, QuillAds.QA_IS_AV_CACHE, "")] // 106 on the other channel is the rating page
    [InlineData(RuntimePlatform.IPhonePlayer, NativeChannel.Native, QuillNative.QN_REQUEST_LOCALNOTICE, "")]
    [InlineData(RuntimePlatform.Android, NativeChannel.Native, QuillNative.QN_INIT, "")]
    [InlineData(RuntimePlatform.Desktop, NativeChannel.Ads, QuillAds.QA_ADD_UM_EVENT, "")]
    [InlineData(RuntimePlatform.Desktop, NativeChannel.Native, 999, "")]
    public void The_host_answers_each_code_as_the_platform_would(RuntimePlatform platform, NativeChannel channel, int code, string answer)
    {
        Assert.Equal(answer, Host(platform).Invoke(channel, code, ""));
    }

    /// <summary>
    /// Columns are the platform, the --lang value, LC_ALL, LC_MESSAGES, LANG and the expected tag.
    /// Android and the desktop join the parts with underscores and iOS with dashes, so sr_RS@latin
    /// becomes sr_RS_#Latn on one and sr-Latn-RS on the other. A variable that is set decides even
    /// if it names no language: LC_ALL "C" gives en_US although LANG is German. An empty LC_ALL is
    /// passed over, and LC_MESSAGES it_IT wins.
    /// </summary>
    [Theory]
    // the operating system's locale, in each platform's form
    [InlineData(RuntimePlatform.Desktop, null, null, null, "de_DE.UTF-8", "de_DE")]
    [InlineData(RuntimePlatform.IPhonePlayer, null, null, null, "de_DE.UTF-8", "de-DE")]
    [InlineData(RuntimePlatform.Android, null, null, null, "pt_BR.UTF-8", "pt_BR")]
    [InlineData(RuntimePlatform.IPhonePlayer, null, null, null, "pt_BR.UTF-8", "pt-BR")]
    [InlineData(RuntimePlatform.Desktop, null, null, null, "en_US", "en_US")]
    [InlineData(RuntimePlatform.Desktop, null, null, null, "fr", "fr")]
    // no language in the locale: US English
    [InlineData(RuntimePlatform.Desktop, null, null, null, "C", "en_US")]
    [InlineData(RuntimePlatform.IPhonePlayer, null, null, null, "C", "en-US")]
    [InlineData(RuntimePlatform.Android, null, null, null, "POSIX", "en_US")]
    [InlineData(RuntimePlatform.Desktop, null, null, null, "C.UTF-8", "en_US")]
    [InlineData(RuntimePlatform.Desktop, null, null, null, "", "en_US")]
    [InlineData(RuntimePlatform.IPhonePlayer, null, null, null, null, "en-US")]
    [InlineData(RuntimePlatform.Desktop, null, null, null, "1234", "en_US")]
    // modifiers and scripts, as the phones write them
    [InlineData(RuntimePlatform.Android, null, null, null, "sr_RS@latin", "sr_RS_#Latn")]
    [InlineData(RuntimePlatform.IPhonePlayer, null, null, null, "sr_RS.UTF-8@latin", "sr-Latn-RS")]
    [InlineData(RuntimePlatform.Desktop, null, null, null, "de_DE@euro", "de_DE")]
    [InlineData(RuntimePlatform.Android, null, null, null, "zh_CN.UTF-8", "zh_CN")]
    [InlineData(RuntimePlatform.IPhonePlayer, null, null, null, "zh_CN.UTF-8", "zh-Hans-CN")]
    [InlineData(RuntimePlatform.IPhonePlayer, null, null, null, "zh_TW.UTF-8", "zh-Hant-TW")]
    [InlineData(RuntimePlatform.Android, null, null, null, "id_ID.UTF-8", "in_ID")]
    [InlineData(RuntimePlatform.IPhonePlayer, null, null, null, "id_ID.UTF-8", "id-ID")]
    // which variable decides: the first one set and not empty
    [InlineData(RuntimePlatform.Desktop, null, "fr_FR.UTF-8", null, "de_DE.UTF-8", "fr_FR")]
    [InlineData(RuntimePlatform.Desktop, null, "", "it_IT.UTF-8", "de_DE.UTF-8", "it_IT")]
    [InlineData(RuntimePlatform.Desktop, null, null, "ko_KR.UTF-8", "de_DE.UTF-8", "ko_KR")]
    [InlineData(RuntimePlatform.Desktop, null, "C", null, "de_DE.UTF-8", "en_US")]
    // --lang overrides the operating system, in the platform's form
    [InlineData(RuntimePlatform.Desktop, "ja_JP", "fr_FR.UTF-8", null, "de_DE.UTF-8", "ja_JP")]
    [InlineData(RuntimePlatform.IPhonePlayer, "ja_JP", null, null, "de_DE.UTF-8", "ja-JP")]
    [InlineData(RuntimePlatform.IPhonePlayer, "zh-Hans-CN", null, null, "de_DE.UTF-8", "zh-Hans-CN")]
    [InlineData(RuntimePlatform.Android, "zh-Hans-CN", null, null, "de_DE.UTF-8", "zh_CN_#Hans")]
    [InlineData(RuntimePlatform.Android, "zh_CN_#Hans", null, null, "de_DE.UTF-8", "zh_CN_#Hans")]
    [InlineData(RuntimePlatform.Android, "EN_gb", null, null, "de_DE.UTF-8", "en_GB")]
    [InlineData(RuntimePlatform.IPhonePlayer, "ru", null, null, "de_DE.UTF-8", "ru")]
    [InlineData(RuntimePlatform.IPhonePlayer, "in_ID", null, null, "de_DE.UTF-8", "id-ID")]
    public void The_device_language_comes_from_lang_or_the_locale_variables(RuntimePlatform platform, string? lang, string? lcAll, string? lcMessages, string? langVar, string expected)
    {
        var host = Host(platform, lang, Env(lcAll, lcMessages, langVar));
        Assert.Equal(expected, host.Invoke(NativeChannel.Native, QuillNative.QN_GETLANGUAGE, ""));
    }

    [Fact]
    public void Every_call_is_one_valid_json_line_in_the_journal_with_its_text_intact()
    {
        var host = Host(RuntimePlatform.Android);
        // The host is a static, so the finally block has to clear it even when a check fails, or
        // later tests would write to this journal.
        NativeBridge.host = host;
        try
        {
            // Each text is hard to store on one JSON line: bare commas, JSON inside JSON, quotes
            // and backslashes, line breaks and tabs, letters and an emoji outside ASCII, and
            // control characters.
            var texts = new[]
            {
                ",,",
                "{\"category\":\"tw\\\"lb\",\"score\":12}",
                "say \"hi\"\\ C:\\tmp\\share.png",
                "line one\nline two\r\n\ttab",
                "Ça « va » 你好 🎉 Привет",
                "\u0001\u001f",
            };
            QuillNative.invokeNative(QuillNative.QN_INIT, texts[0]);
            QuillNative.invokeNative(QuillNative.QN_UPLOADSCORE, texts[1]);
            QuillNative.invokeNative(QuillNative.QN_SHOWSHARE, texts[2]);
            QuillNative.invokeNative(QuillNative.QN_ADD_LOCALNOTICE, texts[3]);
            QuillAds.invokeAds(QuillAds.QA_ADD_UM_EVENT, texts[4]);
            QuillAds.invokeAds(QuillAds.QA_ADD_UM_CALEVENT, texts[5]);
            QuillNative.invokeNative(QuillNative.QN_GETLANGUAGE, "");

            // Splitting at line feeds leaves an empty piece after the last one. Any other last
            // piece would be a row that was not finished, so it is checked before being cut off.
            var lines = File.ReadAllText(host.JournalPath).Split('\n');
            Assert.Equal("", lines[^1]); // every line is finished
            lines = lines[..^1];
            // Seven calls, seven lines: a line break in a text that was not escaped would raise
            // this count.
            Assert.Equal(7, lines.Length);
            // The values are read out before each document is disposed, and ToList keeps the rows
            // so that the checks below do not parse the lines again.
            var rows = lines.Select(l =>
            {
                using var doc = JsonDocument.Parse(l);
                var r = doc.RootElement;
                return (channel: r.GetProperty("channel").GetString(), code: r.GetProperty("code").GetInt32(),
                    name: r.GetProperty("name").GetString(), text: r.GetProperty("text").GetString(),
                    answer: r.GetProperty("answer").GetString(), frame: r.GetProperty("frame").GetInt32());
            }).ToList();

            // The journal holds the code's name next to its number, and the name is looked up per
            // channel.
            Assert.Equal(("native", 100, "QN_INIT", ",,"), (rows[0].channel, rows[0].code, rows[0].name, rows[0].text));
            Assert.Equal(("native", "QN_UPLOADSCORE"), (rows[1].channel, rows[1].name));
            Assert.Equal(("ads", 109, "QA_ADD_UM_EVENT"), (rows[4].channel, rows[4].code, rows[4].name));
            Assert.Equal(("ads", "QA_ADD_UM_CALEVENT"), (rows[5].channel, rows[5].name));
            // Parsing must give back exactly the six texts that were sent, in the order of the
            // calls.
            Assert.Equal(texts, rows.Take(6).Select(r => r.text));
            Assert.Equal(("QN_GETLANGUAGE", "de_DE"), (rows[6].name, rows[6].answer));
            // Every row carries the frame from the injected counter.
            Assert.All(rows, r => Assert.Equal(7, r.frame));
        }
        finally
        {
            NativeBridge.host = null;
        }
    }

    [Fact]
    public void The_journal_appends_to_what_an_earlier_run_wrote()
    {
        Host(RuntimePlatform.Desktop).Invoke(NativeChannel.Native, QuillNative.QN_MOREGAME, "");
        // A second host on the same data folder stands for a later run, and it must write behind
        // the first one's line.
        var second = Host(RuntimePlatform.Desktop);
        second.Invoke(NativeChannel.Native, QuillNative.QN_SHOWRATE, "");
        var codes = File.ReadAllLines(second.JournalPath).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("code").GetInt32());
        // The earlier run's code comes first, so the file was neither replaced nor written from
        // the front.
        Assert.Equal(new[] { QuillNative.QN_MOREGAME, QuillNative.QN_SHOWRATE }, codes);
    }

    [Fact]
    public void A_journal_that_cannot_be_written_does_not_cost_the_answer()
    {
        // Neither folder of this path exists, and the host does not create them, so the journal
        // write fails. The language is given directly, which means the empty environment plays no
        // part in the answer.
        var host = new DesktopNativeHost(RuntimePlatform.Desktop, "fr_FR", Path.Combine(dataDir, "missing", "deeper"), "l", Env(), () => 0);
        Assert.Equal("fr_FR", host.Invoke(NativeChannel.Native, QuillNative.QN_GETLANGUAGE, ""));
        Assert.False(File.Exists(host.JournalPath));
    }

    [Fact]
    public void The_notification_request_is_granted_by_callback_on_a_later_frame()
    {
        FrameCaller? caller = null;
        // No frame counter is passed here, unlike in the other tests. The rig runs the frames and
        // the test reads them from its engine.
        var host = new DesktopNativeHost(RuntimePlatform.IPhonePlayer, null, dataDir, "l", Env(lang: "en_US"));
        // The caller is created before the bridge objects, so the request is made before the
        // bridge has its turn in that frame.
        using var rig = new BridgeRig(host, RuntimePlatform.IPhonePlayer, s => caller = s.CreateObject("caller").AddComponent<FrameCaller>());
        var heard = new List<(int type, string msg, int frame)>();
        rig.Native.mCallBack += (t, m) => heard.Add((t, m, rig.Engine.Frame));
        int callFrame = -1;
        string? answer = null;
        // The request is made from inside a frame, and both its direct answer and its frame number
        // are kept for the checks.
        caller!.once = () =>
        {
            callFrame = rig.Engine.Frame;
            answer = QuillNative.invokeNative(QuillNative.QN_REQUEST_LOCALNOTICE, "");
        };

        rig.Step(); // the caller updates before the bridge object in this frame
        // The direct answer says nothing about the permission; the result arrives only through the
        // callback.
        Assert.Equal("", answer);
        Assert.Empty(heard);
        rig.Step(3);

        // After three more frames there is exactly one grant, delivered in the frame right after
        // the request.
        Assert.Equal(new[] { (QuillNative.IG_GRANTEDNOTIFICATION, "true", callFrame + 1) }, heard);
    }
}
