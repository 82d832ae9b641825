/*
 * Covers the choice of language, the translation of single texts, and whether the shipped content
 * can be shown in Chinese. HostStrings.Language is static and keeps its value between tests, so
 * each test that shows text sets it first. Two tests gather texts, pass them through
 * HostStrings.Show and compare the characters with the font's list; the last one runs a
 * DesktopHost and compares its privacy text with the file of that language.
 */
using Fusebox.Desktop.Host;
using Fusebox.Game;
using Xunit;
using static Fusebox.Tests.Host.HostTestKit;

namespace Fusebox.Tests.NewPlayer;

/// <summary>The player's language for what the desktop draws. Each test pins the language it expects.</summary>
[Collection("GameState")]
public class LanguageTests
{
    /// <summary>
    /// Arguments are LC_ALL, LC_MESSAGES and LANG, in order of precedence. A locale that is neither
    /// English nor Chinese, such as de_DE, ends up as "en".
    /// </summary>
    [Theory]
    [InlineData(null, null, null, "en")]
    [InlineData(null, null, "zh_CN.UTF-8", "zh")]
    [InlineData(null, "en_GB.UTF-8", "zh_CN.UTF-8", "en")]      // LC_MESSAGES before LANG
    [InlineData("zh_TW", "en_US", "en_US", "zh")]               // LC_ALL before both
    [InlineData("", "", "zh_SG", "zh")]                         // empty means unset
    [InlineData(null, null, "C.UTF-8", "en")]
    [InlineData(null, null, "de_DE", "en")]
    public void The_language_follows_the_system_locale(string? all, string? messages, string? lang, string expected)
    {
        var env = new Dictionary<string, string?> { ["LC_ALL"] = all, ["LC_MESSAGES"] = messages, ["LANG"] = lang };
        // The lookup is passed in as a function, so the test never touches the real environment of
        // the process.
        Assert.Equal(expected, HostStrings.FromLocale(n => env.GetValueOrDefault(n)));
    }

    /// <summary>
    /// The keys run both ways: host texts are written in Chinese and game labels in English, and
    /// each is turned only when the other language is asked for.
    /// </summary>
    [Theory]
    [InlineData("en", "退出游戏", "Quit the game")]
    [InlineData("zh", "退出游戏", "退出游戏")]
    [InlineData("en", "取消", "Cancel")]
    [InlineData("en", "赞助内容", "Sponsored")]
    [InlineData("en", "5 秒", "5 s")]
    [InlineData("zh", "5 秒", "5 秒")]
    [InlineData("en", "奖励已发放", "Reward unlocked")]                 // a toast the game sends
    [InlineData("en", "some toast nobody translated", "some toast nobody translated")]
    [InlineData("zh", "Pick your fireworks", "挑选你的烟花")]          // our own labels
    [InlineData("zh", "PLAY", "开始")]
    [InlineData("en", "PLAY", "PLAY")]
    [InlineData("zh", "1 / 5", "1 / 5")]                             // numbers and fixed texts stay
    [InlineData("zh", "45 %", "45 %")]
    [InlineData("en", "客服邮箱:", "客服邮箱:")]
    public void A_known_text_is_shown_in_the_language_and_any_other_as_it_is(string language, string text, string shown)
    {
        HostStrings.Language = language;
        Assert.Equal(shown, HostStrings.Show(text));
    }

    [Fact]
    public void Every_label_of_our_screens_and_every_host_text_has_a_Chinese_form_the_font_can_draw()
    {
        HostStrings.Language = "zh";
        var content = RepoContent();
        // The file is read as one string, and a character counts as drawable when it occurs
        // anywhere in it.
        var font = File.ReadAllText(Path.Combine(content, "fonts", "cjk-chars.txt"));
        var labels = new[] { "Pick your fireworks", "Crackers", "Lighters", "Themes", "Cap Guns", "What a show!", "Light another one?", "Fuse speed", "Blast reach", "Matchstick", "City Skyline" };
        var host = new[] { "退出游戏", "确定要退出游戏吗？", "退出", "取消", "赞助内容", "看完即可获得奖励", "隐私政策" };
        foreach (var text in labels.Concat(host))
        {
            var shown = HostStrings.Show(text);
            Assert.NotEqual("", shown);
            // Only characters above 0x2e80, where the CJK blocks lie, are looked up; Latin letters
            // and digits are not.
            Assert.All(shown.Where(c => c > 0x2e80), c => Assert.Contains(c, font));
        }
        HostStrings.Language = "en";
        // The reverse check: in English no host text may keep a Chinese character.
        Assert.All(host, t => Assert.All(HostStrings.Show(t), c => Assert.True(c < 0x2e80, $"'{t}' is not English")));
    }

    // Texts drawn as they stand in every language: the name, marks, and texts the host contract fixes.
    private static readonly HashSet<string> AsTheyStand = new(StringComparer.Ordinal) { "Fusebox", "AD", "客服邮箱:" };

    [Fact]
    public void Every_text_of_every_scene_template_and_the_catalogue_has_a_Chinese_form()
    {
        GameState.RegisterScripts();
        HostStrings.Language = "zh";
        var content = RepoContent();
        var res = Fusebox.Engine.Content.Resources.Standalone(content);
        var texts = new List<string>();
        // Visits an object before its children and does not look at whether it is active, so texts
        // on hidden panels are collected too.
        void Walk(Fusebox.Engine.GameObject o)
        {
            foreach (var t in o.GetComponents<Fusebox.Engine.UI.Text>()) texts.Add(t.Value);
            for (var i = 0; i < o.ChildCount; i++) Walk(o.GetChild(i));
        }
        // build.yaml is skipped, as it is not loaded as a scene. From the bundles only files below
        // a scenes folder are taken.
        foreach (var file in Directory.EnumerateFiles(Path.Combine(content, "scenes"), "*.yaml").Where(f => Path.GetFileName(f) != "build.yaml")
                     .Concat(Directory.EnumerateFiles(Path.Combine(content, "bundles"), "*.yaml", SearchOption.AllDirectories).Where(f => f.Contains("/scenes/"))))
            foreach (var root in Fusebox.Engine.Content.ContentLoader.LoadScene(file, res)) Walk(root);
        foreach (var file in Directory.EnumerateFiles(Path.Combine(content, "resources", "Host"), "*.yaml"))
            Walk(res.LoadStrict<Fusebox.Engine.GameObject>("Host/" + Path.GetFileNameWithoutExtension(file)));
        var catalogue = Catalogue.Of(res);
        // Goes through the enum's values, so a new kind of item is covered without a change here.
        foreach (var kind in Enum.GetValues<Catalogue.Kind>())
            texts.AddRange(catalogue.Items(kind).SelectMany(i => new[] { i.Name, i.About }));
        texts.AddRange(new[] { ShareDialog.Title, ShareDialog.CopiedText, ShareDialog.NotCopiedText, ShareDialog.CloseText });

        var font = File.ReadAllText(Path.Combine(content, "fonts", "cjk-chars.txt"));
        // Only texts with an ASCII letter need a translation: "45 %" is passed over, "PLAY" is
        // not. One character above 0x2e80 in the result is enough to count as Chinese.
        var untranslated = texts.Select(t => t.Trim()).Distinct()
            .Where(t => t.Any(char.IsAsciiLetter) && !AsTheyStand.Contains(t))
            .Where(t => !HostStrings.Show(t).Any(c => c > 0x2e80)).ToList();
        Assert.True(untranslated.Count == 0, "no Chinese form: " + string.Join(" | ", untranslated));
        // Looks at all the collected texts, including those the filter above passed over, and
        // lists each missing character once.
        var undrawable = texts.SelectMany(t => HostStrings.Show(t)).Where(c => c > 0x2e80 && !font.Contains(c)).Distinct().ToList();
        Assert.True(undrawable.Count == 0, "not in the font: " + string.Concat(undrawable));
        HostStrings.Language = "en";
        Assert.All(new[] { ShareDialog.Title, ShareDialog.CopiedText, ShareDialog.CloseText },
            t => Assert.All(HostStrings.Show(t), c => Assert.True(c < 0x2e80, $"'{t}' is not English")));
    }

    [Theory]
    [InlineData("zh", "欢迎使用 Fusebox")]
    [InlineData("en", "Welcome to Fusebox")]
    public void The_privacy_window_and_its_answer_come_from_the_file_of_the_language(string language, string start)
    {
        HostStrings.Language = language;
        var run = Runner();
        // The host takes the texts from the repository's content and gets an empty temporary
        // directory name of its own. It is attached before the scene loads, so the control calls
        // below reach it.
        var host = new DesktopHost(run.World, new Dictionary<string, string>(), TempDir(), RepoContent());
        run.World.Host = host;
        run.Load(0);
        run.Frames();
        ClientIdeSystem.Control(run.World, ClientIde.Yscl);
        Assert.Contains(start, host.Privacy.Text);
        Assert.Equal(File.ReadAllText(Path.Combine(RepoContent(), "host", $"privacy.{language}.txt")), host.Privacy.Text);
        var got = new List<string>();
        // The answer comes through the callback, and a frame is run before it is read. The
        // comparison with a one-element array also rules out a second answer.
        ClientIdeSystem.Control(run.World, ClientIde.YsclVal, (string t) => got.Add(t));
        run.Frames();
        Assert.Equal(new[] { host.Privacy.Text }, got);
    }
}
