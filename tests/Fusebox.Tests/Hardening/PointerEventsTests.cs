/*
 * Feeds a scripted queue of button changes through PointerInput into an overlay that records what
 * it is given. The queue stands in for the window: FromEvents is called once per simulated frame
 * and pulls changes through the delegate, and OverlayLayers passes the resulting pointer actions
 * to the recorder. The test then compares the recorded order and the number of presses and
 * releases per frame.
 */
using System.Numerics;
using Fusebox.Desktop.Window;
using Fusebox.Engine;
using Xunit;

namespace Fusebox.Tests.Hardening;

/// <summary>Clicks shorter than a frame: the window's button changes reach the game in order, one a frame.</summary>
public class PointerEventsTests
{
    private sealed class Recorder : IOverlay
    {
        public readonly List<string> Seen = new();
        public bool IsVisible => true;
        public void Update(double dt) { }
        public void Draw(OverlayCanvas canvas) { }
        public bool OnPointer(PointerAction action, Vector2 position)
        {
            Seen.Add($"{action} {position.X},{position.Y}");
            return true;
        }
        public bool OnBack() => false;
    }

    [Fact]
    public void Two_clicks_within_one_frame_arrive_as_four_changes_over_four_frames()
    {
        // Frames 1 to 3 each deliver one change. Frame 4 releases at 31,40 after a press at 30,40,
        // so a Move comes first. Frame 5 takes the unmatched release and frame 6 finds the queue
        // empty.
        var queue = new Queue<(bool Down, int X, int Y)>(new[] { (true, 10, 10), (false, 10, 10), (true, 30, 40), (false, 31, 40), (false, 5, 5) });
        var recorder = new Recorder();
        var stack = new OverlayLayers();
        stack.Add(recorder);
        var pointer = new PointerInput(stack, (out (bool, int, int) c) => queue.TryDequeue(out c));
        var dir = StoreHardeningTests.TempDir();
        var world = new World(new WorldOptions { ContentRoot = dir, DataDirectory = dir });

        var perFrame = new List<int>();
        for (var frame = 0; frame < 6; frame++)
        {
            var before = recorder.Seen.Count;
            pointer.FromEvents(world, windowActive: true, 100, 100, new Vector2(31, 40));
            // Presses and releases added by this frame: the total now minus those among the first
            // "before" entries. Moves are left out.
            perFrame.Add(recorder.Seen.Count(s => !s.StartsWith("Move")) - recorder.Seen.Take(before).Count(s => !s.StartsWith("Move")));
        }
        Assert.Equal(new[] { "Press 10,10", "Release 10,10", "Press 30,40", "Move 31,40", "Release 31,40" }, recorder.Seen);
        Assert.Equal(new[] { 1, 1, 1, 1, 0, 0 }, perFrame); // the stray release of a press never seen is dropped
    }
}
