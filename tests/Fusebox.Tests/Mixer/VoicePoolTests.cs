using Fusebox.Engine.Audio;
using Xunit;

namespace Fusebox.Tests.Mixer;

/// <summary>The desktop output's mixing: who gets a voice when all are busy, what the mix holds, and
/// that a play costs no allocation.</summary>
public sealed class VoicePoolTests
{
    private const int Rate = 1000;

    // A clip at a constant level; "decay" gives it a loud first block and a quiet rest.
    private static AudioClip Clip(string name, float level, int samples = 4 * AudioLevels.BlockSamples, float tail = -1) =>
        new(name, Enumerable.Range(0, samples).Select(i => tail >= 0 && i >= AudioLevels.BlockSamples ? tail : level).ToArray(), Rate);

    public static TheoryData<string, float[], float, int> Steals => new()
    {
        // busy voices' loudness (clip peak × volume), the newcomer's, which voice it takes (-1: dropped)
        { "the quietest busy voice goes to a louder newcomer", new[] { 0.9f, 0.2f, 0.5f }, 0.3f, 1 },
        { "a newcomer no louder than every voice is dropped", new[] { 0.9f, 0.2f, 0.5f }, 0.2f, -1 },
        { "a spark never takes the bang's voice", new[] { 1f, 1f, 1f }, 0.1f, -1 },
        { "the loudest newcomer still takes only the quietest", new[] { 0.4f, 0.3f, 0.35f }, 1f, 1 },
        { "a silent voice goes first", new[] { 0.5f, 0f, 0.5f }, 0.01f, 1 },
    };

    [Theory]
    [MemberData(nameof(Steals))]
    public void A_full_pool_gives_a_newcomer_the_quietest_voice_only_if_it_is_louder(string why, float[] busy, float newcomer, int taken)
    {
        var pool = new VoicePool(Rate, effectVoices: busy.Length, musicVoices: 1);
        var ids = busy.Select((level, i) => pool.Play(Clip("v" + i, 1f), level, false, AudioBus.Effects)).ToArray();
        var id = pool.Play(Clip("new", 1f), newcomer, false, AudioBus.Effects);

        Assert.True(taken < 0 ? !pool.IsSounding(id) : pool.IsSounding(id), why);
        for (var i = 0; i < ids.Length; i++) Assert.True(pool.IsSounding(ids[i]) == (i != taken), $"{why}: voice {i}");
        Assert.Equal(taken < 0 ? 1 : 0, pool.Dropped);
        Assert.Equal(taken < 0 ? 0 : 1, pool.Stolen);
        Assert.Equal(busy.Length, pool.Playing);
    }

    [Fact]
    public void A_voice_past_its_loud_part_weighs_what_is_left_of_it_and_a_loop_its_whole_clip()
    {
        var pool = new VoicePool(Rate, effectVoices: 2, musicVoices: 1);
        var bang = pool.Play(Clip("bang", 1f, tail: 0.05f), 1f, false, AudioBus.Effects);
        var hum = pool.Play(Clip("hum", 1f, tail: 0.05f), 0.3f, true, AudioBus.Effects);
        var medium = Clip("crackle", 0.2f);
        // While the bang's first block plays, it is the loudest thing there: the crackle takes nothing
        // from it (the hum, looping, counts at 0.3).
        Assert.False(pool.IsSounding(pool.Play(medium, 1f, false, AudioBus.Effects)));
        pool.Mix(new float[AudioLevels.BlockSamples]);
        // Its tail (0.05) is quieter than the crackle; the hum still is not.
        var crackle = pool.Play(medium, 1f, false, AudioBus.Effects);
        Assert.True(pool.IsSounding(crackle));
        Assert.False(pool.IsSounding(bang));
        Assert.True(pool.IsSounding(hum));
    }

    [Fact]
    public void Music_has_voices_of_its_own_that_effects_never_take()
    {
        var pool = new VoicePool(Rate, effectVoices: 2, musicVoices: 1);
        var tune = pool.Play(Clip("tune", 0.1f), 1f, true, AudioBus.Music);
        var effects = Enumerable.Range(0, 5).Select(_ => pool.Play(Clip("bang", 1f), 1f, false, AudioBus.Effects)).ToArray();
        Assert.True(pool.IsSounding(tune));
        Assert.Equal(2, effects.Count(pool.IsSounding));

        // A second tune competes with the first only, by the same rule.
        var quieter = pool.Play(Clip("tune2", 0.05f), 1f, true, AudioBus.Music);
        Assert.False(pool.IsSounding(quieter));
        var louder = pool.Play(Clip("tune3", 0.5f), 1f, true, AudioBus.Music);
        Assert.True(pool.IsSounding(louder));
        Assert.False(pool.IsSounding(tune));
        Assert.Equal(2, effects.Count(pool.IsSounding));
    }

    public static TheoryData<float, int> Rates => new()
    {
        // playback rate from the tenth sample on, samples of output a 100-sample clip then lasts
        { 1f, 100 },
        { 0.5f, 190 },
        { 0.25f, 370 },
        { 2f, 55 },
    };

    [Theory]
    [MemberData(nameof(Rates))]
    public void The_bus_rate_stretches_a_clip_and_reaches_a_voice_already_sounding(float rate, int length)
    {
        var pool = new VoicePool(Rate, effectVoices: 4, musicVoices: 1);
        var ramp = new AudioClip("ramp", Enumerable.Range(0, 100).Select(i => i / 100f).ToArray(), Rate);
        pool.Play(ramp, 1f, false, AudioBus.Effects);
        var music = pool.Play(ramp, 1f, true, AudioBus.Music);
        pool.SetBusGain(AudioBus.Music, 0f);
        var first = new float[10];
        pool.Mix(first);                                    // 10 samples at rate 1
        pool.SetRate(AudioBus.Effects, rate);
        var rest = new float[1000];
        pool.Mix(rest);

        Assert.Equal(0.05f, first[5], 5);
        // The mix holds the effects voice only (the music bus is at 0), now at the new rate.
        Assert.Equal(0.1f + 5 * rate / 100f, rest[5], 4);
        var sounding = 10 + Array.FindLastIndex(rest, s => s != 0) + 1;
        Assert.Equal(length, sounding);
        Assert.Equal(1, pool.Playing);
        Assert.True(pool.IsSounding(music));
    }

    [Fact]
    public void The_mix_sums_voices_at_their_volumes_and_bus_gains_and_frees_ended_ones()
    {
        var pool = new VoicePool(Rate, effectVoices: 4, musicVoices: 2);
        var a = pool.Play(Clip("a", 0.5f, samples: 20), 1f, false, AudioBus.Effects);
        pool.Play(Clip("b", 0.25f, samples: 40), 0.8f, false, AudioBus.Effects);
        pool.Play(Clip("m", 0.5f, samples: 5), 1f, true, AudioBus.Music);
        pool.SetBusGain(AudioBus.Music, 0.5f);
        var mix = new float[60];
        pool.Mix(mix.AsSpan(0, 10));
        pool.SetVolume(a, 0.5f);
        pool.Mix(mix.AsSpan(10, 50));

        Assert.Equal(0.5f + 0.2f + 0.25f, mix[0], 5);
        Assert.Equal(0.25f + 0.2f + 0.25f, mix[12], 5);
        Assert.Equal(0.2f + 0.25f, mix[30], 5);
        Assert.Equal(0.25f, mix[45], 5);
        Assert.Equal(1, pool.Playing);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_voice_stopped_or_taken_fades_out_over_five_milliseconds_instead_of_clicking(bool taken)
    {
        const int rate = 10000, fade = 50;                 // 5 ms at 10 kHz
        var pool = new VoicePool(rate, effectVoices: 1, musicVoices: 1);
        var hum = new AudioClip("hum", Enumerable.Repeat(0.5f, rate).ToArray(), rate);
        var id = pool.Play(hum, 1f, false, AudioBus.Effects);
        var mix = new float[100];
        pool.Mix(mix.AsSpan(0, 10));
        if (taken) Assert.True(pool.IsSounding(pool.Play(new AudioClip("silent-but-loud", new[] { 0f, 1f }, rate), 1f, false, AudioBus.Effects)));
        else pool.Stop(id);
        pool.Mix(mix.AsSpan(10, 90));

        Assert.False(pool.IsSounding(id));
        Assert.Equal(0.5f, mix[9], 5);
        // A straight ramp from where it was down to nothing (the newcomer's own samples aside).
        for (var k = 2; k < fade; k++) Assert.Equal(0.5f * (fade - k) / fade, mix[10 + k], 4);
        Assert.All(mix[(10 + fade)..], s => Assert.Equal(0f, s));
        Assert.Equal(0, pool.Playing);
    }

    [Fact]
    public void A_thousand_plays_a_second_allocate_nothing_and_never_take_the_bangs_voice()
    {
        var pool = new VoicePool();
        var spark = new AudioClip("spark", Enumerable.Range(0, 4410).Select(i => MathF.Sin(i * 0.2f) * 0.3f).ToArray(), 44100);
        var bang = new AudioClip("bang", Enumerable.Range(0, 88200).Select(i => MathF.Sin(i * 0.05f) * (1 - i / 88200f)).ToArray(), 44100);
        var block = new float[1024];
        void Second(int plays)
        {
            // 1,000 plays and 44,100 samples of mix a second, in blocks as the output asks for them.
            var mixed = 0;
            for (var i = 0; i < plays; i++)
            {
                var id = pool.Play(spark, 0.5f + (i % 5) * 0.1f, false, AudioBus.Effects);
                if (i % 7 == 0) pool.SetVolume(id, 0.4f);
                if (i % 11 == 0) pool.Stop(id);
                for (; mixed < 44100 * (i + 1) / plays; mixed += block.Length) pool.Mix(block);
            }
        }
        Second(1000);
        var bangId = 0;
        var allocated = Fusebox.Tests.Garbage.Allocations.Least(() =>
        {
            bangId = pool.Play(bang, 1f, false, AudioBus.Effects);
            Second(1000);
        }, rounds: 2);

        Assert.Equal(0, allocated);
        Assert.True(pool.IsSounding(bangId), "the bang outlasts a second of sparks");
        // The pool ran full: louder sparks took quieter ones' voices, the rest were dropped.
        Assert.True(pool.Stolen > 0 && pool.Dropped > 0, $"{pool.Stolen} stolen, {pool.Dropped} dropped");
    }
}
