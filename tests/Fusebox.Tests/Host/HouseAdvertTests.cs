/*
 * Follows a house advert all the way: a native command goes to the host, its record comes back
 * after a short delay, the game shows it, fetches the picture over HTTP and reports the showing to
 * the host. AdvertRun supplies the menu with its full-screen and icon adverts, and Start attaches
 * a DesktopHost to that world. The remaining tests cover the setting that turns the adverts on, a
 * refused advert file, and the paths the picture server answers.
 */
using System.Net;
using Fusebox.Desktop.Host;
using Fusebox.Engine.UI;
using Fusebox.Game;
using Xunit;
using static Fusebox.Tests.Host.HostTestKit;

namespace Fusebox.Tests.Host;

/// <summary>The desktop host's house adverts on the real menu: records answered from content/host/adverts.json,
/// pictures fetched from the host's own loopback server.</summary>
[Collection("GameState")]
public class HouseAdvertTests
{
    /// <summary>
    /// AdvertRun creates the world and calls back for a host, so the host is caught in a local
    /// variable. The callback has to run inside the constructor, since the result is returned
    /// straight after it.
    /// </summary>
    private static (AdvertRun A, DesktopHost Host) Start(params string[] settings)
    {
        DesktopHost? host = null;
        var dict = settings.Select(s => s.Split('=', 2)).ToDictionary(p => p[0], p => p[1]);
        var a = new AdvertRun(host: world => host = new DesktopHost(world, dict, TempDir(), RepoContent()));
        return (a, host!);
    }

    /// <summary>
    /// Runs as one session because the reports are compared as a sequence at the end, and because
    /// each icon card depends on which one came before.
    /// </summary>
    [Fact]
    public void Codes_of_the_native_command_bring_a_full_advert_an_icon_or_a_close()
    {
        var (a, host) = Start("adverts=house");
        using var _ = host;

        ClientIdeSystem.Control(a.World, ClientIde.Native, "101");
        a.Run.Frames();
        Assert.False(a.Full.NativeAd!.ActiveSelf);
        // The answer is held back for HouseAnswerSeconds, so a single frame shows nothing; the
        // extra 0.05 covers frame rounding.
        a.Run.Seconds(DesktopHost.HouseAnswerSeconds + 0.05);
        Assert.True(a.Full.NativeAd.ActiveSelf);
        Assert.Equal(("Triple Rocket", "Light it"), (a.Full.AdTitle!.Value, a.Full.AdBtnText!.Value));
        // The picture arrives from a real HTTP request, so the test waits for the condition and
        // not for a fixed time.
        Assert.True(a.Until(() => a.Full.AdImage!.Sprite != null));
        // Only the longer side is fixed, so pictures need not be square.
        Assert.Equal(HostServer.PictureSide, Math.Max(a.Full.AdImage!.Sprite!.Width, a.Full.AdImage.Sprite.Height));
        Assert.Contains("[host] house advert reportAdShow house-14", a.Lines());

        ClientIdeSystem.Control(a.World, ClientIde.Native, "108");
        a.Run.Seconds(DesktopHost.HouseAnswerSeconds + 0.05);
        Assert.False(a.Full.NativeAd.ActiveSelf);

        ClientIdeSystem.Control(a.World, ClientIde.Native, "102");
        a.Run.Seconds(DesktopHost.HouseAnswerSeconds + 0.05);
        Assert.True(a.Icon.Icon_miniAD!.ActiveSelf);
        Assert.True(a.Until(() => a.Icon.Icon_miniAdImage!.Sprite != null));
        var mini = UiLayout.ScreenRect(a.Icon.Icon_miniAD.GetComponent<RectTransform>()!, 576, 1024);
        // On a 576 by 1024 screen the small icon's right edge must lie at 562, which is 14 in from
        // the side.
        Assert.Equal((576f - 14f, 40f), (mini.X + mini.Width, mini.Y));

        // The game never sends it, but the host answers it: the next icon card, a compact advert at the bottom left.
        ClientIdeSystem.Control(a.World, ClientIde.iconNative);
        a.Run.Seconds(DesktopHost.HouseAnswerSeconds + 0.05);
        Assert.True(a.Icon.Icon_NativeAd!.ActiveSelf);
        Assert.False(a.Icon.Icon_miniAD.ActiveSelf);
        Assert.Equal("Sparkler", a.Icon.Icon_AdTitle!.Value);
        Assert.True(a.Until(() => a.Icon.Icon_AdImage!.Sprite != null));
        a.Run.Tap(a.Get("Icon_AdCloseIcon"));
        Assert.False(a.Icon.Icon_NativeGroup!.ActiveSelf);

        // Compares order and number: 101, 102 and iconNative each give one showing report, and the
        // tap gives the only closing one. Neither the close by 108 nor the replaced small icon is
        // reported.
        Assert.Equal(new[]
        {
            "[host] house advert reportAdShow house-14",
            "[host] house advert icon_reportAdShow house-icon-17",
            "[host] house advert icon_reportAdShow house-icon-38",
            "[host] house advert icon_reportAdclose house-icon-38",
        }, a.Lines().Where(l => l.StartsWith("[host] house advert")));
        Assert.Empty(a.Run.Errors());
        Assert.DoesNotContain(a.Lines(), l => l.StartsWith("[warn] "));
    }

    /// <summary>
    /// Both codes are answered when adverts=house is set; here a full second passes, House stays
    /// null and no native message is logged.
    /// </summary>
    [Fact]
    public void Without_the_setting_native_commands_are_only_recorded()
    {
        var (a, host) = Start();
        ClientIdeSystem.Control(a.World, ClientIde.Native, "101");
        ClientIdeSystem.Control(a.World, ClientIde.Native, "102");
        a.Run.Seconds(1);

        Assert.Null(host.House);
        Assert.False(a.Full.NativeAd!.ActiveSelf);
        Assert.False(a.Icon.Icon_NativeGroup!.ActiveSelf);
        Assert.DoesNotContain(a.Lines(), l => l.StartsWith("[host] callNaviteData") || l.StartsWith("[host] callIconNaviteData") || l.StartsWith("[host] hideNavite"));
    }

    /// <summary>
    /// The second row passes an empty value, which is refused and not read as none.
    /// </summary>
    [Theory]
    [InlineData("adverts=yes")]
    [InlineData("adverts=")]
    public void A_bad_advert_setting_is_refused(string setting)
    {
        var run = Runner();
        var ex = Assert.Throws<HostSettingsException>(() =>
            new DesktopHost(run.World, new Dictionary<string, string> { [setting.Split('=')[0]] = setting.Split('=')[1] }, TempDir(), RepoContent()));
        Assert.Contains("expected none or house", ex.Message);
    }

    [Fact]
    public void A_broken_house_advert_file_is_refused_with_its_name()
    {
        var content = TempDir();
        Directory.CreateDirectory(Path.Combine(content, "host"));
        // Well-formed JSON, so the refusal has to come from checking the records. The picture
        // entry is a path that climbs out of its folder, not a plain picture name.
        File.WriteAllText(Path.Combine(content, "host", "adverts.json"), """{"answers":{"101":"native"},"config":{},"native":[{"adId":"x","creativeType":2,"pictures":["../../etc/passwd"]}],"icon":[]}""");
        var run = Runner();

        var ex = Assert.Throws<HostSettingsException>(() =>
            new DesktopHost(run.World, new Dictionary<string, string> { ["adverts"] = "house" }, TempDir(), content));
        Assert.Contains("adverts.json", ex.Message);
    }

    /// <summary>
    /// Only the first row names an existing picture. A number out of range, a negative one, another
    /// extension, encoded path steps and the bare root must each give 404.
    /// </summary>
    [Theory]
    [InlineData("/pictures/0.png", HttpStatusCode.OK)]
    [InlineData("/pictures/99.png", HttpStatusCode.NotFound)]
    [InlineData("/pictures/-1.png", HttpStatusCode.NotFound)]
    [InlineData("/pictures/0.svg", HttpStatusCode.NotFound)]
    [InlineData("/pictures/..%2F..%2Fhost%2Fadverts.json", HttpStatusCode.NotFound)]
    [InlineData("/", HttpStatusCode.NotFound)]
    public async Task The_picture_server_serves_only_its_pictures(string path, HttpStatusCode status)
    {
        var (_, host) = Start("adverts=house");
        using var _ = host;
        using var client = new HttpClient();

        using var response = await client.GetAsync(host.House!.PictureBaseUrl + path);

        Assert.Equal(status, response.StatusCode);
        Assert.StartsWith("http://127.0.0.1:", host.House.PictureBaseUrl);
        if (status == HttpStatusCode.OK)
        {
            Assert.Equal("image/png", response.Content.Headers.ContentType?.MediaType);
            // Decodes the bytes with the game's own PictureDownload, as a correct content type
            // alone would not prove that the game can show them.
            var picture = PictureDownload.Decode("p", await response.Content.ReadAsByteArrayAsync(), new PictureLimits());
            Assert.NotNull(picture.Sprite);
        }
    }
}
