/*
 * Pins the receiver that the host talks to by callback name: its life across scene loads, how it
 * reads each kind of text, and which waiting listener it then serves. A test usually gets a run
 * and its receiver from WithReceiver, registers listeners through ClientIdeSystem.Control, sends a
 * text with Callback, and checks the listener's answer, the log lines and what is still pending.
 * Order matters: a listener hears only messages sent after it was registered. The advert tests add
 * views to the world, or leave them out, to see what the callbacks do to them.
 */
using Fusebox.Engine;
using Fusebox.Game;
using Xunit;
using static Fusebox.Tests.Host.HostTestKit;

namespace Fusebox.Tests.Host;

/// <summary>
/// The receiver is kept in the static ClientIdeMessage.Instance, so these tests share a collection
/// and don't run in parallel with others that use it.
/// </summary>
[Collection("GameState")]
public class ReceiverTests
{
    /// <summary>
    /// Sets every switch and a platform, so that a reset field (0 or Null) can be told from one
    /// left alone (1 or Ios). OldState is the same record as ChannelState writes it.
    /// </summary>
    private const string OldChannel =
        """{"channelName":"xiaomi","mail":"old@x","moreGames":true,"ysclBtn":true,"showMail":true,"showAdIcon":true,"showExit":true,"showLogout":true,"platform":"Ios"}""";
    private const string OldState = "xiaomi|old@x|111111|Ios";

    [Fact]
    public void One_receiver_lives_across_scene_loads_and_tells_the_host_once()
    {
        var host = new RecordingHost();
        var (run, first) = WithReceiver(host);
        ClientIdeSystem.Control(run.World, ClientIde.ChannelInfo, (ChannelObj _) => { });
        // Serves the first listener; the one registered next stays queued through both scene
        // loads.
        Callback(run, "callChannel", """{"channelName":"oppo","mail":"kept@x"}""");
        ClientIdeSystem.Control(run.World, ClientIde.ChannelInfo, (ChannelObj _) => { });

        run.Load(0);
        run.Frames(2);
        run.Load(0);
        // The new scene's receiver is awake but has not started (and removed itself) yet.
        ClientIdeSystem.Control(run.World, ClientIde.ChannelInfo, (ChannelObj _) => { });
        run.Frames(2);

        Assert.Same(first, ClientIdeMessage.Instance);
        Assert.True(first.GameObject.IsLive);
        Assert.Single(run.World.AllObjects(), o => o.Name == Receiver);
        // Each load brings a receiver of its own that finds the instance taken and removes itself,
        // hence two such lines but a single assignment and a single onReady.
        Assert.Equal(2, run.LogLines.Count(l => l == "销毁自身"));
        Assert.Single(run.LogLines, l => l == "赋值自身instance");
        Assert.Single(host.Calls, c => c.Method == "onReady");
        Assert.Equal("oppo|kept@x|000000|Null", ChannelState(first));
        // The queued listener and the one registered while the newcomer was awake both wait on the
        // first receiver, so none was lost to the one that went away.
        Assert.Equal(2, first.ActionCh.Count);
    }

    [Fact]
    public void Start_resets_the_channel_fields_and_sends_onReady_with_the_empty_text()
    {
        var host = new RecordingHost();
        var run = Runner(host);
        run.Load(0);
        // The receiver exists after the load, but its Start runs with the first frame. Values set
        // in between are wiped, so anything that must last has to be set after that frame.
        var receiver = run.World.FindObjectOfType<ClientIdeMessage>()!;
        receiver.mail = "from before";
        receiver.initChannel = Channel.wx;
        receiver.showAdIcon = true;
        run.Frames();

        Assert.Equal("Null||000000|Null", ChannelState(receiver));
        Assert.Equal(new[] { ("onReady", "") }, host.Calls);
        // The doubled space after "parame:" is where the empty text goes; the line is compared
        // exactly.
        Assert.Contains("<color=#005aff> ============== Cell: onReady , parame:  ============ </color>", run.LogLines);
    }

    /// <summary>
    /// Keys are read in the order channelName, mail, moreGames, ysclBtn, showMail, showAdIcon,
    /// showExit, showLogout, platform, whatever their order in the text. A missing key sets its
    /// default; a bad one stops the read, keeping earlier changes and leaving later fields alone.
    /// With showAdIcon as text, the name, mail and first three switches are reset and the rest
    /// stay, giving Null||000111|Ios. Names must match exactly: Enum.Parse alone would also take
    /// "5" or "vivo, oppo".
    /// </summary>
    [Theory]
    [InlineData("only a channel", """{"channelName":"huawei_o"}""", "huawei_o||000000|Null", true)]
    [InlineData("everything, extra keys ignored", """{"extra":[1,{"x":2}],"platform":"Pc","showLogout":true,"showExit":false,"showAdIcon":true,"showMail":false,"ysclBtn":true,"moreGames":false,"mail":"a@b","channelName":"vivo"}""", "vivo|a@b|010101|Pc", true)]
    [InlineData("empty object: every default", "{}", "Null||000000|Null", true)]
    [InlineData("the last enumeration members", """{"channelName":"other","platform":"Ohter"}""", "other||000000|Ohter", true)]
    [InlineData("channel name in another case", """{"channelName":"Vivo"}""", OldState, false)]
    [InlineData("channel number as text", """{"channelName":"5"}""", OldState, false)]
    [InlineData("channel as a number", """{"channelName":5}""", OldState, false)]
    [InlineData("two channel names", """{"channelName":"vivo, oppo"}""", OldState, false)]
    [InlineData("read in table order, not text order", """{"mail":7,"channelName":"oppo"}""", "oppo|old@x|111111|Ios", false)]
    [InlineData("a switch as text", """{"showAdIcon":"true"}""", "Null||000111|Ios", false)]
    [InlineData("a switch as null", """{"showExit":null}""", "Null||000011|Ios", false)]
    [InlineData("a switch as a number", """{"moreGames":1,"platform":"Pc"}""", "Null||111111|Ios", false)]
    [InlineData("platform in another case", """{"channelName":"wx","platform":"pc"}""", "wx||000000|Ios", false)]
    public void Channel_information_is_read_key_by_key_and_dropped_at_a_bad_key(string why, string json, string after, bool served)
    {
        var (run, receiver) = WithReceiver(new RecordingHost());
        Callback(run, "callChannel", OldChannel);
        var got = new List<ChannelObj>();
        ClientIdeSystem.Control(run.World, ClientIde.ChannelInfo, (ChannelObj c) => got.Add(c));

        Callback(run, "callChannel", json);

        // Passes the row's description as the message, so a failure names the case.
        Assert.True(after == ChannelState(receiver), why);
        Assert.Equal(served ? new[] { after } : Array.Empty<string>(), got.Select(ChannelState));
        // A dropped text leaves the listener queued for the next good message; a served one is
        // removed.
        Assert.Equal(served ? 0 : 1, receiver.ActionCh.Count);
    }

    [Fact]
    public void Channel_listeners_are_served_one_per_message_in_request_order()
    {
        var (run, receiver) = WithReceiver(new RecordingHost());
        var got = new List<string>();
        ClientIdeSystem.Control(run.World, ClientIde.ChannelInfo, (ChannelObj c) => got.Add("first " + ChannelState(c)));
        ClientIdeSystem.Control(run.World, ClientIde.ChannelInfo, (ChannelObj c) => got.Add("second " + ChannelState(c)));

        // One message serves one listener, the oldest, even though two are waiting.
        Callback(run, "callChannel", """{"channelName":"vivo","showMail":true}""");
        Assert.Equal(new[] { "first vivo||001000|Null" }, got);

        // An empty text changes no field: the second listener gets the vivo record from the
        // message before.
        var lines = LinesDuring(run, () => Callback(run, "callChannel", ""));
        Assert.Contains("使用默认参数", lines);
        Assert.Equal(new[] { "first vivo||001000|Null", "second vivo||001000|Null" }, got);

        // With nobody waiting, a further message is harmless and calls no listener twice.
        Callback(run, "callChannel", "");
        Assert.Equal(2, got.Count);
        Assert.Empty(receiver.ActionCh);
    }

    [Fact]
    public void Each_channel_listener_gets_a_record_of_its_own()
    {
        var (run, _) = WithReceiver(new RecordingHost());
        var got = new List<ChannelObj>();
        // The first listener changes its record. The second is served from an empty text and must
        // still see "m", so the receiver's own fields can't be the object handed out.
        ClientIdeSystem.Control(run.World, ClientIde.ChannelInfo, (ChannelObj c) => { got.Add(c); c.mail = "changed by a listener"; });
        ClientIdeSystem.Control(run.World, ClientIde.ChannelInfo, (ChannelObj c) => got.Add(c));

        Callback(run, "callChannel", """{"mail":"m"}""");
        Callback(run, "callChannel", "");

        Assert.NotSame(got[0], got[1]);
        Assert.Equal("m", got[1].mail);
    }

    /// <summary>
    /// An empty callMsg is logged but is no answer, so the request stays open until callFail
    /// settles it with false. Once settled it is cleared, and later calls of either kind reach
    /// nobody.
    /// </summary>
    [Fact]
    public void A_rewarded_answer_with_an_empty_text_leaves_the_listener_pending()
    {
        var (run, receiver) = WithReceiver(new RecordingHost());
        var answers = new List<bool>();
        ClientIdeSystem.Control(run.World, ClientIde.Video, "buy", true, answers.Add);

        var lines = LinesDuring(run, () => Callback(run, "callMsg", ""));
        Assert.Equal(new[] { "接收成功" }, lines);
        Assert.Empty(answers);
        Assert.NotNull(receiver.Action);

        lines = LinesDuring(run, () => Callback(run, "callFail", "closed"));
        Assert.Equal(new[] { "err：closed" }, lines);
        Assert.Equal(new[] { false }, answers);

        Callback(run, "callFail", "again");
        Callback(run, "callMsg", "late");
        Assert.Equal(new[] { false }, answers);
    }

    /// <summary>
    /// Unlike the rewarded answer, an empty text here is still delivered, so the listener isn't
    /// left waiting.
    /// </summary>
    [Fact]
    public void The_privacy_text_answer_logs_an_empty_text_and_still_serves_the_listener()
    {
        var (run, _) = WithReceiver(new RecordingHost());
        var got = new List<string>();
        ClientIdeSystem.Control(run.World, ClientIde.YsclVal, (string t) => got.Add(t));

        var lines = LinesDuring(run, () => Callback(run, "callYSVal", ""));

        Assert.Equal(new[] { "没有接收到参数" }, lines);
        Assert.Equal(new[] { "" }, got);
    }

    /// <summary>
    /// The comparison is exact, where bool.Parse would also accept "True" and " true". Everything
    /// else hides the group.
    /// </summary>
    [Theory]
    [InlineData("true", true)]
    [InlineData("True", false)]
    [InlineData("false", false)]
    [InlineData("", false)]
    [InlineData(" true", false)]
    public void IconSetActive_shows_the_icon_group_only_for_exactly_true(string text, bool active)
    {
        var (run, _) = WithReceiver(new RecordingHost());
        var view = Spawn<ADCanvasIconInfo>(run, "IconCanvas");
        var group = new GameObject("Icon_NativeGroup");
        run.World.Spawn(group, view.Transform);
        view.Icon_NativeGroup = group;
        // Starts from the opposite state, so the callback has to change something for the test to
        // pass.
        group.SetActive(!active);

        Callback(run, "IconSetActive", text);

        Assert.Equal(active, group.ActiveSelf);
    }

    /// <summary>
    /// A row with just a callback name expects no log line, since the params array is then empty.
    /// </summary>
    [Theory]
    [InlineData("callNaviteData", "接受到调用命令================>", "请添加广告预制体")]
    [InlineData("callIconNaviteData", "请添加广告预制体")]
    [InlineData("hideNavite", "请添加广告预制体")]
    [InlineData("hideIconNavite", "请添加ICON广告预制体")]
    [InlineData("IconSetActive")]
    [InlineData("abMask")]
    public void Without_the_advert_views_the_receiver_only_logs(string callback, params string[] expected)
    {
        var (run, _) = WithReceiver(new RecordingHost());
        // The data callbacks get a readable record, so their line is about the absent view and not
        // about a text that failed to parse.
        var text = callback.Contains("Data") ? """{"code":200,"adList":[{"adId":"a"}],"config":{}}""" : "true";

        var lines = LinesDuring(run, () => Callback(run, callback, text));

        Assert.Equal(expected, lines);
    }

    /// <summary>
    /// A null text becomes "", also inside imgUrlList, where it keeps its place; a null advert is
    /// dropped from adList. Unknown keys are skipped, and an absent config or icon stays null.
    /// </summary>
    [Fact]
    public void The_advert_record_is_read_field_by_field()
    {
        var d = JCLNaviteAdData.Parse("""
            {"code":200,"unknown":{"deep":[1,2]},"adList":[{"adId":"ad-1","title":"新年快乐","desc":null,"source":"源",
              "icon":"i.png","imgUrlList":["a.png",null],"videoUrlList":[],"videoRatio":["16:9"],"logoUrl":"l",
              "clickBtnTxt":"下载","creativeType":7,"interactionType":2},null],
             "config":{"closeBgBtn":true,"isTest":false,"isTextBtn":true,"closeBtnWidth":40,"closeBtnHeight":30,"closePosX":5,"closePosY":-6}}
            """)!;
        var i = JCLNaviteAdData.Parse("""{"code":404,"adList":[],"icon":{"type":2,"horizontal":"left","vertical":null,"horizontal_num":10,"vertical_num":20}}""")!;

        Assert.Equal(200, d.code);
        var item = Assert.Single(d.adList);
        Assert.Equal(("ad-1", "新年快乐", "", "源", "i.png", "l", "下载", 7, 2),
            (item.adId, item.title, item.desc, item.source, item.icon, item.logoUrl, item.clickBtnTxt, item.creativeType, item.interactionType));
        Assert.Equal(new[] { "a.png", "" }, item.imgUrlList);
        Assert.Equal(new[] { "16:9" }, item.videoRatio);
        Assert.Equal((true, false, true, 40, 30, 5, -6),
            (d.config!.closeBgBtn, d.config.isTest, d.config.isTextBtn, d.config.closeBtnWidth, d.config.closeBtnHeight, d.config.closePosX, d.config.closePosY));
        Assert.Null(d.icon);
        Assert.Equal(404, i.code);
        Assert.Null(i.config);
        Assert.Equal((2, "left", "", 10, 20), (i.icon!.type, i.icon.horizontal, i.icon.vertical, i.icon.horizontal_num, i.icon.vertical_num));
    }

    [Fact]
    public void The_advert_views_get_the_host_records_and_close_requests()
    {
        var a = new AdvertRun();
        var maskView = new GameObject("View");
        a.World.Spawn(maskView);
        // Puts a mask into the world as well, so that one run covers all the close requests.
        Spawn<JADMask>(a.Run, "Mask").View = maskView;

        a.Native(AdvertRun.Record(5, Array.Empty<string>(), adId: "ad-1", title: "新年快乐"));
        // This record is read but has code 404 and no adverts, so the icon group stays hidden and
        // nothing is reported.
        a.IconAd("""{"code":404,"adList":[],"icon":{"type":2,"horizontal":"left","vertical":null,"horizontal_num":10,"vertical_num":20}}""");

        Assert.True(a.Full.NativeAd!.ActiveSelf);
        Assert.Equal("新年快乐", a.Full.AdTitle!.Value);
        Assert.False(a.Icon.Icon_NativeGroup!.ActiveSelf);
        Assert.Equal(new[] { "reportAdShow ad-1" }, a.Reports());

        Callback(a.Run, "hideNavite");
        // Switches the group on directly, with no advert behind it, so that hideIconNavite below
        // has something to hide.
        Callback(a.Run, "IconSetActive", "true");
        Assert.False(a.Full.NativeAd.ActiveSelf);
        Assert.Equal("", a.Full.AdTitle.Value);
        Assert.True(a.Icon.Icon_NativeGroup.ActiveSelf);
        Callback(a.Run, "hideIconNavite");
        Callback(a.Run, "abMask", "anything");
        Assert.False(a.Icon.Icon_NativeGroup.ActiveSelf);
        Assert.False(maskView.ActiveSelf);
        // Closing views and switching the group on add no report; the list still holds just the
        // one show.
        Assert.Equal(new[] { "reportAdShow ad-1" }, a.Reports());
    }

    /// <summary>
    /// A null paths means that the text is refused. An empty text counts as an empty list and is
    /// served like "[]". One wrong element refuses the whole list: ["a",1] delivers nothing, not
    /// even "a".
    /// </summary>
    [Theory]
    [InlineData("""["a.bundle","scenes/b.bundle"]""", "a.bundle|scenes/b.bundle")]
    [InlineData("[]", "")]
    [InlineData("", "")]
    [InlineData("""["a",1]""", null)]
    [InlineData("""{"a":"b"}""", null)]
    [InlineData("a.bundle", null)]
    public void Bundle_paths_arrive_as_a_json_list_of_texts(string text, string? paths)
    {
        var (run, receiver) = WithReceiver(new RecordingHost());
        var got = new List<string>();
        ClientIdeSystem.Control(run.World, ClientIde.ABPath, (List<string> p) => got.Add(string.Join("|", p)));

        Callback(run, "callAbPath", text);

        Assert.Equal(paths == null ? Array.Empty<string>() : new[] { paths }, got);
        // A refused text leaves the listener pending, and a served one clears it.
        Assert.Equal(paths == null, receiver.ActionAb != null);
    }
}
