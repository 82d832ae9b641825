/*
 * Feeds broken, oversized and deeply nested host texts to the receiver's callbacks and pins what
 * each leaves behind: no error line and no long wait, whatever the text. Input builds a text from
 * a case name, in a channel form or an advert form, and the two case tables pair those names with
 * the expected outcome. Channel_information starts from a fully set old state, while
 * Native_advert_data sends its texts to the full or the icon view. Both share static game state
 * with other test classes, so the common collection runs them one after another.
 */
using System.Diagnostics;
using Fusebox.Game;
using Xunit;
using static Fusebox.Tests.Host.HostTestKit;

namespace Fusebox.Tests.Host;

/// <summary>Whatever the host sends, the game goes on: each text is dropped or partly applied.</summary>
[Collection("GameState")]
public class MalformedInputTests
{
    private const int TenMiB = 10 << 20;
    /// <summary>
    /// Every switch is true and the platform is Ios, the opposite of what a missing key gives
    /// (false and Null), so xiaomi|old|111111|Ios afterwards proves that nothing was applied.
    /// </summary>
    private const string Old = """{"channelName":"xiaomi","mail":"old","moreGames":true,"ysclBtn":true,"showMail":true,"showAdIcon":true,"showExit":true,"showLogout":true,"platform":"Ios"}""";

    /// <summary>
    /// Callers wrap this in an object, which is a level itself: Nested(63) makes a text 64 deep,
    /// which is read, and Nested(64) one 65 deep, which is refused.
    /// </summary>
    private static string Nested(int depth) => new string('[', depth) + new string(']', depth);

    private static string Input(string kind, bool channel) => kind switch
    {
        "truncated" => channel ? """{"channelName":"vivo","mail":"a""" : """{"code":200,"adList":[{"adId":"a1","title":"t""",
        "nested 65 deep" => channel ? """{"channelName":"vivo","x":""" + Nested(64) + "}" : """{"code":200,"x":""" + Nested(64) + "}",
        "nested 64 deep" => channel ? """{"channelName":"vivo","x":""" + Nested(63) + "}" : """{"code":200,"x":""" + Nested(63) + "}",
        "nested 100000 deep" => Nested(100_000),
        "huge" => channel
            ? """{"channelName":"oppo","mail":""" + "\"" + new string('m', TenMiB) + "\"}"
            : """{"code":200,"adList":[{"adId":"big","title":""" + "\"" + new string('t', TenMiB) + "\"}],\"config\":{}}",
        "huge garbage" => new string('x', TenMiB),
        "wrong-typed" => channel ? """{"channelName":"vivo","mail":"m","moreGames":"yes"}""" : """{"code":"200","adList":[]}""",
        "wrong-typed list" => channel ? """{"channelName":["vivo"]}""" : """{"code":200,"adList":{"adId":"a"}}""",
        "non-JSON" => "<html>500 Internal Server Error</html>",
        "JSON null" => "null",
        "an array" => "[1,2,3]",
        "invalid UTF-16" => "{\"channelName\":\"vivo\",\"mail\":\"\uD800\"}",
        _ => throw new ArgumentException(kind),
    };

    /// <summary>
    /// Columns are the kind, the state afterwards as channel|mail|six switches|platform, and
    /// whether the listener is called. Keys apply in a fixed order until a bad one: "wrong-typed"
    /// takes vivo and m, stops at moreGames, and so keeps the old 111111 and Ios.
    /// </summary>
    public static IEnumerable<object[]> ChannelCases() => new[]
    {
        new object[] { "truncated", "xiaomi|old|111111|Ios", false },
        new object[] { "nested 65 deep", "xiaomi|old|111111|Ios", false },
        new object[] { "nested 64 deep", "vivo||000000|Null", true },
        new object[] { "nested 100000 deep", "xiaomi|old|111111|Ios", false },
        new object[] { "huge", "oppo|<10 MiB>|000000|Null", true },
        new object[] { "huge garbage", "xiaomi|old|111111|Ios", false },
        new object[] { "wrong-typed", "vivo|m|111111|Ios", false },
        new object[] { "wrong-typed list", "xiaomi|old|111111|Ios", false },
        new object[] { "non-JSON", "xiaomi|old|111111|Ios", false },
        new object[] { "JSON null", "xiaomi|old|111111|Ios", false },
        new object[] { "an array", "xiaomi|old|111111|Ios", false },
        new object[] { "invalid UTF-16", "xiaomi|old|111111|Ios", false },
    };

    [Theory]
    [MemberData(nameof(ChannelCases))]
    public void Channel_information(string kind, string after, bool served)
    {
        // The old state goes in before the listener is registered, so got counts just the answer
        // to the text under test.
        var (run, receiver) = WithReceiver(new RecordingHost());
        Callback(run, "callChannel", Old);
        var got = 0;
        ClientIdeSystem.Control(run.World, ClientIde.ChannelInfo, (ChannelObj _) => got++);
        var text = Input(kind, channel: true);

        // Building the text is left out of the timing; only the callback has to stay under five
        // seconds.
        var clock = Stopwatch.StartNew();
        Callback(run, "callChannel", text);
        clock.Stop();

        // Swaps the ten million letters for a short mark, so the table and a failure message stay
        // readable.
        var state = ChannelState(receiver).Replace(new string('m', TenMiB), "<10 MiB>");
        Assert.Equal(after, state);
        Assert.Equal(served ? 1 : 0, got);
        Assert.Empty(run.Errors());
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), $"took {clock.Elapsed}");
    }

    public static IEnumerable<object[]> NativeCases()
    {
        // The last two values say whether the text is read and whether an advert shows; they
        // differ where a readable record still can't be displayed.
        foreach (var callback in new[] { "callNaviteData", "callIconNaviteData" })
        {
            foreach (var kind in new[] { "truncated", "nested 65 deep", "nested 100000 deep", "huge garbage", "wrong-typed", "wrong-typed list", "non-JSON", "JSON null", "an array", "invalid UTF-16" })
                yield return new object[] { callback, kind, false, false };
            // Read, but without an advert list: the view refuses it.
            yield return new object[] { callback, "nested 64 deep", true, false };
            // Read and shown by the full view; the icon view refuses it for want of a placement.
            yield return new object[] { callback, "huge", true, callback == "callNaviteData" };
        }
    }

    [Theory]
    [MemberData(nameof(NativeCases))]
    public void Native_advert_data(string callback, string kind, bool read, bool shown)
    {
        var a = new AdvertRun();
        var text = Input(kind, channel: false);
        var full = callback == "callNaviteData";

        var clock = Stopwatch.StartNew();
        var lines = LinesDuring(a.Run, () => Callback(a.Run, callback, text));
        clock.Stop();

        // A refused text ends in this one failure line. The full view's callback also logs a line
        // before reading, hence two lines against one.
        var failure = full ? "原生加载失败" : "原生ICON加载失败";
        if (full) Assert.Equal("接受到调用命令================>", lines[0]);
        Assert.Equal(!read, lines.Contains(failure));
        if (!read) Assert.Equal(full ? 2 : 1, lines.Count);
        Assert.Equal(shown, full ? a.Full.NativeAd!.ActiveSelf : a.Icon.Icon_NativeGroup!.ActiveSelf);
        if (kind == "huge" && full) Assert.Equal(TenMiB, a.Full.AdTitle!.Value.Length);
        // Each callback drives its own view, so the other one must stay hidden even when this
        // advert is shown.
        Assert.False(full ? a.Icon.Icon_NativeGroup!.ActiveSelf : a.Full.NativeAd!.ActiveSelf);
        Assert.Equal(shown ? 1 : 0, a.Reports().Count);
        Assert.Empty(a.Run.Errors());
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), $"took {clock.Elapsed}");
    }
}
