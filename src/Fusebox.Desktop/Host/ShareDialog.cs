using System.Numerics;
using Fusebox.Engine;
using Fusebox.Engine.UI;

namespace Fusebox.Desktop.Host;

/// <summary>Puts a text on the system clipboard; false when there is none (a headless run).</summary>
public interface IClipboard
{
    bool SetText(string text);
}

/// <summary>The desktop's share sheet: shows the shared text, copied to the clipboard, until closed.</summary>
public sealed class ShareDialog
{
    public const string Title = "分享";
    public const string CopiedText = "已复制到剪贴板";
    public const string NotCopiedText = "无法使用剪贴板";
    public const string CloseText = "关闭";

    private readonly World world;

    internal ShareDialog(World world) { this.world = world; }

    public bool Visible { get; private set; }
    public string Text { get; private set; } = "";
    public bool Copied { get; private set; }

    public UiRect Backdrop => HostLayout.Full(world.Screen);
    public UiRect Box => HostLayout.Centred(world.Screen, 480, 320);

    public UiRect CloseButton
    {
        get
        {
            var box = Box;
            var u = HostLayout.Unit(world.Screen);
            var w = 180 * u;
            var h = 60 * u;
            return new UiRect(box.X + (box.Width - w) / 2, box.Y + box.Height - 24 * u - h, w, h);
        }
    }

    internal void Open(string text, IClipboard? clipboard)
    {
        Text = text;
        Visible = true;
        Copied = clipboard?.SetText(text) == true;
    }

    public void Close() => Visible = false;

    /// <summary>A press at screen pixels: true when the dialog took it (it takes every press while shown).</summary>
    public bool Press(float x, float y)
    {
        if (!Visible) return false;
        if (CloseButton.Contains(new Vector2(x, y))) Close();
        return true;
    }
}
