/*
 * Measures how the engine's frame rate falls as scripted objects are added. For each count, Run
 * builds a fresh world in its own temporary folder, spawns the objects, and times 600 frames after
 * an untimed warm-up. Each object's Mover writes its transform on every update, so no object is
 * idle.
 */
using System.Diagnostics;
using System.Numerics;
using Fusebox.Engine;
using Fusebox.TestKit;

namespace Fusebox.Bench;

/// <summary>Frames per second of the headless engine stepping N objects, each with a script that
/// moves its object every frame.</summary>
public static class ObjectsBench
{
    private sealed class Mover : Script
    {
        private float phase;
        protected override void Update()
        {
            phase += Time.Delta;
            Transform.LocalPosition = new Vector3(MathF.Sin(phase) * 3f, Transform.LocalPosition.Y, 0);
        }
    }

    public static int Run(string[] args)
    {
        // A first argument that is not an integer falls back to both default counts.
        var counts = args.Length > 0 && int.TryParse(args[0], out var n) ? new[] { n } : new[] { 100, 1000 };
        foreach (var count in counts)
        {
            var dir = Path.Combine(Path.GetTempPath(), "fusebox-bench-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(Path.Combine(dir, "scenes"));
            var run = new HeadlessRunner(new WorldOptions { ContentRoot = dir, DataDirectory = dir, Seed = 1 });
            for (var i = 0; i < count; i++)
            {
                var o = new GameObject("o" + i);
                o.AddComponent(new Mover());
                // Spreads the objects from y = -5 to just under 5; 100 of them sit 0.1 apart.
                o.Transform.LocalPosition = new Vector3(0, -5 + 10f * i / count, 0);
                run.World.Spawn(o);
            }
            // Keeps JIT compilation and first-frame work out of the timing.
            run.Frames(60);
            var sw = Stopwatch.StartNew();
            const int frames = 600;
            run.Frames(frames);
            sw.Stop();
            Console.WriteLine($"{count} objects with a script each: {frames / sw.Elapsed.TotalSeconds:F0} frames/s ({sw.Elapsed.TotalMilliseconds / frames:F3} ms a frame)");
        }
        return 0;
    }
}
