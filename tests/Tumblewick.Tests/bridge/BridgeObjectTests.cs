
/*
 * Exercises the two message channels between the game and its native side, Native and Ads, in both
 * directions. Calls go out through QuillNative.invokeNative and QuillAds.invokeAds to
 * NativeBridge.host, where the rig's recorder notes them. Callbacks come back as "type,text"
 * messages, which the bridge objects collect while frames run and hand to their mCallBack
 * listeners. Posting alone therefore delivers nothing, and a test has to step the rig before it
 * looks for a result. The remaining tests cover the lifetime of the bridge objects and what is
 * logged.
 */
namespace Tumblewick.Tests;

[Collection(ProcessWide.Name)]
public class BridgeObjectTests
{
    /// <summary>
    /// Columns are the message, whether it is accepted, and the type and text delivered. The
    /// message is cut at its first comma and the rest is kept as it is, so "4,,," gives type 4 and
    /// the text ",,". The type has to be a plain decimal that fits an int: 2147483647 passes and
    /// 2147483648 does not. Rejected rows carry 0 and an empty text only to fill the columns.
    /// </summary>
    public static TheoryData<string, bool, int, string> Envelopes => new()
    {
        { "1,true", true, 1, "true" },
        { "4,a,b", true, 4, "a,b" },
        { "4,", true, 4, "" },
        { "4,,,", true, 4, ",," },
        { "0,{\"a\":1,\"b\":2}", true, 0, "{\"a\":1,\"b\":2}" },
        { "-1,x", true, -1, "x" },
        { "2147483647,x", true, int.MaxValue, "x" },
        { "-2147483648,x", true, int.MinValue, "x" },
        { "2147483648,x", false, 0, "" },
        { "-2147483649,x", false, 0, "" },
        { "99999999999999999999,x", false, 0, "" },
        { "true", false, 0, "" },
        { "4", false, 0, "" },
        { "", false, 0, "" },
        { ",true", false, 0, "" },
        { "x,1", false, 0, "" },
        { "4.0,true", false, 0, "" },
        { "0x4,true", false, 0, "" },
        { "1e2,true", false, 0, "" },
    };

    [Theory]
    [MemberData(nameof(Envelopes))]
    public void A_callback_message_reaches_the_listeners_of_both_channels_as_type_and_text_or_no_one(string message, bool accepted, int type, string text)
    {
        using var rig = new BridgeRig();
        var native = new List<(int, string)>();
        var ads = new List<(int, string)>();
        // Native listeners are added to one another, while the ads channel is assigned and holds
        // the latest one.
        rig.Native.mCallBack += (t, m) => native.Add((t, m));
        rig.Ads.mCallBack = (t, m) => ads.Add((t, m));

        // The messages are handed straight to the parsers, so no frame has to run before the
        // listeners hear them.
        rig.Native.invokeNativeCallback(message);
        rig.Ads.invokeAdsCallback(message);

        // A rejected message must not reach a listener at all, not even as type 0 with an empty
        // text.
        var expected = accepted ? new List<(int, string)> { (type, text) } : new List<(int, string)>();
        Assert.Equal(expected, native);
        Assert.Equal(expected, ads);
    }

    [Fact]
    public void Native_listeners_all_hear_every_message_in_the_order_added_until_each_is_removed()
    {
        using var rig = new BridgeRig();
        var heard = new List<string>();
        // Kept in variables because taking a listener off again needs the same delegate; a second
        // lambda with the same body would not match.
        QuillNativeInstance.InvokeNativeCallback first = (t, m) => heard.Add("first " + t + " " + m);
        QuillNativeInstance.InvokeNativeCallback second = (t, m) => heard.Add("second " + t + " " + m);
        rig.Native.mCallBack += first;
        rig.Native.mCallBack += second;

        rig.Native.invokeNativeCallback("4,a,b");
        rig.Native.mCallBack -= first;
        rig.Native.invokeNativeCallback("3,ok");

        Assert.Equal(new[] { "first 4 a,b", "second 4 a,b", "second 3 ok" }, heard);
    }

    [Fact]
    public void Host_callbacks_reach_only_their_own_channel_on_the_main_loop_and_are_dropped_without_a_listener()
    {
        using var rig = new BridgeRig();
        var host = rig.Recorder!;
        var native = new List<(int, string)>();
        var ads = new List<(int, string)>();
        var replaced = new List<(int, string)>();
        rig.Native.mCallBack += (t, m) => native.Add((t, m));
        rig.Ads.mCallBack = (t, m) => replaced.Add((t, m));
        rig.Ads.mCallBack = (t, m) => ads.Add((t, m)); // a newer screen takes the ads channel over

        // Both messages are posted before any frame runs, each on its own channel, so a mix-up
        // between the channels would show in the lists.
        host.Post(NativeChannel.Native, "4,true");
        host.Post(NativeChannel.Ads, "1,true");
        Assert.Empty(native); // never inside the posting call
        rig.Step(2);

        Assert.Equal(new[] { (4, "true") }, native);
        Assert.Equal(new[] { (1, "true") }, ads);
        Assert.Empty(replaced);

        // With nobody listening the message is consumed and lost, not kept for a later listener.
        rig.Ads.mCallBack = null;
        host.Post(NativeChannel.Ads, "1,true");
        rig.Step(2);
        // The queue is already empty before a new listener is set, so the message went when it was
        // collected and not when someone listened.
        Assert.Equal(0, host.PendingCallbacks);
        rig.Ads.mCallBack = (t, m) => ads.Add((t, m));
        rig.Step(2);
        Assert.Single(ads);
    }

    [Fact]
    public void A_later_copy_of_a_bridge_object_removes_itself_and_the_first_keeps_its_listeners_and_parameters()
    {
        using var rig = new BridgeRig();
        var heard = new List<string>();
        rig.Native.mCallBack += (t, m) => heard.Add("native " + m);
        rig.Ads.mCallBack = (t, m) => heard.Add("ads " + m);
        // Changes a setting on the first object, so the end of the test can tell whether the
        // copies disturbed it.
        rig.Ads.SwitchBanner(false);
        rig.Step();

        // A later scene set-up brings its own bridge objects along.
        var nativeCopy = rig.Engine.Scene.CreateObject("QuillNativeInstance").AddComponent<QuillNativeInstance>();
        var adsCopy = rig.Engine.Scene.CreateObject("QuillAdsInstance").AddComponent<QuillAdsInstance>();

        // No frame has run since AddComponent, so a copy removes itself while it is being added.
        Assert.True(nativeCopy.gameObject.IsDestroyed);
        Assert.True(adsCopy.gameObject.IsDestroyed);
        Assert.Same(rig.Native, rig.Engine.Scene.FindObjectOfType<QuillNativeInstance>());
        Assert.Same(rig.Ads, rig.Engine.Scene.FindObjectOfType<QuillAdsInstance>());
        // Removing the copies must not clear the flags, which still stand for the first objects.
        Assert.True(QuillNativeInstance.alreadyCreate);
        Assert.True(QuillAdsInstance.alreadyCreate);

        rig.Recorder!.Post(NativeChannel.Native, "4,true");
        rig.Recorder.Post(NativeChannel.Ads, "1,true");
        rig.Step(2);
        Assert.Equal(new[] { "native true", "ads true" }, heard);
        Assert.False(rig.Ads.needBanner);
    }

    [Fact]
    public void A_new_run_gets_its_own_bridge_objects()
    {
        // Starts and ends a whole run first. Whatever it leaves behind must not make the second
        // run's objects take themselves for copies and vanish.
        using (new BridgeRig()) { }
        using var second = new BridgeRig();
        Assert.False(second.Native.gameObject.IsDestroyed);
        Assert.False(second.Ads.gameObject.IsDestroyed);
        var heard = new List<int>();
        second.Native.mCallBack += (t, _) => heard.Add(t);
        second.Recorder!.Post(NativeChannel.Native, "4,true");
        second.Step(2);
        Assert.Equal(new[] { 4 }, heard);
    }

    [Fact]
    public void A_callback_posted_during_a_frame_waits_for_the_next_one_even_when_the_bridge_updates_later()
    {
        // Stays at -1 until the posting code has run, so it cannot pass for a real frame by
        // accident.
        int callFrame = -1;
        var heardAt = new List<int>();
        FrameCaller? caller = null;
        // The caller is created ahead of the bridge objects and so updates ahead of them. This is
        // the hard case: the bridge still has its turn in the same frame and must leave the new
        // message alone.
        using var rig = new BridgeRig(before: s => caller = s.CreateObject("caller").AddComponent<FrameCaller>());
        rig.Native.mCallBack += (_, _) => heardAt.Add(rig.Engine.Frame);
        caller!.once = () =>
        {
            callFrame = rig.Engine.Frame;
            rig.Recorder!.Post(NativeChannel.Native, "4,true");
        };

        // The message is posted during this step and heard in the next, so the recorded frame is
        // exactly callFrame + 1.
        rig.Step();
        Assert.Empty(heardAt);
        rig.Step();
        Assert.Equal(new[] { callFrame + 1 }, heardAt);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Interstitial_requests_are_declined_and_send_nothing(bool isForce)
    {
        using var rig = new BridgeRig();
        // Forcing makes no difference: the answer is false and nothing is sent either way.
        Assert.False(rig.Ads.ShowNGS(isForce));
        Assert.Empty(rig.Recorder!.Calls);
    }

    [Fact]
    public void Only_hiding_the_banner_reaches_the_native_side()
    {
        using var rig = new BridgeRig();
        // Showing only sets needBanner. Hiding sets it too, but also sends one call with an empty
        // text.
        rig.Ads.SwitchBanner(true);
        Assert.True(rig.Ads.needBanner);
        Assert.Empty(rig.Recorder!.Calls);

        rig.Ads.SwitchBanner(false);
        Assert.False(rig.Ads.needBanner);
        Assert.Equal(new[] { new NativeCall(NativeChannel.Ads, QuillAds.QA_HIDE_BANNER, "") }, rig.Recorder.Calls);
    }

    [Fact]
    public void A_rewarded_video_is_asked_for_and_reported_and_the_reward_comes_only_with_the_callback()
    {
        using var rig = new BridgeRig();
        var rewards = new List<string>();
        // Only the reward type together with the text "true" counts as a reward, so other ads
        // messages would not add to the list.
        rig.Ads.mCallBack = (t, m) => { if (t == QuillAds.QA_IG_RV && m == "true") rewards.Add(m); };

        // The request sends two calls in a fixed order, the video first and then the "av" event.
        rig.Ads.ShowAV();
        Assert.Equal(new[]
        {
            new NativeCall(NativeChannel.Ads, QuillAds.QA_SHOW_AV, ""),
            new NativeCall(NativeChannel.Ads, QuillAds.QA_ADD_UM_EVENT, "av"),
        }, rig.Recorder!.Calls);
        // Frames pass without a callback, which shows that asking for the video does not grant the
        // reward by itself.
        rig.Step(3);
        Assert.Empty(rewards);

        rig.Recorder.Post(NativeChannel.Ads, "1,true");
        rig.Step(2);
        Assert.Single(rewards);
    }

    [Fact]
    public void Each_native_call_logs_its_answer_and_ads_calls_log_nothing()
    {
        using var rig = new BridgeRig();
        // Sets the recorder's answer for this one code. QN_MOREGAME below has none, answers with
        // empty text and is still logged.
        rig.Recorder!.Answer(NativeChannel.Native, QuillNative.QN_GETSHARELINK, "https://x.example/a?b=1");

        Assert.Equal("https://x.example/a?b=1", QuillNative.invokeNative(QuillNative.QN_GETSHARELINK, ""));
        Assert.Equal("", QuillNative.invokeNative(QuillNative.QN_MOREGAME, ""));
        QuillAds.invokeAds(QuillAds.QA_ADD_UM_EVENT, "pause");

        // Three calls but two lines, because the ads call leaves no trace in the log.
        Assert.Equal(new[] { "invokeNative done! ret : https://x.example/a?b=1", "invokeNative done! ret : " }, rig.Log);
    }

    [Fact]
    public void Without_a_native_side_every_call_answers_the_empty_text()
    {
        using var rig = new BridgeRig();
        // Taken away after the rig is built, so the bridge objects already exist and must cope
        // with the loss while running.
        NativeBridge.host = null;
        Assert.Equal("", QuillNative.invokeNative(QuillNative.QN_GETLANGUAGE, ""));
        Assert.Equal("", QuillAds.invokeAds(QuillAds.QA_IS_AV_CACHE, ""));
        rig.Step(2); // and the bridge objects keep running with nothing to collect
        Assert.Equal(new[] { "invokeNative done! ret : " }, rig.Log);
    }
}
