/*
 * Sends advert records to the full and the icon view and checks which panel and picture group they
 * show, what they report and how many downloads they count. A test builds an AdvertRun, passes it
 * a record through Native or IconAd, and reads the result from the view's objects, its num
 * counter, the report lines and the log. Helpers taking an icon flag pick the matching fields, so
 * one check can serve both views. Tests that need a reply from the network start a LoopbackServer
 * and wait with Until before reading what the download left behind.
 */
using System.Numerics;
using Fusebox.Desktop.Rendering;
using Fusebox.Engine;
using Fusebox.Engine.UI;
using Fusebox.Game;
using Xunit;

namespace Fusebox.Tests.Host;

/// <summary>The full and the icon advert view on the real menu scene, driven as the host drives them.</summary>
[Collection("GameState")]
public class AdvertViewTests
{
    // Nothing listens here: downloads fail at once, which these tests do not look at.
    private const string U = "http://127.0.0.1:9/p.png";
    /// <summary>
    /// Placement type 1 opens the panel Icon_NativeAd; the tests that send type 2 expect
    /// Icon_miniAD instead. The offsets 10 and 20 matter only to the tests that check positions.
    /// </summary>
    private const string Compact = """{"type":1,"horizontal":"left","vertical":"top","horizontal_num":10,"vertical_num":20}""";

    /// <summary>
    /// The order image, small, three, video is relied on by ActiveGroup, which pairs the fields
    /// with names by position. Swapping two fields here would mislabel them without a compile
    /// error.
    /// </summary>
    private static (GameObject? image, GameObject? small, GameObject? three, GameObject? video) Groups(AdvertRun a, bool icon) => icon
        ? (a.Icon.Icon_AdImageGroup, a.Icon.Icon_AdSmallGroup, a.Icon.Icon_AdThreeGroup, a.Icon.Icon_AdVideoGroup)
        : (a.Full.AdImageGroup, a.Full.AdSmallGroup, a.Full.AdThreeGroup, a.Full.AdVideoGroup);

    /// <summary>
    /// Names the active groups joined by "+", or "none". A group left on by mistake changes the
    /// text, for example to "image+video", so comparing with one name also proves that the other
    /// three are off.
    /// </summary>
    private static string ActiveGroup(AdvertRun a, bool icon)
    {
        var (image, small, three, video) = Groups(a, icon);
        var active = new[] { ("image", image), ("small", small), ("three", three), ("video", video) }.Where(g => g.Item2!.ActiveSelf).Select(g => g.Item1);
        return string.Join("+", active.DefaultIfEmpty("none"));
    }

    /// <summary>
    /// The icon view needs both flags: its outer Icon_NativeGroup is also on while a mini icon
    /// shows, and stays on after a record with another code, with Icon_NativeAd off in both cases.
    /// </summary>
    private static bool PanelShown(AdvertRun a, bool icon) =>
        icon ? a.Icon.Icon_NativeGroup!.ActiveSelf && a.Icon.Icon_NativeAd!.ActiveSelf : a.Full.NativeAd!.ActiveSelf;

    /// <summary>
    /// A null layout means the record is refused: panel hidden, no report. The text "none" means
    /// the panel shows and is reported but no picture group is on, as for type 107 with one empty
    /// address. In the accepted "three" rows num is one above the picture count: 3 pictures give 4,
    /// 1 gives 2. Four pictures are refused.
    /// </summary>
    [Theory]
    [InlineData(2, 1, "image", 1)]
    [InlineData(3, 1, "image", 1)]
    [InlineData(104, 1, "image", 1)]
    [InlineData(2, -1, null, 0)]
    [InlineData(2, 0, null, 0)]
    [InlineData(6, 1, "video", 1)]
    [InlineData(109, 1, "video", 1)]
    [InlineData(9, -1, null, 0)]
    [InlineData(106, 0, null, 0)]
    [InlineData(7, 1, "small", 1)]
    [InlineData(107, -1, "none", 0)]
    [InlineData(7, 0, null, 0)]
    [InlineData(8, 3, "three", 4)]
    [InlineData(108, 1, "three", 2)]
    [InlineData(8, 0, null, 0)]
    [InlineData(8, 4, null, 0)]
    [InlineData(5, 0, "none", 0)]
    [InlineData(105, 1, "none", 0)]
    [InlineData(0, 1, "none", 0)]
    [InlineData(999, 0, "none", 0)]
    public void The_full_view_dispatches_on_the_creative_type(int creativeType, int pictures, string? layout, int downloads)
    {
        var a = new AdvertRun();
        // -1: one entry that is the empty text.
        var urls = pictures < 0 ? new[] { "" } : Enumerable.Repeat(U, pictures).ToArray();

        a.Native(AdvertRun.Record(creativeType, urls));

        Assert.Equal(layout != null, PanelShown(a, icon: false));
        // A refused record and a shown one without pictures both read "none" here, so only the
        // panel and report checks tell them apart.
        Assert.Equal(layout ?? "none", ActiveGroup(a, icon: false));
        Assert.Equal(layout != null ? new[] { "reportAdShow ad-1" } : Array.Empty<string>(), a.Reports());
        Assert.Equal(downloads, a.Full.num);
        // The texts are set before the dispatch, whatever it decides.
        Assert.Equal(("Title", "Src", "Go"), (a.Full.AdTitle!.Value, a.Full.AdSourceText!.Value, a.Full.AdBtnText!.Value));
    }

    /// <summary>
    /// The counts differ from the full view's: type 8 with 3 pictures raises num by 1, not 4, and 5
    /// pictures are accepted where the full view refuses 4.
    /// </summary>
    [Theory]
    [InlineData(2, 1, "image", 1)]
    [InlineData(2, -1, null, 0)]
    [InlineData(6, 1, "video", 1)]
    [InlineData(7, -1, "none", 0)]
    [InlineData(8, 3, "three", 1)]
    [InlineData(8, 5, "three", 1)]
    [InlineData(8, 0, null, 0)]
    [InlineData(5, 0, "none", 0)]
    public void The_icon_view_dispatches_with_its_own_groups(int creativeType, int pictures, string? layout, int downloads)
    {
        var a = new AdvertRun();
        var urls = pictures < 0 ? new[] { "" } : Enumerable.Repeat(U, pictures).ToArray();

        a.IconAd(AdvertRun.Record(creativeType, urls, placement: Compact));

        Assert.Equal(layout != null, PanelShown(a, icon: true));
        // PanelShown is already false when either flag is off, so this separate check is what
        // proves that a refused record leaves the outer group off too.
        Assert.Equal(layout != null, a.Icon.Icon_NativeGroup!.ActiveSelf);
        Assert.False(a.Icon.Icon_miniAD!.ActiveSelf);
        Assert.Equal(layout ?? "none", ActiveGroup(a, icon: true));
        Assert.Equal(layout != null ? new[] { "icon_reportAdShow ad-1" } : Array.Empty<string>(), a.Reports());
        Assert.Equal(downloads, a.Icon.num);
    }

    /// <summary>
    /// The last column is the one path that should be fetched, or null where neither an icon nor a
    /// picture is given and the view must refuse the record.
    /// </summary>
    [Theory]
    [InlineData("/icon.png", new[] { "/first.png" }, "/icon.png")]
    [InlineData("", new[] { "/first.png", "/second.png" }, "/first.png")]
    [InlineData("", new string[0], null)]
    public void A_mini_icon_takes_its_icon_or_else_the_first_picture(string icon, string[] pictures, string? fetched)
    {
        // Each request gets a 404, which is enough: the server still records the path, and the
        // error line tells the test that the request has ended.
        using var server = new LoopbackServer((_, s, _) => LoopbackServer.Respond(s, 404, "Not Found", Array.Empty<byte>()));
        var a = new AdvertRun();
        // An empty path must stay empty. Turned into a server address it would look like a real
        // icon, and the fallback to the first picture would not be tested.
        string At(string path) => path.Length == 0 ? "" : server.Url(path);
        var lines = HostTestKit.LinesDuring(a.Run, () =>
            a.IconAd(AdvertRun.Record(2, pictures.Select(At).ToArray(), icon: At(icon),
                placement: """{"type":2,"horizontal":"right","vertical":"bottom","horizontal_num":0,"vertical_num":0}""")));

        Assert.Equal(fetched != null, a.Icon.Icon_miniAD!.ActiveSelf);
        Assert.Equal(fetched != null, a.Icon.Icon_NativeGroup!.ActiveSelf);
        Assert.False(a.Icon.Icon_NativeAd!.ActiveSelf);
        Assert.Equal(fetched != null ? 1 : 0, a.Icon.num);
        Assert.Equal(fetched != null ? new[] { "icon_reportAdShow ad-1" } : Array.Empty<string>(), a.Reports());
        if (fetched == null) Assert.Contains(lines, l => l.StartsWith("[warn] ADCanvasIconInfo"));
        else
        {
            // The download ends some time after IconAd returns, so the error line is awaited
            // before the server's paths are read. The exact list then shows that /second.png was
            // not requested.
            Assert.True(a.Until(() => a.Lines().Contains("[error] HTTP/1.1 404 Not Found-----------------")));
            Assert.Equal(new[] { fetched }, server.Paths);
        }
        // This is the line the full view logs when it starts loading a picture; a mini icon must
        // load its picture without it.
        Assert.DoesNotContain(lines, l => l.Contains("开始加载图片"));
    }

    /// <summary>
    /// The first item is more than a label: the test searches it for "icon only" to learn that the
    /// full view accepts that record. Rewording it changes what is expected.
    /// </summary>
    public static IEnumerable<object[]> Rejections() => new[]
    {
        new object[] { "empty advert list", """{"code":200,"adList":[],"config":{},"icon":{}}""" },
        new object[] { "no config", """{"code":200,"adList":[{"adId":"r"}],"icon":{}}""" },
        new object[] { "null config", """{"code":200,"adList":[{"adId":"r"}],"config":null,"icon":{}}""" },
        new object[] { "no placement (icon only)", """{"code":200,"adList":[{"adId":"r"}],"config":{}}""" },
    };

    [Theory]
    [MemberData(nameof(Rejections))]
    public void A_record_without_what_a_show_needs_shows_and_reports_nothing(string why, string json)
    {
        foreach (var icon in new[] { false, true })
        {
            var a = new AdvertRun();
            var lines = HostTestKit.LinesDuring(a.Run, () => { if (icon) a.IconAd(json); else a.Native(json); });

            // The icon view refuses all four records. The full view needs no placement, so for the
            // row marked "icon only" the value is false || !true, which is false: the panel shows,
            // one report is sent and no warning is logged.
            var refused = icon || !why.Contains("icon only");
            Assert.Equal(!refused, PanelShown(a, icon));
            Assert.Equal(refused, lines.Any(l => l.StartsWith("[warn] ")));
            Assert.Equal(refused ? 0 : 1, a.Reports().Count);
            if (icon) Assert.False(a.Icon.Icon_NativeGroup!.ActiveSelf);
        }
    }

    /// <summary>
    /// A good record is shown in both views first, so that there is something to clear. The second
    /// record, with code 500, empties the texts and turns the picture groups off.
    /// </summary>
    [Fact]
    public void A_code_other_than_200_clears_the_view_and_keeps_the_panel_as_it_was()
    {
        var a = new AdvertRun();
        a.Native(AdvertRun.Record(2, new[] { U }, adId: "first"));
        a.IconAd(AdvertRun.Record(2, new[] { U }, adId: "first", placement: Compact));

        a.Native(AdvertRun.Record(2, new[] { U }, adId: "second", code: 500));
        a.IconAd(AdvertRun.Record(2, new[] { U }, adId: "second", placement: Compact, code: 500));

        // The two views differ here: the full panel itself stays on, while the icon view keeps its
        // outer group on but turns the inner panel off.
        Assert.True(a.Full.NativeAd!.ActiveSelf);
        Assert.True(a.Icon.Icon_NativeGroup!.ActiveSelf);
        Assert.False(a.Icon.Icon_NativeAd!.ActiveSelf);
        Assert.Equal("none", ActiveGroup(a, icon: false));
        Assert.Equal("none", ActiveGroup(a, icon: true));
        Assert.Equal(("", "", ""), (a.Full.AdTitle!.Value, a.Full.AdSourceText!.Value, a.Icon.Icon_AdTitle!.Value));
        Assert.Equal(new[] { "reportAdShow first", "icon_reportAdShow first" }, a.Reports());
        // The id still belongs to the last advert that was shown and reported, so a record with
        // another code must not replace it.
        Assert.Equal("first", a.Full.ShownAdId);
    }

    /// <summary>
    /// Type 5 is used because it opens the panel without any picture, which leaves the close button
    /// as the only thing under test.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(true, false)]
    public void The_close_button_gets_the_configured_size_offset_and_tint(bool icon, bool test)
    {
        var a = new AdvertRun();
        var config = $$"""{"isTest":{{(test ? "true" : "false")}},"closeBtnWidth":90,"closeBtnHeight":40,"closePosX":12,"closePosY":30}""";

        if (icon) a.IconAd(AdvertRun.Record(5, Array.Empty<string>(), config: config, placement: Compact));
        else a.Native(AdvertRun.Record(5, Array.Empty<string>(), config: config));

        var button = icon ? a.Icon.Icon_AdCloseBtn! : a.Full.AdCloseBtn!;
        var rt = button.GetComponent<RectTransform>()!;
        Assert.Equal(new Vector2(90, 40), rt.SizeDelta);
        // The configured Y counts downwards while the anchored position counts upwards, so 30
        // becomes -30. X keeps its sign.
        Assert.Equal(new Vector2(12, -30), rt.AnchoredPosition);
        // isTest changes only the alpha: the tap area is visible cyan in test mode and fully
        // transparent otherwise, with the same size and place.
        Assert.Equal(test ? new Color(0, 1, 1, 1) : new Color(0, 1, 1, 0), button.GetComponent<Image>()!.Color);
    }

    /// <summary>
    /// The panel is 200 by 100 and placed by its centre, so half its size is added to the offset:
    /// left 10 gives 100 + 10 = 110, top 20 gives -(50 + 20) = -70. Results are held on the 576 by
    /// 1024 screen: 5000 from the left stops at 576 - 100 = 476, and -400 stops at 100. Words that
    /// do not match exactly, such as "Left", count as centred, where 5000 stops at 288 - 100 = 188.
    /// </summary>
    [Theory]
    [InlineData("left", "top", 10, 20, 0f, 1f, 110f, -70f)]
    [InlineData("right", "bottom", 10, 20, 1f, 0f, -110f, 70f)]
    [InlineData("Left", "Top", 10, 20, 0.5f, 0.5f, 10f, 20f)]
    [InlineData("centre", "", -30, 40, 0.5f, 0.5f, -30f, 40f)]
    [InlineData("left", "top", 5000, 0, 0f, 1f, 476f, -50f)]
    [InlineData("right", "top", 5000, 0, 1f, 1f, -476f, -50f)]
    [InlineData("left", "top", 0, 5000, 0f, 1f, 100f, -974f)]
    [InlineData("left", "bottom", -400, -400, 0f, 0f, 100f, 50f)]
    [InlineData("", "", 5000, -5000, 0.5f, 0.5f, 188f, -462f)]
    public void The_icon_is_placed_at_the_edges_and_kept_on_the_screen(string h, string v, int hn, int vn, float ax, float ay, float x, float y)
    {
        var a = new AdvertRun();
        var panel = a.Icon.Icon_NativeAd!.GetComponent<RectTransform>()!;
        // The size is set before the record arrives because the placement reads it; the expected
        // numbers hold only for this size.
        panel.SizeDelta = new Vector2(200, 100);

        a.IconAd(AdvertRun.Record(5, Array.Empty<string>(), placement: $$"""{"type":1,"horizontal":"{{h}}","vertical":"{{v}}","horizontal_num":{{hn}},"vertical_num":{{vn}}}"""));

        Assert.Equal(new Vector2(ax, ay), panel.AnchorMin);
        Assert.Equal(new Vector2(ax, ay), panel.AnchorMax);
        Assert.Equal(new Vector2(x, y), panel.AnchoredPosition);
        // Checks the outcome apart from the arithmetic: whatever the anchor, the whole rectangle
        // has to lie on the screen.
        var r = UiLayout.ScreenRect(panel, 576, 1024);
        Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.Width <= 576 && r.Y + r.Height <= 1024, $"off screen: {r}");
    }

    [Fact]
    public void The_mini_icon_is_placed_too_and_the_placement_is_logged()
    {
        var a = new AdvertRun(width: 800, height: 600);
        var lines = HostTestKit.LinesDuring(a.Run, () =>
            a.IconAd(AdvertRun.Record(2, new[] { U }, placement: """{"type":2,"horizontal":"right","vertical":"top","horizontal_num":14,"vertical_num":150}""")));

        var mini = a.Icon.Icon_miniAD!.GetComponent<RectTransform>()!;
        // The mini icon keeps the size the scene gives it, so the expected position is worked out
        // from that size and not written as a number.
        var half = mini.SizeDelta / 2;
        Assert.Equal(new Vector2(-(half.X + 14), -(half.Y + 150)), mini.AnchoredPosition);
        var r = UiLayout.ScreenRect(mini, 800, 600);
        // With the half size taken out again, the right edge lies 14 pixels from the screen's
        // edge, at 786, and the top edge 150 pixels down.
        Assert.Equal((800f - 14f, 150f), (r.X + r.Width, r.Y));
        Assert.Contains("""{"type":2,"horizontal":"right","vertical":"top","horizontal_num":14,"vertical_num":150}""", lines);
    }

    /// <summary>
    /// A screen wider than high gives match 1 and a 1024 by 576 reference; otherwise match is 0 and
    /// the reference 576 by 1024. The square 800 by 800 row pins the tie to the upright case. The
    /// last three numbers of the icon row are not read.
    /// </summary>
    [Theory]
    [InlineData(false, 1024, 576, 1f, 1024f, 576f)]
    [InlineData(false, 576, 1024, 0f, 576f, 1024f)]
    [InlineData(false, 800, 800, 0f, 576f, 1024f)]
    [InlineData(true, 1024, 576, 0f, 0f, 0f)]
    public void The_full_view_fits_its_canvas_to_the_orientation_when_it_starts(bool iconView, int w, int h, float match, float refW, float refH)
    {
        var a = new AdvertRun(w, h);

        var scaler = a.Full.GetComponent<CanvasScaler>()!;
        if (iconView)
        {
            // One canvas unit a pixel: the placement's numbers and the screen share their units.
            Assert.Equal(1f, UiLayout.ScaleFactor(a.Icon.GetComponent<Canvas>()!, w, h));
            return;
        }
        Assert.Equal(match, scaler.Match);
        Assert.Equal(new Vector2(refW, refH), scaler.ReferenceResolution);
    }

    /// <summary>
    /// The flag sets isTextBtn and closeBgBtn together. They decide whether a tap on the title or
    /// on the close button's background also counts as a click on the advert.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void The_controls_report_to_the_host_in_order(bool icon, bool textAndBackgroundClick)
    {
        var a = new AdvertRun();
        var flag = textAndBackgroundClick ? "true" : "false";
        // A tap area larger than the close mark on it (the icon's mark hangs over the corner).
        var (w, h) = icon ? (60, 50) : (110, 90);
        var config = $$"""{"isTextBtn":{{flag}},"closeBgBtn":{{flag}},"closeBtnWidth":{{w}},"closeBtnHeight":{{h}},"closePosX":0,"closePosY":0}""";
        var p = icon ? "icon_" : "";
        if (icon) a.IconAd(AdvertRun.Record(2, new[] { U }, adId: "c-7", config: config, placement: Compact));
        else a.Native(AdvertRun.Record(2, new[] { U }, adId: "c-7", config: config));
        string N(string full, string iconName) => icon ? iconName : full;

        var lines = HostTestKit.LinesDuring(a.Run, () =>
        {
            a.Run.Tap(a.Get(N("AdImage", "Icon_AdImage")));
            a.Run.Tap(a.Get(N("AdTitle", "Icon_AdTitle")));
            if (!icon) a.Run.Tap(a.Get("AdBtn"));
            if (!icon) a.Run.Tap(a.Get("DownloadBtn"));
            else a.Icon.onNativeDownload();
            // The close button's background, away from its mark.
            var bg = UiLayout.ScreenRect(a.Get(N("AdCloseBtn", "Icon_AdCloseBtn")).GetComponent<RectTransform>()!, 576, 1024);
            // The point lies 6 pixels in from the left and bottom edges of the tap area. This
            // works only while the configured area is larger than the mark, hence the sizes chosen
            // above.
            a.Run.Press(new Vector2(bg.X + 6, bg.Y + bg.Height - 6));
            a.Run.Release(new Vector2(bg.X + 6, bg.Y + bg.Height - 6));
            a.Run.Tap(a.Get(N("AdCloseIcon", "Icon_AdCloseIcon")));
        });

        // Built in tap order. The full view with the flag on gives seven lines: the show, clicks
        // from picture, title and button, the download, a click from the background, and the
        // close. The icon view with it off gives four: show, click, download, close.
        var expected = new List<string> { p + "reportAdShow c-7", p + "reportAdClick c-7" };
        if (textAndBackgroundClick) expected.Add(p + "reportAdClick c-7");
        if (!icon) expected.Add("reportAdClick c-7");
        expected.Add(p + "startDownload c-7");
        if (textAndBackgroundClick) expected.Add(p + "reportAdClick c-7");
        expected.Add(p + "reportAdclose c-7");
        Assert.Equal(expected, a.Reports());
        // Drops the coloured report lines and those with a bracketed prefix, leaving the plain
        // lines the click handlers write.
        var said = lines.Where(l => !l.StartsWith("<color") && !l.StartsWith('[')).ToList();
        // The title and the background log their own line whatever the flag says; with the flag
        // on, the advert click line follows it. That is why 点击文字 and 点击关闭 are added without a
        // condition.
        var clicks = new List<string> { "点击广告", "点击文字" };
        if (textAndBackgroundClick) clicks.Add("点击广告");
        if (!icon) clicks.Add("点击广告");
        clicks.Add("点击下载按钮");
        clicks.Add("点击关闭");
        if (textAndBackgroundClick) clicks.Add("点击广告");
        clicks.Add("关闭广告");
        Assert.Equal(clicks, said.Where(l => l.StartsWith("点击") || l == "关闭广告").ToList());
        Assert.False(icon ? a.Icon.Icon_NativeGroup!.ActiveSelf : a.Full.NativeAd!.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_a_shown_advert_clicks_send_nothing_and_a_close_sends_the_empty_id(bool icon)
    {
        var a = new AdvertRun();
        NativeAdvertView view = icon ? a.Icon : a.Full;
        var p = icon ? "icon_" : "";

        var lines = HostTestKit.LinesDuring(a.Run, () =>
        {
            // The handlers are called directly because no panel is open yet that could be tapped.
            view.clickNativeBtn();
            view.onNativeDownload();
            view.clickNativeCloseBg();
            view.clickNativeTextGroup();
            view.onNativeClose();
        });
        Assert.Equal(new[] { "点击广告", "点击下载按钮", "点击关闭", "点击文字", "关闭广告" }, lines.Where(l => !l.StartsWith("<color")));
        // Only the close is reported, and its text ends after the space because no advert id has
        // been set.
        Assert.Equal(new[] { p + "reportAdclose " }, a.Reports());

        // The id of the last shown advert stays after a close, until the next show.
        if (icon) a.IconAd(AdvertRun.Record(5, Array.Empty<string>(), adId: "kept", placement: Compact));
        else a.Native(AdvertRun.Record(5, Array.Empty<string>(), adId: "kept"));
        // The host hides the view here. That sends no close report of its own, as the full list at
        // the end shows.
        if (icon) HostTestKit.Callback(a.Run, "hideIconNavite"); else HostTestKit.Callback(a.Run, "hideNavite");
        view.clickNativeBtn();
        if (icon) a.IconAd(AdvertRun.Record(2, new[] { "" }, adId: "refused", placement: Compact));
        else a.Native(AdvertRun.Record(2, new[] { "" }, adId: "refused"));
        // The record with an empty picture address was refused and so must not take over the id:
        // this close still reports "kept", not "refused".
        view.onNativeClose();
        Assert.Equal(new[] { p + "reportAdclose ", p + "reportAdShow kept", p + "reportAdClick kept", p + "reportAdclose kept" }, a.Reports());
    }

    [Fact]
    public void The_full_view_logs_its_show_as_the_host_bridge_does()
    {
        using var server = new LoopbackServer((_, s, _) => LoopbackServer.Respond(s, 200, "OK", Pictures.Png(4, 4)));
        var a = new AdvertRun();
        var url = server.Url("/a.png");
        var json = AdvertRun.Record(2, new[] { url }, adId: "log-1");

        a.Native(json);
        // The last two expected log lines are written when the picture arrives, so the log is read
        // only once the sprite is set.
        Assert.True(a.Until(() => a.Full.AdImage!.Sprite != null));

        // The view logs the record as serialised again, so the expected text comes from parsing
        // and ToJson and not from the JSON that was sent.
        var record = JCLNaviteAdData.Parse(json)!;
        // Skips the start-up lines before the command and drops the host's own entries; what
        // remains must match in full and in order. The show report comes before 请求完毕, so the view
        // does not wait for the picture to report.
        var lines = a.Lines().SkipWhile(l => l != "接受到调用命令================>").Where(l => !l.StartsWith("[host]")).ToList();
        Assert.Equal(new[]
        {
            "接受到调用命令================>",
            record.ToJson() + "=================>>>>>>>>>>>",
            record.config!.ToJson() + "============>希纳是",
            "开始加载图片" + url,
            "请求中",
            "<color=#005aff> ============== Cell: reportAdShow , parame: log-1 ============ </color>",
            "True请求完毕",
            "图片加载完成" + url,
        }, lines);
        Assert.Equal((4, 4, Vector2.Zero), (a.Full.AdImage!.Sprite!.Width, a.Full.AdImage.Sprite.Height, a.Full.AdImage.Sprite.Pivot));
    }

    /// <summary>
    /// The wrap check measures one unit a character against a width of 10,000, so no line break can
    /// occur and the joined lines must equal the title exactly. An entity such as &amp;lt; has to
    /// survive as well as the tags.
    /// </summary>
    [Theory]
    [InlineData("<color=red>Big</color> <b>Boom</b>")]
    [InlineData("<size=200>A</size><i>B</i>&lt;")]
    public void Markup_in_advert_texts_is_drawn_as_it_stands(string title)
    {
        var a = new AdvertRun();
        a.Native(AdvertRun.Record(5, Array.Empty<string>(), title: title));
        a.IconAd(AdvertRun.Record(5, Array.Empty<string>(), title: title, placement: Compact));

        var items = new List<DrawItem>();
        DrawListBuilder.Build(a.World, items);
        foreach (var text in new[] { a.Full.AdTitle!, a.Icon.Icon_AdTitle! })
        {
            Assert.Equal(title, text.Value);
            Assert.Contains(items, i => i.Kind == DrawKind.Text && i.Source == text);
            // The desktop lays the text out character for character: no tag is taken out.
            Assert.Equal(title, string.Concat(TextLayout.Wrap(text.Value, 10_000, s => s.Length)));
        }
    }

    /// <summary>
    /// Both view objects are active from the start with their panels off, so they can receive a
    /// record before anything is visible.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Every_scene_where_adverts_show_holds_both_views_for_its_lifetime(int scene)
    {
        var a = new AdvertRun(scene: scene);
        Assert.True(a.Full.GameObject.ActiveSelf && a.Icon.GameObject.ActiveSelf);
        Assert.False(a.Full.NativeAd!.ActiveSelf);
        Assert.False(a.Icon.Icon_NativeGroup!.ActiveSelf);

        a.Run.Load(1);
        a.Run.Frames();
        // Both old views must be gone after the scene change, and exactly one new pair present. A
        // view that outlived its scene would make a second one and answer the host twice.
        Assert.True(a.Full.IsDestroyed && a.Icon.IsDestroyed);
        Assert.Single(a.World.FindObjectsOfType<ADCanvasInfo>());
        Assert.Single(a.World.FindObjectsOfType<ADCanvasIconInfo>());
    }
}
