namespace Quilmere.ContentBuilder.Audio;

internal enum Wave { Sine, Triangle, Square, Saw, Bell }

/// <summary>
/// A mono float buffer at <see cref="Synth.Rate"/> with a few additive voices. Everything is plain arithmetic on
/// doubles with fixed seeds, so a clip renders to the same samples on every build.
/// </summary>
internal sealed class Synth
{
    public const int Rate = 22050;

    private readonly float[] _buf;
    private readonly bool _wrap;
    private uint _noise;

    /// <param name="seconds">length of the clip</param>
    /// <param name="wrap">music loops: tails past the end continue at the start so the loop point is seamless</param>
    public Synth(double seconds, bool wrap = false, uint seed = 1)
    {
        _buf = new float[Math.Max(1, (int)Math.Round(seconds * Rate))];
        _wrap = wrap;
        _noise = seed == 0 ? 0x6D2B79F5u : seed;
    }

    public int Length => _buf.Length;
    public double Seconds => _buf.Length / (double)Rate;

    public static double Midi(double note) => 440.0 * Math.Pow(2, (note - 69) / 12.0);

    private void Add(int i, double v)
    {
        if (i >= _buf.Length)
        {
            if (!_wrap) return;
            i %= _buf.Length;
        }
        if (i >= 0) _buf[i] += (float)v;
    }

    private static double Osc(Wave w, double phase)
    {
        double x = phase - Math.Floor(phase);
        return w switch
        {
            Wave.Sine => Math.Sin(2 * Math.PI * x),
            Wave.Triangle => x < 0.5 ? 4 * x - 1 : 3 - 4 * x,
            // Softened edges keep the square from sounding harsh at low rates.
            Wave.Square => Math.Tanh(4 * Math.Sin(2 * Math.PI * x)) * 0.8,
            Wave.Saw => 2 * x - 1 - 0.3 * Math.Sin(4 * Math.PI * x),
            Wave.Bell => Math.Sin(2 * Math.PI * x) + 0.35 * Math.Sin(2 * Math.PI * x * 2.76) + 0.18 * Math.Sin(2 * Math.PI * x * 5.4),
            _ => 0,
        };
    }

    /// <summary>
    /// One note: frequency glides exponentially from <paramref name="f0"/> to <paramref name="f1"/>; the envelope
    /// rises over <paramref name="attack"/> seconds and then decays exponentially with time constant <paramref name="decay"/>
    /// (or holds at 1 until a short release when decay is 0).
    /// </summary>
    public Synth Tone(double start, double dur, double f0, double f1, Wave wave, double amp,
        double attack = 0.005, double decay = 0, double vibrato = 0)
    {
        int s0 = (int)Math.Round(start * Rate);
        int n = (int)Math.Round(dur * Rate);
        double phase = 0;
        double release = Math.Min(0.02, dur * 0.3);
        for (int k = 0; k < n; k++)
        {
            double t = k / (double)Rate;
            double f = f0 == f1 ? f0 : f0 * Math.Pow(f1 / f0, t / dur);
            if (vibrato > 0) f *= 1 + 0.012 * Math.Sin(2 * Math.PI * vibrato * t);
            phase += f / Rate;
            double env = t < attack ? t / attack : decay > 0 ? Math.Exp(-(t - attack) / decay) : 1;
            double left = dur - t;
            if (left < release) env *= left / release;
            Add(s0 + k, amp * env * Osc(wave, phase));
        }
        return this;
    }

    /// <summary>A plucked note: fast attack, exponential decay.</summary>
    public Synth Pluck(double start, double note, double amp, double decay = 0.25, Wave wave = Wave.Triangle) =>
        Tone(start, Math.Min(decay * 6, 4), Midi(note), Midi(note), wave, amp, 0.004, decay);

    /// <summary>A soft bell: sine partials, longer decay.</summary>
    public Synth Chime(double start, double note, double amp, double decay = 0.4) =>
        Tone(start, Math.Min(decay * 6, 4), Midi(note), Midi(note), Wave.Bell, amp, 0.003, decay);

    /// <summary>A held chord tone with slow attack and release, for pads.</summary>
    public Synth Pad(double start, double dur, double note, double amp)
    {
        int s0 = (int)Math.Round(start * Rate);
        int n = (int)Math.Round(dur * Rate);
        double f = Midi(note), phaseA = 0, phaseB = 0;
        double edge = Math.Min(0.4, dur / 3);
        for (int k = 0; k < n; k++)
        {
            double t = k / (double)Rate;
            phaseA += f * 1.003 / Rate;
            phaseB += f * 0.997 / Rate;
            double env = Math.Min(1, Math.Min(t / edge, (dur - t) / edge));
            Add(s0 + k, amp * env * 0.5 * (Osc(Wave.Triangle, phaseA) + Osc(Wave.Sine, phaseB)));
        }
        return this;
    }

    private double NextNoise()
    {
        _noise ^= _noise << 13;
        _noise ^= _noise >> 17;
        _noise ^= _noise << 5;
        return (_noise / (double)uint.MaxValue) * 2 - 1;
    }

    /// <summary>
    /// Filtered noise: a one-pole low-pass whose cutoff glides from <paramref name="c0"/> to <paramref name="c1"/> Hz,
    /// optionally with its low end removed, under an attack/decay envelope (decay 0: flat with a short release).
    /// </summary>
    public Synth Noise(double start, double dur, double c0, double c1, double amp,
        double attack = 0.005, double decay = 0, bool highPass = false)
    {
        int s0 = (int)Math.Round(start * Rate);
        int n = (int)Math.Round(dur * Rate);
        double lp = 0, lp2 = 0;
        double release = Math.Min(0.03, dur * 0.3);
        for (int k = 0; k < n; k++)
        {
            double t = k / (double)Rate;
            double c = c0 * Math.Pow(c1 / c0, t / dur);
            double a = 1 - Math.Exp(-2 * Math.PI * c / Rate);
            double x = NextNoise();
            lp += a * (x - lp);
            lp2 += 0.02 * (lp - lp2);
            double v = highPass ? lp - lp2 : lp;
            double env = t < attack ? t / attack : decay > 0 ? Math.Exp(-(t - attack) / decay) : 1;
            double left = dur - t;
            if (left < release) env *= left / release;
            Add(s0 + k, amp * env * v);
        }
        return this;
    }

    /// <summary>A soft kick: a fast downward sine sweep.</summary>
    public Synth Kick(double start, double amp) => Tone(start, 0.25, 140, 45, Wave.Sine, amp, 0.002, 0.07);

    /// <summary>A closed hat: a short burst of high noise.</summary>
    public Synth Hat(double start, double amp) => Noise(start, 0.06, 7000, 6000, amp, 0.001, 0.015, true);

    /// <summary>Normalises to a fixed peak (never louder than <paramref name="peak"/>) and smooths the ends.</summary>
    public short[] Finish(double peak = 0.85)
    {
        double max = 0;
        foreach (float v in _buf) max = Math.Max(max, Math.Abs(v));
        double gain = max > 0 ? peak / max : 0;
        int length = _buf.Length;
        if (!_wrap)
        {
            // Effects end where their tail falls below about -54 dB: the rest would be stored silence.
            double floor = max * 0.002;
            while (length > Rate / 50 && Math.Abs(_buf[length - 1]) < floor) length--;
        }
        int fade = _wrap ? 0 : Math.Min(length / 4, Rate / 100);
        var pcm = new short[length];
        for (int i = 0; i < length; i++)
        {
            double v = _buf[i] * gain;
            if (fade > 0 && i >= length - fade) v *= (length - i) / (double)fade;
            pcm[i] = (short)Math.Round(Math.Clamp(v, -1, 1) * 32767);
        }
        return pcm;
    }
}
