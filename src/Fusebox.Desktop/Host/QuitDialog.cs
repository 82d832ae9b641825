using System.Numerics;
using Fusebox.Engine;
using Fusebox.Engine.UI;

namespace Fusebox.Desktop.Host;

/// <summary>The quit confirmation: quit ends the program cleanly, cancel returns to the game.</summary>
public sealed class QuitDialog
{
    public const string Title = "退出游戏";
    public const string Message = "确定要退出游戏吗？";
    public const string QuitText = "退出";
    public const string CancelText = "取消";

    private readonly World world;

    internal QuitDialog(World world) { this.world = world; }

    public bool Visible { get; private set; }

    public UiRect Backdrop => HostLayout.Full(world.Screen);
    public UiRect Box => HostLayout.Centred(world.Screen, 440, 240);

    public UiRect QuitButton => Button(0);
    public UiRect CancelButton => Button(1);

    private UiRect Button(int index)
    {
        var box = Box;
        var u = HostLayout.Unit(world.Screen);
        var gap = 24 * u;
        var w = (box.Width - 3 * gap) / 2;
        var h = 64 * u;
        return new UiRect(box.X + gap + index * (w + gap), box.Y + box.Height - gap - h, w, h);
    }

    internal void Open() => Visible = true;

    /// <summary>Closes the dialog and goes on with the game (also the back key's effect).</summary>
    public void Cancel() => Visible = false;

    /// <summary>A press at screen pixels: true when the dialog took it (it takes every press while shown).</summary>
    public bool Press(float x, float y)
    {
        if (!Visible) return false;
        var p = new Vector2(x, y);
        if (QuitButton.Contains(p))
        {
            Visible = false;
            // The store writes through on every change, so nothing is left to save.
            world.Quit();
        }
        else if (CancelButton.Contains(p)) Cancel();
        return true;
    }
}
