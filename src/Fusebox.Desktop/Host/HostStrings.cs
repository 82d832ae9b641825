using System.Globalization;

namespace Fusebox.Desktop.Host;

/// <summary>
/// The player's language for what the desktop shows: the host's own windows (quit dialog, sponsor card,
/// privacy window, toasts) and the game's own UI labels. A text is looked up as it is written (the host's
/// fixed texts in Chinese, our labels in English) and shown in the player's language; a text the table
/// does not know is shown as it is. Nothing the game sends or logs changes: only what is drawn.
/// </summary>
public static class HostStrings
{
    public const string English = "en";
    public const string Chinese = "zh";

    /// <summary>"en" or "zh"; set once at start-up from --lang or the system locale.</summary>
    public static string Language { get; set; } = FromLocale(Environment.GetEnvironmentVariable);

    /// <summary>POSIX order: the first of LC_ALL, LC_MESSAGES, LANG that is set decides; Chinese
    /// locales ("zh_CN.UTF-8", "zh_TW", "zh") give Chinese, anything else English.</summary>
    public static string FromLocale(Func<string, string?> env)
    {
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var value = env(name);
            if (string.IsNullOrWhiteSpace(value)) continue;
            return value.StartsWith("zh", StringComparison.OrdinalIgnoreCase) ? Chinese : English;
        }
        return English;
    }

    /// <summary>The text in the player's language (the text itself when the table does not know it).</summary>
    public static string Show(string text)
    {
        if (text.Length == 0) return text;
        var key = text.Trim();
        if (Table.TryGetValue(key, out var pair)) return Language == Chinese ? pair.Zh : pair.En;
        if (Countdown(key) is { } seconds)
            return Language == Chinese ? seconds + " 秒" : seconds + " s";
        return text;
    }

    /// <summary>The privacy text's files, best first: the player's language, the other one, then a
    /// language-less "privacy.txt" that a data folder may hold.</summary>
    public static string[] PrivacyFiles => Language == Chinese
        ? new[] { "privacy.zh.txt", "privacy.txt", "privacy.en.txt" }
        : new[] { "privacy.en.txt", "privacy.txt", "privacy.zh.txt" };

    // "5 秒" (the sponsor card's countdown) or "5 s".
    private static string? Countdown(string text)
    {
        var cut = text.EndsWith(" 秒", StringComparison.Ordinal) ? 2 : text.EndsWith(" s", StringComparison.Ordinal) ? 2 : -1;
        if (cut < 0) return null;
        var n = text[..^cut];
        return int.TryParse(n, NumberStyles.None, CultureInfo.InvariantCulture, out _) ? n : null;
    }

    private static readonly Dictionary<string, (string En, string Zh)> Table = Build();

    private static Dictionary<string, (string En, string Zh)> Build()
    {
        var t = new Dictionary<string, (string, string)>(StringComparer.Ordinal);
        // The host's own texts, written in Chinese.
        foreach (var (zh, en) in new[]
        {
            ("退出游戏", "Quit the game"),
            ("确定要退出游戏吗？", "Do you want to quit the game?"),
            ("退出", "Quit"),
            ("取消", "Cancel"),
            ("赞助内容", "Sponsored"),
            ("Fusebox 鞭炮模拟器 · 安全燃放，快乐过节", "Fusebox firecracker simulator · Light safely, celebrate happily"),
            ("看完即可获得奖励", "Watch to the end to get the reward"),
            ("隐私政策", "Privacy policy"),
            ("奖励已发放", "Reward unlocked"),
            ("广告未播放完，无法获取奖励", "The advert did not play to the end, so there is no reward"),
            ("分享", "Share"),
            ("已复制到剪贴板", "Copied to the clipboard"),
            ("无法使用剪贴板", "The clipboard cannot be used"),
            ("关闭", "Close"),
        })
            t[zh] = (en, zh);
        // Our UI labels, written in English.
        foreach (var (en, zh) in new[]
        {
            ("Fusebox", "Fusebox"),
            ("PLAY", "开始"),
            ("Light the fuse. Enjoy the show.", "点燃引线，尽情欣赏。"),
            ("Options", "设置"),
            ("Quit", "退出"),
            ("Privacy policy", "隐私政策"),
            ("Before you play", "开始之前"),
            ("Agree", "同意"),
            ("Fusebox keeps your unlocked items and choices on this device.\nRead the privacy policy to learn more.",
             "Fusebox 只在本机保存你解锁的物品和选择。\n详情请阅读隐私政策。"),
            ("Pick your fireworks", "挑选你的烟花"),
            ("Crackers", "鞭炮"),
            ("Lighters", "点火工具"),
            ("Themes", "主题"),
            ("Music", "音乐"),
            ("Effects", "音效"),
            ("Reduced flash", "减少闪光"),
            ("Cap Guns", "火药枪"),
            ("Cap guns", "火药枪"),
            ("Loading", "加载中"),
            ("Fuse speed", "引线燃速"),
            ("Blast reach", "爆炸范围"),
            ("Watch ad", "看广告"),
            ("Watch an ad to unlock", "看广告解锁"),
            ("Unlock in the hub", "在选择页解锁"),
            ("Swipe to browse, tap a card to play", "滑动浏览，点卡片开始"),
            ("Swipe to browse, tap a gun to play", "滑动浏览，点枪开始"),
            ("Pick the sky for your shows", "为你的表演挑选夜空"),
            ("What a show!", "太精彩了！"),
            ("Light another one?", "再点一个？"),
            ("More crackers", "更多鞭炮"),
            ("More guns", "更多枪"),
            ("Twelve caps a roll", "一卷十二发"),
            ("One blazing shot", "一发火焰"),
            ("More games", "更多游戏"),
            ("Log out", "退出登录"),
            ("Full policy", "完整政策"),
            ("Advert", "广告"),
            ("Harbour Night Show", "港湾夜景表演"),
            ("A bonus show from a content bundle", "来自资源包的额外表演"),
            ("Loading the bonus show…", "正在加载额外表演…"),
            // lighters
            ("Matchstick", "火柴"),
            ("Incense Stick", "香"),
            ("Candle", "蜡烛"),
            ("Pocket Lighter", "打火机"),
            ("Torch", "火把"),
            ("Sparkler Stick", "仙女棒"),
            // themes
            ("City Skyline", "城市天际线"),
            ("Village", "村庄"),
            ("Moonlit Lake", "月光湖"),
            ("Hills", "山丘"),
            ("Beach", "海滩"),
            ("Snowy Street", "雪街"),
            ("Desert", "沙漠"),
            ("Harbour", "港湾"),
            ("Rooftops", "屋顶"),
            ("Starry Field", "星空原野"),
            // crackers and guns
            ("Atom Bomb", "原子弹"),
            ("Blue Hex", "蓝六角"),
            ("Cherry Bomb", "樱桃炸弹"),
            ("Green Ball", "绿球"),
            ("Purple Salute", "紫礼炮"),
            ("Red Thunder", "红雷"),
            ("555 String", "555 鞭炮"),
            ("Sutli Bomb", "麻绳炮"),
            ("Rocket Bomb", "火箭炮"),
            ("Box Bomb", "盒子炮"),
            ("Big Box", "大礼盒"),
            ("Fog Bomb", "烟雾弹"),
            ("Party Cake", "派对蛋糕"),
            ("Royal Boom", "皇家礼炮"),
            ("Thunder Barrel", "雷霆桶"),
            ("Crackle Drum", "噼啪鼓"),
            ("Sky Lanterns", "孔明灯"),
            ("Red Fountain", "红色喷泉"),
            ("Pink Fountain", "粉色喷泉"),
            ("Gold Flower Pot", "金色花盆"),
            ("Green Flower Pot", "绿色花盆"),
            ("Blue Flower Pot", "蓝色花盆"),
            ("Violet Flower Pot", "紫色花盆"),
            ("Chakri", "地转"),
            ("Big Chakri", "大地转"),
            ("Colour Chakri", "彩色地转"),
            ("Spinner Wheel", "旋转轮"),
            ("Sky Rocket", "冲天炮"),
            ("Grand Rocket", "大火箭"),
            ("Triple Rocket", "三连火箭"),
            ("Emerald Rocket", "翡翠火箭"),
            ("Sapphire Rocket", "蓝宝石火箭"),
            ("Violet Rocket", "紫罗兰火箭"),
            ("Sparkler", "烟花棒"),
            ("Twin Sparklers", "双子烟花棒"),
            ("Red Loom", "红色瀑布"),
            ("Teal Loom", "青色瀑布"),
            ("Jade Loom", "翠玉瀑布"),
            ("Crown Loom", "皇冠瀑布"),
            ("Classic Cap Gun", "经典火药枪"),
            ("Golden Revolver", "金色左轮"),
            ("Star Revolver", "星星左轮"),
            ("Toy Blaster", "玩具枪"),
            ("Fire Gun", "喷火枪"),
        })
            t.TryAdd(en, (en, zh));
        return t;
    }
}
