namespace Fusebox.Engine.Audio;

/// <summary>
/// Renders what a <see cref="RecordingMixer"/> was told into one mono track, as the output would have
/// played it: each voice from its start, at its volume (changed where the events say), times its bus's
/// gain, looping or ending with its clip, cut where it was stopped. Samples are summed without a limiter,
/// so the peak is the true peak of the mix.
/// </summary>
public static class Mixdown
{
    public static float[] Render(RecordingMixer rec, double endTime, int rate = 44100, AudioBus? only = null)
    {
        var total = Math.Max(0, (int)Math.Round(endTime * rate));
        var mix = new float[total];
        var events = rec.Events;
        var musicGain = BusTimeline(events, AudioBus.Music);
        var effectsGain = BusTimeline(events, AudioBus.Effects);
        for (var e = 0; e < events.Count; e++)
        {
            var play = events[e];
            if (play.Action != "play" || (only != null && play.Bus != only)) continue;
            var clip = rec.ClipOf(play.Voice);
            if (clip == null || clip.Samples.Length == 0) continue;
            // This voice's later volume changes and its stop.
            var changes = new List<(double Time, float Volume)>();
            var stop = endTime;
            for (var k = e + 1; k < events.Count; k++)
            {
                var ev = events[k];
                if (ev.Voice != play.Voice) continue;
                if (ev.Action == "volume") changes.Add((ev.Time, ev.Volume));
                else if (ev.Action == "stop") { stop = Math.Min(stop, ev.Time); break; }
            }
            var gains = play.Bus == AudioBus.Music ? musicGain : effectsGain;
            var step = clip.SampleRate / (double)rate;
            var from = (int)Math.Round(play.Time * rate);
            var to = Math.Min(total, (int)Math.Round(stop * rate));
            float volume = play.Volume;
            int ci = 0, gi = 0;
            for (var n = Math.Max(0, from); n < to; n++)
            {
                var t = n / (double)rate;
                while (ci < changes.Count && changes[ci].Time <= t) volume = changes[ci++].Volume;
                while (gi + 1 < gains.Count && gains[gi + 1].Time <= t) gi++;
                var pos = (n - from) * step;
                if (pos >= clip.Samples.Length)
                {
                    if (!play.Loop) break;
                    pos %= clip.Samples.Length;
                }
                var i0 = (int)pos;
                var i1 = i0 + 1 < clip.Samples.Length ? i0 + 1 : (play.Loop ? 0 : i0);
                var frac = (float)(pos - i0);
                var s = clip.Samples[i0] + (clip.Samples[i1] - clip.Samples[i0]) * frac;
                mix[n] += s * volume * gains[gi].Gain;
            }
        }
        return mix;
    }

    private static List<(double Time, float Gain)> BusTimeline(IReadOnlyList<AudioEvent> events, AudioBus bus)
    {
        var list = new List<(double, float)> { (double.NegativeInfinity, 1f) };
        foreach (var ev in events)
            if (ev.Action == "bus" && ev.Bus == bus) list.Add((ev.Time, ev.Volume));
        return list;
    }
}
