/*
 * These tests cover desktop backend code that can run without a window: line wrapping, the choice
 * of SVG raster scale, sample conversion, saved window settings and the mixer's voices. Most call
 * a static method and compare its result with worked values. The settings test uses a temporary
 * folder of its own, and the mixer test accepts a machine with or without an audio device.
 */
using Fusebox.Desktop.Audio;
using Fusebox.Desktop.Rendering;
using Fusebox.Desktop.Window;
using Fusebox.Engine;
using Fusebox.Engine.Audio;
using Xunit;

namespace Fusebox.Tests.Desktop;

/// <summary>The desktop backend's pieces that need no window: text breaking, SVG raster sizes, PCM, window settings, voices.</summary>
public sealed class BackendPartsTests
{
    // One unit of width per character, so widths read as character counts.
    private static float Chars(string s) => s.Length;

    /// <summary>
    /// The bar in the expected text marks a line break. A word longer than the width is cut
    /// (abcdefgh at 3), and an empty line is kept. At width 2 the full stop may not begin a line,
    /// so 意 moves down with it and 同 stands alone.
    /// </summary>
    [Theory]
    [InlineData("fits", 10, "fits")]
    [InlineData("hello big world", 9, "hello big|world")]
    [InlineData("hello big world", 5, "hello|big|world")]
    [InlineData("abcdefgh", 3, "abc|def|gh")]
    [InlineData("a\n\nb", 10, "a||b")]
    [InlineData("确定取消退出", 4, "确定取消|退出")]
    [InlineData("同意。拒绝", 2, "同|意。|拒绝")]
    [InlineData("OK 确定", 4, "OK 确|定")]
    public void TextBreaksBetweenWordsAndCjkCharacters(string text, float width, string expected)
    {
        Assert.Equal(expected.Split('|'), TextLayout.Wrap(text, width, Chars));
    }

    /// <summary>
    /// With nothing to reuse, the need is rounded up to a power of the square root of 2: 1.1 gives
    /// 1.4142 and 0.3 gives 0.3536. An existing scale of 2 serves a need of 1.1, but at 0.9 it is
    /// more than twice the need, so 1 is chosen. With 1.4142 and 2 both present, the smaller
    /// sufficient one wins. In the last row the size limits the scale: 1000 * 2.048 = 2048.
    /// </summary>
    [Theory]
    [InlineData(new float[0], 1.0f, 100, 1.0f)]
    [InlineData(new float[0], 1.1f, 100, 1.4142f)]
    [InlineData(new float[0], 0.3f, 100, 0.3536f)]
    [InlineData(new[] { 2f }, 1.1f, 100, 2f)]
    [InlineData(new[] { 2f }, 0.9f, 100, 1f)]
    [InlineData(new[] { 1.4142f, 2f }, 1.05f, 100, 1.4142f)]
    [InlineData(new float[0], 5f, 1000, 2.048f)]
    public void SvgArtIsRasterisedInSqrt2StepsAndReusedUpToTwiceTheNeed(float[] existing, float needed, int size, float expected)
    {
        Assert.Equal(expected, SpriteTextures.ChooseScale(existing, needed, size, size), 3);
    }

    [Fact]
    public void SamplesBecomeLittleEndian16BitPcmClippedToFullScale()
    {
        // Full scale is 32767 both ways, so -1 becomes -32767 and 2 is clipped to 32767. Half
        // scale is -16383.5, which is rounded to -16384 and not cut to -16383.
        var pcm = DesktopMixer.ToPcm16(new[] { 0f, 1f, -1f, 2f, -0.5f });
        var values = Enumerable.Range(0, 5).Select(i => BitConverter.ToInt16(pcm, 2 * i)).ToArray();
        Assert.Equal(new short[] { 0, 32767, -32767, 32767, -16384 }, values);
    }

    [Fact]
    public void WindowSizeIsRememberedAndADamagedFileGivesTheDefaults()
    {
        var dir = Path.Combine(Path.GetTempPath(), "fusebox-window-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The folder does not exist yet: loading gives null, and the Save that follows has to
            // create it.
            Assert.Null(WindowSettings.Load(dir));
            new WindowSettings { Width = 400, Height = 700, Fullscreen = true }.Save(dir);
            Assert.Equal(new WindowSettings { Width = 400, Height = 700, Fullscreen = true }, WindowSettings.Load(dir));
            // No temporary file may be left beside the settings after a save.
            Assert.False(File.Exists(Path.Combine(dir, WindowSettings.FileName + ".tmp")));

            // Two kinds of damage are tried: JSON cut off in the middle, and valid JSON with a
            // width of 3, which is refused as a size. Both load as null, as if nothing had been
            // saved.
            File.WriteAllText(Path.Combine(dir, WindowSettings.FileName), "{\"width\": 400, \"hei");
            Assert.Null(WindowSettings.Load(dir));
            File.WriteAllText(Path.Combine(dir, WindowSettings.FileName), "{\"width\": 3, \"height\": 700}");
            Assert.Null(WindowSettings.Load(dir));
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// The smaller of the two ratios sets the size: 921 / 1024 is about 0.899, and 576 times that
    /// is 518. A window that already fits is not enlarged, as the second row shows, and the third
    /// is limited by its width (800 / 1000 = 0.8).
    /// </summary>
    [Theory]
    [InlineData(576, 1024, 1152, 921, 518, 921)]
    [InlineData(576, 1024, 2000, 2000, 576, 1024)]
    [InlineData(1000, 500, 800, 800, 800, 400)]
    public void TheDefaultWindowShrinksToFitKeepingItsShape(int w, int h, int areaW, int areaH, int ew, int eh)
    {
        Assert.Equal((ew, eh), WindowSettings.FitInside(w, h, areaW, areaH));
    }

    [Fact]
    public void TheMixerNeverThrowsWithOrWithoutADevice()
    {
        var lines = new List<string>();
        var log = new Log { ToConsole = false };
        log.AddSink(lines.Add);
        using var mixer = new DesktopMixer(log);
        // 441 samples at 44100 a second make a clip of 10 ms.
        var clip = new AudioClip("beep", Enumerable.Range(0, 441).Select(i => MathF.Sin(i * 0.3f) * 0.5f).ToArray(), 44100);

        // More plays than voices: the pool decides which sound, every play still gets its own voice id.
        var ids = Enumerable.Range(0, DesktopMixer.VoiceCount + 8).Select(i => mixer.Play(clip, 0.5f, i % 2 == 0, i * 0.01)).ToList();
        Assert.Equal(ids.Count, ids.Distinct().Count());
        foreach (var id in ids) mixer.SetVolume(id, 0.2f, 1);
        foreach (var id in ids) mixer.StopVoice(id, 1);
        // An id that Play did not hand out must be ignored without an exception.
        mixer.StopVoice(12345, 1);

        // Whether a device exists depends on the machine, so both outcomes are accepted. Without
        // one the warning must appear once only, however many plays were asked for.
        if (mixer.IsSilent) Assert.Equal(new[] { "[warn] sound is off: no audio device" }, lines);
        else Assert.Empty(lines);
    }
}
