/*
 * Checks the command channel from the game's side: ClientIdeSystem is called on a headless world,
 * and a RecordingHost keeps what reaches it. Answers travel the other way through Callback, which
 * queues a message for the receiver and runs a frame so that a stored listener can be served.
 * Tests that need the receiver start with WithReceiver, which loads scene 0; those that need it
 * absent start with the bare Runner. Between them they fix the log line of each form, how long a
 * listener is kept, and what a missing receiver or a failing host leads to.
 */
using Fusebox.Engine;
using Fusebox.Game;
using Xunit;
using static Fusebox.Tests.Host.HostTestKit;

namespace Fusebox.Tests.Host;

/// <summary>
/// Runner resets game-wide state and the receiver is found through the static
/// ClientIdeMessage.Instance, so two of these tests running side by side would disturb each other;
/// the collection is declared without parallel running.
/// </summary>
[Collection("GameState")]
public class CommandChannelTests
{
    /// <summary>
    /// Expected lines are built as prefix, command, " , parame: ", text and End, and are compared
    /// whole, so the spaces count. Blue goes with the forms that take no listener or a bool one,
    /// Yellow with the channel, text and path listeners.
    /// </summary>
    private const string Blue = "<color=#005aff> ============== Cell: ";
    private const string Yellow = "<color=#fbff00> ============== Cell: ";
    private const string End = " ============ </color>";

    /// <summary>
    /// Attribute arguments must be constants, so the theory passes a key and finds the call here.
    /// The typed lambda parameters, such as (string _), are what select the overload; without the
    /// type several listener forms would fit.
    /// </summary>
    private static readonly Dictionary<string, Action<World>> Forms = new()
    {
        ["name"] = w => ClientIdeSystem.Control(w, ClientIde.Quit),
        ["name, test"] = w => ClientIdeSystem.Control(w, ClientIde.Interstitial, true),
        ["name, no test"] = w => ClientIdeSystem.Control(w, ClientIde.Interstitial, false),
        ["name, parameter"] = w => ClientIdeSystem.Control(w, ClientIde.Toast, "奖励已发放"),
        ["name, parameter, test"] = w => ClientIdeSystem.Control(w, ClientIde.Native, "101", true),
        ["name, parameter, no test"] = w => ClientIdeSystem.Control(w, ClientIde.Native, "108", false),
        ["name, parameter, test, bool listener"] = w => ClientIdeSystem.Control(w, ClientIde.Video, "buy", true, _ => { }),
        ["name, parameter, bool listener"] = w => ClientIdeSystem.Control(w, ClientIde.Video, "buy", (bool _) => { }),
        ["name, channel listener"] = w => ClientIdeSystem.Control(w, ClientIde.ChannelInfo, (ChannelObj _) => { }),
        ["name, parameter, channel listener"] = w => ClientIdeSystem.Control(w, ClientIde.ChannelInfo, "p", (ChannelObj _) => { }),
        ["name, text listener"] = w => ClientIdeSystem.Control(w, ClientIde.YsclVal, (string _) => { }),
        ["name, path listener"] = w => ClientIdeSystem.Control(w, ClientIde.ABPath, (List<string> _) => { }),
        ["bool form with a command of its own"] = w => ClientIdeSystem.IS_NOVRA_CLIENT(w, "reportAdShow", "ad-7", null),
    };

    /// <summary>
    /// The test flag turns into a "Test" prefix on the command: Interstitial with true gives
    /// TestADInterstitial, with false ADInterstitial. In the text listener row the host gets an
    /// empty text while the log line shows 隐私政策内容, so the two are checked separately.
    /// </summary>
    [Theory]
    [InlineData("name", "ADShowQuit", "", Blue + "ADShowQuit , parame: " + End)]
    [InlineData("name, test", "TestADInterstitial", "", Blue + "TestADInterstitial , parame: " + End)]
    [InlineData("name, no test", "ADInterstitial", "", Blue + "ADInterstitial , parame: " + End)]
    [InlineData("name, parameter", "ADShowTost", "奖励已发放", Blue + "ADShowTost , parame: 奖励已发放" + End)]
    [InlineData("name, parameter, test", "TestADShowNative", "101", Blue + "TestADShowNative , parame: 101" + End)]
    [InlineData("name, parameter, no test", "ADShowNative", "108", Blue + "ADShowNative , parame: 108" + End)]
    [InlineData("name, parameter, test, bool listener", "TestADShowVideo", "buy", Blue + "TestADShowVideo , parame: buy" + End)]
    [InlineData("name, parameter, bool listener", "ADShowVideo", "buy", Blue + "ADShowVideo , parame: buy" + End)]
    [InlineData("name, channel listener", "onChannelInfo", "", Yellow + "onChannelInfo , parame: " + End)]
    [InlineData("name, parameter, channel listener", "onChannelInfo", "p", Yellow + "onChannelInfo , parame: p" + End)]
    [InlineData("name, text listener", "YinSiZhengCeVal", "", Yellow + "YinSiZhengCeVal , parame: 隐私政策内容" + End)]
    [InlineData("name, path listener", "onAbPath", "", Yellow + "onAbPath , parame: " + End)]
    [InlineData("bool form with a command of its own", "reportAdShow", "ad-7", Blue + "reportAdShow , parame: ad-7" + End)]
    public void Each_form_sends_one_command_and_writes_its_one_line(string form, string method, string text, string line)
    {
        var host = new RecordingHost();
        var (run, _) = WithReceiver(host);
        // Loading the scene makes the game send onReady by itself, so start-up calls are dropped
        // before the form under test runs.
        host.Calls.Clear();

        var lines = LinesDuring(run, () => Forms[form](run.World));

        // Comparing whole arrays, not single entries, also proves that there was exactly one call
        // and one line.
        Assert.Equal(new[] { (method, text) }, host.Calls);
        Assert.Equal(new[] { line }, lines);
    }

    /// <summary>
    /// A bool listener is kept by the exact command name, case included. In the last row a second
    /// request with a null listener replaces the first, so the answer finds nobody to tell.
    /// </summary>
    [Theory]
    [InlineData("TestADShowVideo through the test flag", true)]
    [InlineData("ADShowVideo", true)]
    [InlineData("TestADShowNative through the test flag", false)]
    [InlineData("adshowvideo (other case)", false)]
    [InlineData("ADShowVideo with no listener after one", false)]
    public void Only_the_two_video_commands_keep_a_bool_listener(string how, bool kept)
    {
        var (run, receiver) = WithReceiver(new RecordingHost());
        var answers = new List<bool>();
        Action<bool> listener = answers.Add;
        switch (how)
        {
            case "TestADShowVideo through the test flag": ClientIdeSystem.Control(run.World, ClientIde.Video, "buy", true, listener); break;
            case "ADShowVideo": ClientIdeSystem.Control(run.World, ClientIde.Video, "buy", listener); break;
            case "TestADShowNative through the test flag": ClientIdeSystem.Control(run.World, ClientIde.Native, "101", true, listener); break;
            case "adshowvideo (other case)": ClientIdeSystem.IS_NOVRA_CLIENT(run.World, "adshowvideo", "", listener); break;
            default:
                ClientIdeSystem.Control(run.World, ClientIde.Video, "buy", listener);
                // The cast picks the bool overload; a bare null would fit the other listener types
                // as well.
                ClientIdeSystem.Control(run.World, ClientIde.Video, "buy", (Action<bool>?)null);
                break;
        }
        Callback(run, "callMsg", "ok");

        // Null in either case: a kept listener is cleared once it has been served, and the others
        // were not stored.
        Assert.Null(receiver.Action);
        Assert.Equal(kept ? new[] { true } : Array.Empty<bool>(), answers);
    }

    /// <summary>
    /// Two requests are followed by two identical answers, and just one entry may result. For
    /// bundle paths the JSON array reaches the listener as a list, giving
    /// "second:a.bundle,b.bundle"; the first requester hears nothing.
    /// </summary>
    [Theory]
    [InlineData("video")]
    [InlineData("privacy text")]
    [InlineData("bundle paths")]
    public void A_one_shot_request_overwrites_the_pending_one_and_is_served_once(string slot)
    {
        var (run, _) = WithReceiver(new RecordingHost());
        var got = new List<string>();
        void Request(string who)
        {
            switch (slot)
            {
                case "video": ClientIdeSystem.Control(run.World, ClientIde.Video, "buy", true, ok => got.Add($"{who}:{ok}")); break;
                case "privacy text": ClientIdeSystem.Control(run.World, ClientIde.YsclVal, (string t) => got.Add($"{who}:{t}")); break;
                default: ClientIdeSystem.Control(run.World, ClientIde.ABPath, (List<string> p) => got.Add($"{who}:{string.Join(",", p)}")); break;
            }
        }
        var (method, text, answer) = slot switch
        {
            "video" => ("callMsg", "done", "True"),
            "privacy text" => ("callYSVal", "policy", "policy"),
            _ => ("callAbPath", "[\"a.bundle\",\"b.bundle\"]", "a.bundle,b.bundle"),
        };

        Request("first");
        Request("second");
        Callback(run, method, text);
        // The repeated answer must find the slot already emptied by the one before.
        Callback(run, method, text);

        Assert.Equal(new[] { "second:" + answer }, got);
    }

    [Theory]
    [InlineData("video", "TestADShowVideo")]
    [InlineData("channel", "onChannelInfo")]
    [InlineData("privacy text", "YinSiZhengCeVal")]
    [InlineData("bundle paths", "onAbPath")]
    public void A_form_that_finds_no_receiver_sends_nothing_and_says_so(string form, string command)
    {
        var host = new RecordingHost();
        // No scene is loaded here, so no receiver exists to hold the listener.
        var run = Runner(host);
        var w = run.World;

        var lines = LinesDuring(run, () =>
        {
            switch (form)
            {
                case "video": ClientIdeSystem.Control(w, ClientIde.Video, "buy", true, _ => { }); break;
                case "channel": ClientIdeSystem.Control(w, ClientIde.ChannelInfo, (ChannelObj _) => { }); break;
                case "privacy text": ClientIdeSystem.Control(w, ClientIde.YsclVal, (string _) => { }); break;
                default: ClientIdeSystem.Control(w, ClientIde.ABPath, (List<string> _) => { }); break;
            }
        });
        run.Frames(3);

        Assert.Empty(host.Calls);
        // The command line is still written first, and the warning naming the command follows it.
        // The command itself must not go out, since its answer could not be passed on.
        Assert.Equal(2, lines.Count);
        Assert.Contains("Cell: " + command + " ,", lines[0]);
        Assert.StartsWith("[warn] ", lines[1]);
        Assert.Contains(command, lines[1]);
    }

    /// <summary>
    /// With no listener to store, the command goes straight to the host even though no scene is
    /// loaded.
    /// </summary>
    [Fact]
    public void A_plain_command_needs_no_receiver()
    {
        var host = new RecordingHost();
        var run = Runner(host);

        ClientIdeSystem.Control(run.World, ClientIde.Native, "101", true);

        Assert.Equal(new[] { ("TestADShowNative", "101") }, host.Calls);
    }

    /// <summary>
    /// The three failures end alike for the game: one warning, no error and no exception out of
    /// Control.
    /// </summary>
    [Theory]
    [InlineData("the host lacks the method")]
    [InlineData("the host throws")]
    [InlineData("there is no host")]
    public void A_failed_call_is_logged_once_and_never_retried(string failure)
    {
        var host = new RecordingHost();
        if (failure == "the host lacks the method") host.Has = _ => false;
        if (failure == "the host throws") host.Throw = new InvalidOperationException("broken bridge");
        var (run, _) = WithReceiver(failure == "there is no host" ? null : host);
        host.Calls.Clear();

        var lines = LinesDuring(run, () =>
        {
            ClientIdeSystem.Control(run.World, ClientIde.MoreExciting);
            // Sixty frames pass inside the recorded span, so a later retry would show up as a
            // second call or a second warning.
            run.Frames(60);
        });

        // RecordingHost notes the call before it throws or answers false, so both of those rows
        // count one.
        Assert.Equal(failure == "there is no host" ? 0 : 1, host.Calls.Count);
        var warnings = lines.Where(l => l.StartsWith("[warn] ")).ToList();
        Assert.Single(warnings);
        Assert.Contains("ADShowMoreExciting", warnings[0]);
        Assert.Empty(run.Errors());
    }
}
