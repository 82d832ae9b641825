/*
 * Checks that wheel notches sent through the overlay stack are refused while the host shows
 * nothing, and once the privacy text is open move its offset, held between 0 and the maximum.
 */
using Fusebox.Desktop.Host;
using Fusebox.Desktop.Window;
using Fusebox.Tests.Desktop;
using Xunit;

namespace Fusebox.Tests.NewPlayer;

[Collection("GameState")]
public class WheelTests
{
    [Fact]
    public void The_wheel_scrolls_the_privacy_text_within_its_range_and_nothing_else_takes_it()
    {
        using var run = new DesktopRun();
        run.Start(null, s => s);
        var host = (DesktopHost)run.World.Host!;
        var stack = new OverlayLayers();
        stack.Add(new HostOverlay(host));
        Assert.False(stack.RouteWheel(-1));                  // nothing open: the game keeps the wheel

        HostStrings.Language = "en";
        host.Invoke("YinSiZhengCe", "");
        // No frame is drawn here, so the range is set by hand.
        host.Privacy.MaxScroll = 300;                        // the drawer measures it
        Assert.True(stack.RouteWheel(-1));                   // towards the player: down the text
        // One notch's distance is read, not assumed, so the step back can be checked as 300 -
        // notch.
        var notch = host.Privacy.ScrollOffset;
        Assert.True(notch > 0);
        stack.RouteWheel(-100);
        Assert.Equal(300, host.Privacy.ScrollOffset, 3);
        stack.RouteWheel(1);
        Assert.Equal(300 - notch, host.Privacy.ScrollOffset, 3);
        stack.RouteWheel(100);
        Assert.Equal(0, host.Privacy.ScrollOffset, 3);
    }
}
