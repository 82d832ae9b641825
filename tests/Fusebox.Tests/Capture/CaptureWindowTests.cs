using System.Diagnostics;
using Fusebox.Desktop.Window;
using SixLabors.ImageSharp;
using SixLabors.ImageSharp.PixelFormats;
using Xunit;

namespace Fusebox.Tests.Capture;

/// <summary>The real program in a real window (Xvfb, software GL), as a player presses Shift+F12.</summary>
[Collection("DesktopSessions")]
public sealed class CaptureWindowTests
{
    [Fact]
    public void Shift_and_F12_in_a_window_write_a_gif_whose_last_frame_is_the_scene_the_right_way_up()
    {
        var dir = Path.Combine(Path.GetTempPath(), "fusebox-capture-window-" + Guid.NewGuid().ToString("N"));
        var pictures = Path.Combine(dir, "pictures");
        Directory.CreateDirectory(pictures);
        var shot = Path.Combine(dir, "shot.png");
        var raw = Path.Combine(dir, "shot.ppm");
        // The picture and the animation's last frame are taken a frame or two apart on the still menu.
        File.WriteAllText(Path.Combine(dir, "steps.txt"),
            $"wait 2.5\nscreenshot {shot}\nscreenshot {raw}\nkeydown shift\nkeydown f12\nkeyup f12\nkeyup shift\nwait 1\nquit\n");
        var log = RunInWindow(dir, pictures);

        Assert.DoesNotContain(log, l => l.StartsWith("[error] ", StringComparison.Ordinal));
        Assert.DoesNotContain(log, l => l.StartsWith("[warn] the animated capture", StringComparison.Ordinal));
        var saved = Assert.Single(Directory.GetFiles(Path.Combine(pictures, "fusebox"), "*.gif"));
        Assert.Contains($"[desktop] animation saved to {saved}", log);

        using var gif = Image.Load<Rgba32>(saved);
        Assert.Equal(GifRing.SmallSize(576, 1024), (gif.Width, gif.Height));
        Assert.InRange(gif.Frames.Count, 20, GifRing.Capacity);
        // No frame is black: the first, taken while the menu's art is still being made, is dark but shows its text.
        for (var i = 0; i < gif.Frames.Count; i++)
        {
            var level = Brightness(Pixels(gif.Frames.CloneFrame(i)));
            Assert.True(level > 4, $"frame {i} of {gif.Frames.Count} is black (mean level {level:F1})");
        }
        var last = Pixels(gif.Frames.CloneFrame(gif.Frames.Count - 1));

        // The screenshot, shrunk as the ring shrinks a frame read at once, is what the last frame must show.
        using var png = Image.Load<Rgba32>(shot);
        var rgba = new byte[png.Width * png.Height * 4];
        png.CopyPixelDataTo(rgba);
        // The next step's picture as a PPM: a plain header, then the pixels without alpha, the right way up
        // (a frame later, only the menu's fireworks have moved).
        var ppm = File.ReadAllBytes(raw);
        var header = "P6\n576 1024\n255\n"u8.ToArray();
        Assert.Equal(header, ppm[..header.Length]);
        Assert.Equal(header.Length + 576 * 1024 * 3, ppm.Length);
        var asRgba = new byte[576 * 1024 * 4];
        for (var i = 0; i < 576 * 1024; i++) ppm.AsSpan(header.Length + i * 3, 3).CopyTo(asRgba.AsSpan(i * 4, 3));
        Assert.True(Difference(asRgba, rgba) < 2, $"the PPM is not the PNG's picture: mean difference {Difference(asRgba, rgba):F1}");
        var reference = new GifRing();
        reference.Add(rgba, png.Width, png.Height, 0);
        var upright = reference.Snapshot(out var w, out var h)[0];
        var upsideDown = new byte[upright.Length];
        for (var y = 0; y < h; y++) upright.AsSpan(y * w * 4, w * 4).CopyTo(upsideDown.AsSpan((h - 1 - y) * w * 4));

        Assert.True(Brightness(last) > 20, $"the last frame is black (mean level {Brightness(last):F1})");
        var near = Difference(last, upright);
        var flipped = Difference(last, upsideDown);
        Assert.True(near < 12, $"the last frame is not the scene: mean difference {near:F1} from the screenshot");
        Assert.True(near * 3 < flipped, $"the last frame is upside down: {near:F1} from the screenshot, {flipped:F1} from it flipped");
    }

    private static byte[] Pixels(Image<Rgba32> frame)
    {
        using (frame)
        {
            var bytes = new byte[frame.Width * frame.Height * 4];
            frame.CopyPixelDataTo(bytes);
            return bytes;
        }
    }

    private static double Brightness(byte[] rgba)
    {
        long sum = 0;
        for (var i = 0; i < rgba.Length; i += 4) sum += rgba[i] + rgba[i + 1] + rgba[i + 2];
        return sum / (rgba.Length / 4 * 3.0);
    }

    // Mean absolute difference of the colour channels.
    private static double Difference(byte[] a, byte[] b)
    {
        long sum = 0;
        for (var i = 0; i < a.Length; i += 4)
            for (var c = 0; c < 3; c++) sum += Math.Abs(a[i + c] - b[i + c]);
        return sum / (a.Length / 4 * 3.0);
    }

    // The program's own build beside the tests' (same configuration), whose native libraries a window needs.
    private static string Program()
    {
        var bin = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string framework = bin.Name, configuration = bin.Parent!.Name;
        for (var d = bin; d != null; d = d.Parent)
        {
            var program = Path.Combine(d.FullName, "src", "Fusebox.Desktop", "bin", configuration, framework, "fusebox.dll");
            if (File.Exists(program)) return program;
        }
        throw new FileNotFoundException($"the program's build (src/Fusebox.Desktop/bin/{configuration}/{framework}/fusebox.dll)");
    }

    private static string[] RunInWindow(string dir, string pictures)
    {
        var psi = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", "dotnet", Program(),
                     "--size", "576x1024", "--data-dir", Path.Combine(dir, "data"), "--log", Path.Combine(dir, "run.log"),
                     "--script", Path.Combine(dir, "steps.txt") })
            psi.ArgumentList.Add(a);
        psi.Environment["FUSEBOX_AUDIO"] = "null";
        psi.Environment["XDG_PICTURES_DIR"] = pictures;
        Process p;
        try
        {
            p = Process.Start(psi)!;
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            throw new InvalidOperationException("this test needs xvfb-run (apt-get install xvfb libgl1-mesa-dri)", ex);
        }
        using (p)
        {
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            Assert.True(p.WaitForExit(180_000), "the program did not end");
            var logFile = Path.Combine(dir, "run.log");
            var log = File.Exists(logFile) ? File.ReadAllLines(logFile) : Array.Empty<string>();
            Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {stdout.Result}{stderr.Result}\n{string.Join("\n", log)}");
            return log;
        }
    }
}
