/*
 * Turns a recipe node into a list of notes, then adds those notes as audio to a caller's buffer.
 * Parse must run first: it reads the settings, picks envelope defaults for the chosen voice and
 * has ParseNotes fill the note list in beats. Render then converts beats to samples, synthesizes
 * one note at a time into a shared scratch buffer through RenderVoice, shapes it with the envelope
 * and mixes it in. Random draws come from the caller's generator in a fixed order, so the same
 * seed gives the same sound.
 */
using System.Globalization;
using System.Runtime.CompilerServices;

namespace Fusebox.Engine.Audio.Synth;

/// <summary>
/// A line of notes at a tempo. Notes are written as text: <c>C5</c>, <c>F#4/2</c> (two beats),
/// <c>C4+E4+G4/4</c> (a chord), <c>r/1</c> (a rest), <c>A4/0.5@0.6</c> (velocity 0.6); '|' bar lines are ignored.
/// Each note gets the note envelope with its gate at the note's length (times legato); the release rings past it.
/// </summary>
internal sealed class SequenceGen : Generator
{
    /// <summary>
    /// Parse, RenderVoice and Oscillator all switch on these exact strings, so a renamed or added
    /// voice must be handled in each.
    /// </summary>
    public static readonly string[] Voices = ["bell", "pad", "sine", "triangle", "saw", "square", "noise"];

    /// <summary>
    /// Start and Beats are in beats, not seconds; Render applies the tempo. Freqs holds one
    /// frequency in Hz per chord member.
    /// </summary>
    private readonly record struct Note(double Start, double Beats, double[] Freqs, double Velocity);

    /// <summary>
    /// Humanize is in seconds and jitter in decibels either way. The ratio and index fields are set
    /// only for the bell, the voice count and detune only for the pad.
    /// </summary>
    private double _bpm, _legato, _ratio, _index, _indexDecay, _detune, _jitter, _humanize;
    private int _voices;
    private string _voice = "bell";
    private double[] _harmonics = [1];
    private Envelope _env = new();
    private readonly List<Note> _notes = [];

    public static SequenceGen Parse(RecipeNode n)
    {
        var g = new SequenceGen
        {
            _bpm = n.RequiredNumber("bpm", 10, 400),
            _voice = n.Choice("voice", "bell", Voices),
            _legato = n.Number("legato", 1, 0.05, 16),
            _jitter = n.Number("jitter", 0, 0, 20),
            _humanize = n.Number("humanize", 0, 0, 0.1),
        };
        int transpose = n.Int("transpose", 0, -48, 48);
        if (g._voice == "bell")
        {
            g._ratio = n.Number("ratio", 3.5, 0.01, 100);
            g._index = n.Number("index", 2.5, 0, 100);
            g._indexDecay = n.Number("index_decay", 0.6, 0, 600);
        }
        if (g._voice == "pad")
        {
            g._voices = n.Int("voices", 3, 1, 8);
            g._detune = n.Number("detune", 8, 0, 100);
        }
        if (g._voice == "sine")
        {
            var h = n.NumberList("harmonics");
            if (h != null)
            {
                // Oscillator divides by the sum of the absolute amplitudes, so a list of zeros
                // would mean dividing by zero.
                if (h.Length == 0 || h.All(a => a == 0)) throw n.Error("harmonics", "needs at least one non-zero amplitude");
                g._harmonics = h;
            }
        }
        var defaults = g._voice switch
        {
            "bell" => new Envelope { Attack = 0.003, Decay = 1.6, Release = 0.4 },
            "pad" => new Envelope { Attack = 0.4, Release = 0.8 },
            "noise" => new Envelope { Attack = 0.001, Decay = 0.06, Release = 0.02 },
            _ => new Envelope { Attack = 0.01, Release = 0.1 },
        };
        g._env = Envelope.Parse(n.Map("note_env"), defaults);
        string text = n.String("notes") ?? throw n.Error("notes", "required field is missing");
        g.ParseNotes(text, transpose, n);
        return g;
    }

    private void ParseNotes(string text, int transpose, RecipeNode n)
    {
        double beat = 0;
        var tokens = text.Split((char[])[' ', '\t', '\n', '\r', '|'], StringSplitOptions.RemoveEmptyEntries);
        foreach (var token in tokens)
        {
            string body = token;
            double velocity = 1, beats = 1;
            int at = body.IndexOf('@');
            if (at >= 0)
            {
                if (!double.TryParse(body[(at + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out velocity) || velocity < 0 || velocity > 1)
                    throw n.Error("notes", $"bad velocity in '{token}' (expected 0..1)");
                body = body[..at];
            }
            int slash = body.IndexOf('/');
            if (slash >= 0)
            {
                if (!double.TryParse(body[(slash + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out beats) || beats <= 0 || beats > 1000)
                    throw n.Error("notes", $"bad length in '{token}' (expected beats, e.g. C4/2)");
                body = body[..slash];
            }
            if (!body.Equals("r", StringComparison.OrdinalIgnoreCase))
            {
                var names = body.Split('+');
                var freqs = new double[names.Length];
                for (int i = 0; i < names.Length; i++)
                {
                    int? midi = ParseNoteName(names[i]);
                    if (midi == null) throw n.Error("notes", $"bad note '{names[i]}' in '{token}' (expected e.g. C4, F#5, Bb3 or r for a rest)");
                    // MIDI note 69 is A at 440 Hz and 12 semitones double the frequency: C4 is 60,
                    // giving 440 * 2^(-9/12), about 261.6 Hz.
                    freqs[i] = 440 * Math.Pow(2, (midi.Value + transpose - 69) / 12.0);
                }
                _notes.Add(new Note(beat, beats, freqs, velocity));
            }
            // Rests move the clock too, though they store no note.
            beat += beats;
        }
        if (_notes.Count == 0) throw n.Error("notes", "contains no notes");
    }

    /// <summary>Scientific pitch name to MIDI number (C4 = 60).</summary>
    public static int? ParseNoteName(string s)
    {
        if (s.Length < 2) return null;
        int semis = char.ToUpperInvariant(s[0]) switch
        {
            'C' => 0,
            'D' => 2,
            'E' => 4,
            'F' => 5,
            'G' => 7,
            'A' => 9,
            'B' => 11,
            _ => -1,
        };
        if (semis < 0) return null;
        int i = 1;
        // Accidentals stack, and only a lowercase b after the letter is a flat. Bb3 gives 11 - 1 =
        // 10, then (3 + 1) * 12 + 10 = 58.
        while (i < s.Length && (s[i] == '#' || s[i] == 'b'))
        {
            semis += s[i] == '#' ? 1 : -1;
            i++;
        }
        if (!int.TryParse(s[i..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int octave) || octave < -1 || octave > 9)
            return null;
        return (octave + 1) * 12 + semis;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override void Render(Span<float> buf, int sampleRate, Random rng)
    {
        double spb = 60.0 / _bpm;
        int releaseSamples = (int)Math.Ceiling(_env.Release * sampleRate);
        int maxNote = 0;
        // Sizes one scratch buffer for the longest note. The cast truncates while the gate below
        // is rounded, so the spare samples keep the slice in range.
        foreach (var note in _notes)
            maxNote = Math.Max(maxNote, (int)(note.Beats * spb * _legato * sampleRate) + releaseSamples + 2);
        var scratch = new float[maxNote];
        foreach (var note in _notes)
        {
            // Humanizing only ever delays a note, by up to the set number of seconds.
            double t = note.Start * spb + (_humanize > 0 ? _humanize * rng.NextDouble() : 0);
            int start = (int)Math.Round(t * sampleRate);
            if (start >= buf.Length) continue;
            int gate = (int)Math.Round(note.Beats * spb * _legato * sampleRate);
            // A note running past the buffer is cut at its end, but the envelope still gets the
            // full gate.
            int len = Math.Min(gate + releaseSamples, buf.Length - start);
            var s = scratch.AsSpan(0, len);
            s.Clear();
            // The jitter draw happens even when jitter is 0, so changing that setting does not
            // shift later random numbers.
            double vel = note.Velocity * Db.ToGain((rng.NextDouble() * 2 - 1) * _jitter);
            foreach (var f in note.Freqs) RenderVoice(s, f, sampleRate, rng);
            _env.Apply(s, sampleRate, gate);
            // Dividing by the chord size keeps a chord from growing louder with each member: three
            // notes at velocity 0.6 get 0.2 each.
            float g = (float)(vel / note.Freqs.Length);
            var dst = buf.Slice(start, len);
            for (int i = 0; i < len; i++) dst[i] += s[i] * g;
        }
    }

    private void RenderVoice(Span<float> s, double f, int sr, Random rng)
    {
        switch (_voice)
        {
            case "bell":
                FmGen.RenderNote(s, sr, f, _ratio, _index, _indexDecay);
                break;
            case "pad":
                for (int v = 0; v < _voices; v++)
                {
                    // Spreads the voices evenly from -detune to +detune cents: three voices at 8
                    // give -8, 0 and 8. A single voice is special-cased because the formula would
                    // divide by zero.
                    double cents = _voices == 1 ? 0 : _detune * (2.0 * v / (_voices - 1) - 1);
                    // Random start phases keep the saws from starting in step, and the gain shares
                    // the level among them.
                    Oscillator(s, f * Math.Pow(2, cents / 1200), "saw", rng.NextDouble(), sr, 1.0f / _voices);
                }
                break;
            case "noise":
                for (int i = 0; i < s.Length; i++) s[i] += (float)White(rng);
                break;
            default:
                Oscillator(s, f, _voice, 0, sr, 1);
                break;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Oscillator(Span<float> s, double f, string wave, double phase, int sr, float gain)
    {
        // The phase counts cycles from 0 to 1, so dt is the fraction of a cycle per sample.
        // Amplitudes 1 and 0.5 give a norm of 1/1.5.
        double dt = f / sr, nyq = sr * 0.48, norm = 1 / _harmonics.Sum(Math.Abs);
        for (int i = 0; i < s.Length; i++)
        {
            double v;
            switch (wave)
            {
                case "saw": v = 2 * phase - 1 - PolyBlep.Step(phase, dt); break;
                case "square":
                    // A square jumps up at phase 0 and down at 0.5, so the second correction is
                    // shifted half a cycle and subtracted.
                    v = (phase < 0.5 ? 1 : -1) + PolyBlep.Step(phase, dt) - PolyBlep.Step((phase + 0.5) % 1, dt);
                    break;
                // Rises from -1 to 1 at phase 0.5 and falls back; having no jumps, it needs no
                // step correction.
                case "triangle": v = phase < 0.5 ? 4 * phase - 1 : 3 - 4 * phase; break;
                default:
                    v = Harmonics.Sum(_harmonics, 2 * Math.PI * phase, f, nyq) * norm;
                    break;
            }
            s[i] += gain * (float)v;
            phase += dt;
            if (phase >= 1) phase -= 1;
        }
    }
}
