namespace Fusebox.Engine.Audio;

/// <summary>
/// Renders what a <see cref="RecordingMixer"/> was told into one mono track, as the output would have
/// played it: each voice from its start, at its volume (changed where the events say), times its bus's
/// gain, at its bus's playback rate (slow motion), looping or ending with its clip, cut where it was stopped. Samples are summed without a limiter,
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
        var musicRate = RateTimeline(events, AudioBus.Music);
        var effectsRate = RateTimeline(events, AudioBus.Effects);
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
            var rates = play.Bus == AudioBus.Music ? musicRate : effectsRate;
            var step = clip.SampleRate / (double)rate;
            var from = (int)Math.Round(play.Time * rate);
            var to = Math.Min(total, (int)Math.Round(stop * rate));
            float volume = play.Volume;
            int ci = 0, gi = 0, ri = 0;
            var startClock = rates.Count > 1 ? ClockAt(rates, ref ri, from / (double)rate) : 0;
            for (var n = Math.Max(0, from); n < to; n++)
            {
                var t = n / (double)rate;
                while (ci < changes.Count && changes[ci].Time <= t) volume = changes[ci++].Volume;
                while (gi + 1 < gains.Count && gains[gi + 1].Time <= t) gi++;
                // At rate 1 throughout, the position is exact in output samples; else it follows the clock.
                var pos = rates.Count == 1 ? (n - from) * step : (ClockAt(rates, ref ri, t) - startClock) * clip.SampleRate;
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

    // The bus's playback clock in pieces: from Time on, it is Clock + (t - Time) * Rate.
    private static List<(double Time, double Clock, float Rate)> RateTimeline(IReadOnlyList<AudioEvent> events, AudioBus bus)
    {
        var list = new List<(double Time, double Clock, float Rate)> { (0, 0, 1f) };
        foreach (var ev in events)
        {
            if (ev.Action != "rate" || ev.Bus != bus) continue;
            var last = list[^1];
            var at = Math.Max(ev.Time, last.Time);
            list.Add((at, last.Clock + (at - last.Time) * last.Rate, ev.Volume));
        }
        return list;
    }

    private static double ClockAt(List<(double Time, double Clock, float Rate)> pieces, ref int i, double t)
    {
        while (i + 1 < pieces.Count && pieces[i + 1].Time <= t) i++;
        var p = pieces[i];
        return p.Clock + (t - p.Time) * p.Rate;
    }

    private static List<(double Time, float Gain)> BusTimeline(IReadOnlyList<AudioEvent> events, AudioBus bus)
    {
        var list = new List<(double, float)> { (double.NegativeInfinity, 1f) };
        foreach (var ev in events)
            if (ev.Action == "bus" && ev.Bus == bus) list.Add((ev.Time, ev.Volume));
        return list;
    }
}
