using Fusebox.Engine;
using Fusebox.Engine.Audio;
using Fusebox.Engine.Input;
using Fusebox.Game;
using Fusebox.TestKit;
using Fusebox.Tests.Game;
using Xunit;

namespace Fusebox.Tests.Mixer;

/// <summary>Slow motion heard: the effects bus plays at the slow-motion factor, eased with it, so a
/// sound already playing drops two octaves and lasts four times as long, and the music keeps its speed.</summary>
[Collection("GameState")]
public sealed class SlowMotionSoundTests
{
    [Fact]
    public void Holding_space_over_a_ground_bomb_sends_the_eased_factor_to_the_mixer_every_frame_and_letting_go_brings_it_back()
    {
        var run = GameFixture.Run(() => GlobalValue.SelBomb = "1");
        run.Load(3);
        run.Frames(2);
        var rec = run.Recorder!;
        var rates = new List<float> { 1f };
        void Frame()
        {
            run.Frames(1);
            Assert.Equal(run.World.SlowMotion.Factor, rec.RateOf(AudioBus.Effects));
            Assert.Equal(1f, rec.RateOf(AudioBus.Music));
            rates.Add(rec.RateOf(AudioBus.Effects));
        }
        run.World.Input.QueueKey(Key.Space, true);
        for (var i = 0; i < 20; i++) Frame();
        Assert.Equal(SlowMotion.SlowScale, rates[^1]);
        Assert.Contains(rates, r => r > SlowMotion.SlowScale && r < 1f);
        Assert.All(rates.Zip(rates.Skip(1)), p => Assert.True(p.Second <= p.First));
        run.World.Input.QueueKey(Key.Space, false);
        for (var i = 0; i < 20; i++) Frame();
        Assert.Equal(1f, rates[^1]);
        // One event per change, none while the speed holds.
        var changes = rec.Events.Count(e => e.Action == "rate");
        Assert.Equal(rates.Zip(rates.Skip(1)).Count(p => p.First != p.Second), changes);
        Assert.Empty(run.Errors());
    }

    private static int Crossings(ReadOnlySpan<float> s)
    {
        var n = 0;
        for (var i = 1; i < s.Length; i++) if ((s[i - 1] < 0) != (s[i] < 0)) n++;
        return n;
    }

    [Theory]
    // slow motion held from the play on; the real second the 0.5 s clip ends in
    [InlineData(false, 0.5)]
    [InlineData(true, 1.725)]
    public void A_sound_playing_when_slow_motion_comes_in_drops_in_pitch_and_is_not_cut_at_its_clip_length(bool slow, double end)
    {
        var run = new HeadlessRunner(new WorldOptions { ContentRoot = ContentPaths.FindContentRoot(), DataDirectory = Path.Combine(Path.GetTempPath(), "fusebox-rate-" + Guid.NewGuid().ToString("N")) });
        var tone = new AudioClip("tone", Enumerable.Range(0, 22050).Select(i => MathF.Sin(2 * MathF.PI * 440 * i / 44100f) * 0.5f).ToArray(), 44100);
        var holder = new GameObject("Speaker");
        var source = new AudioSource { Clip = tone };
        holder.AddComponent(source);
        run.World.Spawn(holder);
        run.Frames(1);
        source.Play();
        if (slow) run.World.SlowMotion.Hold();
        var lastPlaying = 0.0;
        for (var i = 0; i < 150; i++)
        {
            var now = run.World.Time.Unscaled;
            Assert.Equal(source.IsPlaying ? 1 : 0, run.Recorder!.VoicesPlaying(now));
            if (source.IsPlaying) lastPlaying = now;
            run.Frames(1);
        }
        var start = 1 / 60.0;
        // The source stops its voice on the first frame past the clip's end on the slowed clock.
        Assert.InRange(lastPlaying - start, end - 1 / 60.0 - 1e-9, end + 1e-9);

        var mix = Mixdown.Render(run.Recorder!, run.World.Time.Unscaled);
        var heard = Array.FindLastIndex(mix, s => s != 0) / 44100.0 - start;
        Assert.InRange(heard, end - 1 / 60.0, end + 1 / 60.0);
        // 440 Hz is 880 crossings a second; slowed to a quarter, 220.
        var tail = mix.AsSpan((int)((start + end - 0.5) * 44100), 44100 / 4);
        Assert.InRange(Crossings(tail) * 4, slow ? 210 : 870, slow ? 230 : 890);
    }
}
