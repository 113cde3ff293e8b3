namespace Koseki.AudioSynth;

/// <summary>Seeded generator so every render is bit-identical.</summary>
public sealed class Rng(ulong seed)
{
    private ulong _s = seed * 0x9E3779B97F4A7C15UL + 1;

    public ulong Next()
    {
        _s ^= _s << 13; _s ^= _s >> 7; _s ^= _s << 17;
        return _s;
    }

    /// <summary>A generator for one hit at a place in the loop: every pass of the loop gets the same noise.</summary>
    public static Rng At(ulong seed, int bar, double beat) => new(seed * 1_000_003 + (ulong)bar * 4096 + (ulong)Math.Round(beat * 64));

    /// <summary>Uniform in [0, 1).</summary>
    public double Unit() => (Next() >> 11) * (1.0 / (1UL << 53));

    public double Range(double lo, double hi) => lo + (hi - lo) * Unit();

    /// <summary>White noise in [-1, 1).</summary>
    public double Noise() => Unit() * 2 - 1;
}

/// <summary>RBJ biquad, direct form I.</summary>
public sealed class Biquad
{
    private double _b0, _b1, _b2, _a1, _a2, _x1, _x2, _y1, _y2;

    public static Biquad LowPass(double f, double q) => new Biquad().SetLowPass(f, q);
    public static Biquad HighPass(double f, double q) => new Biquad().Set(f, q, 1);
    public static Biquad BandPass(double f, double q) => new Biquad().Set(f, q, 2);

    public Biquad SetLowPass(double f, double q) => Set(f, q, 0);

    public Biquad Set(double f, double q, int kind)
    {
        f = Math.Clamp(f, 10, Synth.Rate * 0.45);
        var w = 2 * Math.PI * f / Synth.Rate;
        var cos = Math.Cos(w);
        var alpha = Math.Sin(w) / (2 * q);
        double b0, b1, b2;
        switch (kind)
        {
            case 0: b0 = (1 - cos) / 2; b1 = 1 - cos; b2 = b0; break;
            case 1: b0 = (1 + cos) / 2; b1 = -(1 + cos); b2 = b0; break;
            default: b0 = alpha; b1 = 0; b2 = -alpha; break;
        }
        var a0 = 1 + alpha;
        _b0 = b0 / a0; _b1 = b1 / a0; _b2 = b2 / a0;
        _a1 = -2 * cos / a0; _a2 = (1 - alpha) / a0;
        return this;
    }

    public double Process(double x)
    {
        var y = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
        _x2 = _x1; _x1 = x; _y2 = _y1; _y1 = y;
        return y;
    }
}

public static class Synth
{
    public const int Rate = 44100;

    public static double MidiToHz(double note) => 440.0 * Math.Pow(2, (note - 69) / 12.0);

    /// <summary>PolyBLEP band-limited saw from a phase in [0,1) and its increment.</summary>
    public static double Saw(double phase, double inc)
    {
        var v = 2 * phase - 1;
        if (phase < inc) { var t = phase / inc; v -= t + t - t * t - 1; }
        else if (phase > 1 - inc) { var t = (phase - 1) / inc; v -= t * t + t + t + 1; }
        return v;
    }

    /// <summary>Raised-cosine ramp 0..1 over <paramref name="len"/> samples.</summary>
    public static double Ramp(int i, int len) => i >= len ? 1 : 0.5 - 0.5 * Math.Cos(Math.PI * i / len);

    /// <summary>Attack-decay envelope: a short raised-cosine attack, then exponential decay with time constant tau.</summary>
    public static double Strike(double t, double attack, double tau) =>
        t < attack ? 0.5 - 0.5 * Math.Cos(Math.PI * t / attack) : Math.Exp(-(t - attack) / tau);

    /// <summary>Scales a buffer so its peak sits at <paramref name="peak"/> (linear).</summary>
    public static void Normalize(float[] buf, double peak)
    {
        double max = 0;
        foreach (var s in buf) max = Math.Max(max, Math.Abs(s));
        if (max <= 0) return;
        var g = peak / max;
        for (var i = 0; i < buf.Length; i++) buf[i] = (float)(buf[i] * g);
    }

    /// <summary>Scales towards an RMS level without letting the peak pass <paramref name="peakDb"/>.</summary>
    public static void Level(float[] buf, double rmsDb, double peakDb)
    {
        double max = 0, sum = 0;
        foreach (var s in buf) { max = Math.Max(max, Math.Abs(s)); sum += s * (double)s; }
        if (max <= 0) return;
        var rms = Math.Sqrt(sum / buf.Length);
        var g = Math.Min(Math.Pow(10, rmsDb / 20) / rms, Math.Pow(10, peakDb / 20) / max);
        for (var i = 0; i < buf.Length; i++) buf[i] = (float)(buf[i] * g);
    }

    /// <summary>Removes any DC offset.</summary>
    public static void RemoveDc(float[] buf, int channels)
    {
        for (var c = 0; c < channels; c++)
        {
            double sum = 0;
            var n = 0;
            for (var i = c; i < buf.Length; i += channels) { sum += buf[i]; n++; }
            var mean = sum / Math.Max(1, n);
            for (var i = c; i < buf.Length; i += channels) buf[i] = (float)(buf[i] - mean);
        }
    }

    /// <summary>Fades both ends of a one-shot to silence so it never clicks.</summary>
    public static void FadeEdges(float[] buf, int inSamples, int outSamples)
    {
        for (var i = 0; i < inSamples && i < buf.Length; i++) buf[i] *= (float)Ramp(i, inSamples);
        for (var i = 0; i < outSamples && i < buf.Length; i++) buf[buf.Length - 1 - i] *= (float)Ramp(i, outSamples);
    }
}
