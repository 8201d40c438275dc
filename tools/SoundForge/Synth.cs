namespace Nimbel.SoundForge;

/// <summary>One voice of a recipe: a wave shape, a pitch (gliding from freq to freqEnd), an envelope and a gain.</summary>
public sealed record Layer
{
    public string Wave { get; init; } = "sine";
    public double Freq { get; init; } = 440;
    public double? FreqEnd { get; init; }
    public double Start { get; init; }
    public double? Length { get; init; }
    public double Attack { get; init; } = 0.01;
    public double Decay { get; init; } = 0.2;
    public double Sustain { get; init; }
    public double Release { get; init; } = 0.05;
    public double Gain { get; init; } = 1;
    /// <summary>One-pole low-pass cut-off in Hz (0: none); softens noise and square waves.</summary>
    public double Lowpass { get; init; }
    public double Vibrato { get; init; }
    public double VibratoRate { get; init; } = 5;
    /// <summary>Repeats the layer every this many seconds (0: once), e.g. drops or a pulse.</summary>
    public double Every { get; init; }
    public int Seed { get; init; } = 1;
}

/// <summary>A note sequence of a music loop: "C5:1" is C5 for one beat, "-:1" a beat of rest, "C4+E4+G4:4" a chord.</summary>
public sealed record Track
{
    public string Wave { get; init; } = "sine";
    public List<string> Notes { get; init; } = [];
    public double Attack { get; init; } = 0.02;
    public double Decay { get; init; } = 0.4;
    public double Sustain { get; init; }
    public double Release { get; init; } = 0.3;
    public double Gain { get; init; } = 0.3;
    public double Lowpass { get; init; }
    /// <summary>Notes sound this fraction of their written length before their release.</summary>
    public double Legato { get; init; } = 0.9;
}

public sealed record Recipe
{
    public string Out { get; init; } = "";
    public double Length { get; init; } = 0.5;
    /// <summary>Peak level after rendering, 0..1; soft sounds sit well below full scale.</summary>
    public double Peak { get; init; } = 0.4;
    public int Rate { get; init; } = 22050;
    /// <summary>Tails wrap around to the start, so the file loops without a seam.</summary>
    public bool Loop { get; init; }
    public double Bpm { get; init; } = 80;
    public List<Layer> Layers { get; init; } = [];
    public List<Track> Tracks { get; init; } = [];
    /// <summary>Fade in and out (seconds) against clicks at the ends of one-shots.</summary>
    public double Fade { get; init; } = 0.005;
}

public static class Synth
{
    public static float[] Render(Recipe r)
    {
        int n = (int)Math.Round(r.Length * r.Rate);
        // A loop is rendered a little longer and its overhang cross-faded into its start, so the seam is smooth.
        int extra = r.Loop ? (int)(0.1 * r.Rate) : 0;
        var mix = new double[n + extra];
        foreach (var layer in r.Layers)
        {
            if (layer.Every > 0)
                for (double t = layer.Start; t < r.Length; t += layer.Every) AddLayer(mix, r, layer with { Start = t, Seed = layer.Seed + (int)(t * 1000) });
            else AddLayer(mix, r, layer);
        }
        double beat = 60.0 / r.Bpm;
        foreach (var track in r.Tracks)
        {
            double at = 0;
            foreach (var item in track.Notes)
            {
                var (pitches, beats) = ParseNote(item);
                double len = beats * beat;
                foreach (var f in pitches)
                    AddLayer(mix, r, new Layer
                    {
                        Wave = track.Wave, Freq = f, Start = at, Length = len * track.Legato,
                        Attack = track.Attack, Decay = track.Decay, Sustain = track.Sustain, Release = track.Release,
                        Gain = track.Gain / Math.Sqrt(pitches.Count), Lowpass = track.Lowpass,
                    });
                at += len;
            }
        }
        for (int i = 0; i < extra; i++)
        {
            double w = (double)i / extra;
            mix[i] = mix[i] * w + mix[n + i] * (1 - w);
        }
        double peak = 1e-9;
        for (int i = 0; i < n; i++) peak = Math.Max(peak, Math.Abs(mix[i]));
        var result = new float[n];
        double scale = r.Peak / peak;
        int fade = r.Loop ? 0 : (int)(r.Fade * r.Rate);
        for (int i = 0; i < n; i++)
        {
            double g = 1;
            if (fade > 0 && i < fade) g = (double)i / fade;
            if (fade > 0 && n - 1 - i < fade) g = Math.Min(g, (double)(n - 1 - i) / fade);
            result[i] = (float)(mix[i] * scale * g);
        }
        return result;
    }

    private static void AddLayer(double[] mix, Recipe r, Layer l)
    {
        int rate = r.Rate;
        double hold = l.Length ?? (r.Length - l.Start + (r.Loop ? 0.1 : 0));
        double total = hold + l.Release;
        int start = (int)(l.Start * rate);
        int count = (int)(total * rate);
        // Seeded: a recipe renders the same noise every time. The tool runs offline, never in the game.
#pragma warning disable RS0030
        var rng = new Random(l.Seed);
#pragma warning restore RS0030
        double phase = 0, low = 0;
        double alpha = l.Lowpass > 0 ? 1 - Math.Exp(-2 * Math.PI * l.Lowpass / rate) : 1;
        double f0 = l.Freq, f1 = l.FreqEnd ?? l.Freq;
        for (int i = 0; i < count; i++)
        {
            double t = (double)i / rate;
            double k = hold > 0 ? Math.Min(1, t / hold) : 1;
            double f = f0 * Math.Pow(f1 / f0, k);
            if (l.Vibrato > 0) f *= 1 + l.Vibrato * Math.Sin(2 * Math.PI * l.VibratoRate * t);
            phase += f / rate;
            phase -= Math.Floor(phase);
            double s = l.Wave switch
            {
                "sine" => Math.Sin(2 * Math.PI * phase),
                "triangle" => 1 - 4 * Math.Abs(phase - 0.5),
                "square" => phase < 0.5 ? 0.6 : -0.6,
                "saw" => 2 * phase - 1,
#pragma warning disable RS0030
                "noise" => rng.NextDouble() * 2 - 1,
#pragma warning restore RS0030
                // A few inharmonic partials that fade faster than the fundamental: a soft bell.
                "bell" => Math.Sin(2 * Math.PI * phase) + 0.4 * Math.Sin(2 * Math.PI * phase * 2.76) * Math.Exp(-t * 6) + 0.2 * Math.Sin(2 * Math.PI * phase * 5.4) * Math.Exp(-t * 10),
                _ => throw new InvalidDataException($"unknown wave '{l.Wave}'"),
            };
            low += alpha * (s - low);
            double v = low * Envelope(l, t, hold) * l.Gain;
            int at = start + i;
            if (r.Loop && at >= mix.Length) at %= (int)Math.Round(r.Length * rate);
            else if (at >= mix.Length) break;
            mix[at] += v;
        }
    }

    private static double Envelope(Layer l, double t, double hold)
    {
        double a = Math.Max(1e-4, l.Attack);
        double level;
        if (t < a) level = t / a;
        else level = l.Sustain + (1 - l.Sustain) * Math.Exp(-(t - a) / Math.Max(1e-4, l.Decay));
        if (t > hold)
        {
            double atHold = hold < a ? hold / a : l.Sustain + (1 - l.Sustain) * Math.Exp(-(hold - a) / Math.Max(1e-4, l.Decay));
            level = Math.Min(level, atHold) * Math.Max(0, 1 - (t - hold) / Math.Max(1e-4, l.Release));
        }
        return level;
    }

    private static readonly string[] s_names = ["C", "C#", "D", "D#", "E", "F", "F#", "G", "G#", "A", "A#", "B"];

    public static (List<double> pitches, double beats) ParseNote(string item)
    {
        var parts = item.Split(':');
        double beats = parts.Length > 1 ? double.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture) : 1;
        var pitches = new List<double>();
        if (parts[0] != "-")
            foreach (var p in parts[0].Split('+')) pitches.Add(Frequency(p));
        return (pitches, beats);
    }

    /// <summary>"A4" is 440 Hz; sharps as "C#5".</summary>
    public static double Frequency(string note)
    {
        int octaveAt = note.Length - 1;
        string name = note[..octaveAt];
        int octave = note[octaveAt] - '0';
        int index = Array.IndexOf(s_names, name);
        if (index < 0 || octave is < 0 or > 9) throw new InvalidDataException($"unknown note '{note}'");
        int midi = (octave + 1) * 12 + index;
        return 440 * Math.Pow(2, (midi - 69) / 12.0);
    }
}
