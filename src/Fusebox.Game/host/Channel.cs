namespace Fusebox.Game.Host;

/// <summary>The distribution channel the game runs in; the host sends the member's name.</summary>
public enum Channel
{
    Null = 0,
    vivo = 1,
    huawei = 2,
    huawei_o = 3,
    huawei_blank = 4,
    test = 5,
    xiaomi = 6,
    oppo = 7,
    vivo_rpk = 8,
    vivo_o_rpk = 9,
    oppo_rpk = 10,
    oppo_o_rpk = 11,
    xiaomi_rpk = 12,
    xiaomi_o_rpk = 13,
    huawei_rpk = 14,
    huawei_o_rpk = 15,
    wx = 16,
    other = 17,
}

/// <summary>The host platform; the host sends the member's name.</summary>
public enum Platform
{
    Android = 0,
    Ios = 1,
    WebGL = 2,
    Rpk = 3,
    Ohter = 4,
    Pc = 5,
    Null = 6,
}

/// <summary>The channel information handed to one channel listener; a fresh record per delivery.</summary>
public sealed class ChannelObj
{
    public Channel initChannel { get; set; }
    public string mail { get; set; }
    public bool moreGames { get; set; }
    public bool ysclBtn { get; set; }
    public bool showMail { get; set; }
    public bool showAdIcon { get; set; }
    public bool showLogout { get; set; }
    public bool showExit { get; set; }
    public Platform platform { get; set; }

    public ChannelObj(Channel initChannel, Platform platform, string mail, bool moreGames, bool ysclBtn,
        bool showMail, bool showAdIcon, bool showLogout, bool showExit)
    {
        this.initChannel = initChannel;
        this.platform = platform;
        this.mail = mail;
        this.moreGames = moreGames;
        this.ysclBtn = ysclBtn;
        this.showMail = showMail;
        this.showAdIcon = showAdIcon;
        this.showLogout = showLogout;
        this.showExit = showExit;
    }
}
