/*
 * Renders single notes and drum hits and adds them to a stereo buffer that the caller owns. Each
 * voice turns its start time into a frame, then steps sample by sample, advancing oscillator
 * phases or filtering noise and shaping the result with an envelope. SuperSaw writes the buffer
 * itself because it has separate left and right signals, while the other voices go through Put.
 * Output is added to what is already there, so notes can overlap.
 */
namespace Koseki.AudioSynth;

/// <summary>Instrument voices that add one note into a stereo interleaved buffer.</summary>
public static class Voices
{
    /// <summary>Adds a mono sample at a pan position (-1 left .. 1 right, equal power).</summary>
    public static void Put(float[] st, int i, double v, double pan)
    {
        // Frames outside the buffer are dropped, so a note may run past the end and simply lose
        // its tail.
        if (i < 0 || 2 * i + 1 >= st.Length) return;
        // Pan maps to an angle from 0 to π/2, so the squared gains sum to 1; the centre gives
        // about 0.707 on each side.
        var a = (pan + 1) * Math.PI / 4;
        st[2 * i] += (float)(v * Math.Cos(a));
        st[2 * i + 1] += (float)(v * Math.Sin(a));
    }

    /// <summary>FM bell / electric piano: carrier with a modulator whose index decays.</summary>
    public static void Bell(float[] st, double start, double hz, double dur, double amp, double pan,
        double ratio = 3.5, double index = 2.0, double tau = 0.5, double indexTau = 0.15, double attack = 0.002)
    {
        var s0 = (int)Math.Round(start * Synth.Rate);
        var n = (int)((dur + tau * 5) * Synth.Rate);
        double pc = 0, pm = 0;
        for (var i = 0; i < n; i++)
        {
            var t = (double)i / Synth.Rate;
            var env = Synth.Strike(t, attack, tau);
            if (t > dur) env *= Math.Exp(-(t - dur) / 0.08);
            // The t > attack test keeps a level that is still low during the rise from ending the
            // note at once.
            if (env < 1e-4 && t > attack) break;
            pm += 2 * Math.PI * hz * ratio / Synth.Rate;
            pc += 2 * Math.PI * hz / Synth.Rate;
            var idx = index * Math.Exp(-t / indexTau);
            var v = Math.Sin(pc + idx * Math.Sin(pm)) * env * amp * Synth.Ramp(i, 40);
            Put(st, s0 + i, v, pan);
        }
    }

    /// <summary>Soft sine lead with vibrato and a gentle second harmonic (a flute-like ocarina).</summary>
    public static void Ocarina(float[] st, double start, double hz, double dur, double amp, double pan)
    {
        var s0 = (int)Math.Round(start * Synth.Rate);
        var n = (int)((dur + 0.5) * Synth.Rate);
        double ph = 0;
        for (var i = 0; i < n; i++)
        {
            var t = (double)i / Synth.Rate;
            // The level rises over 40 ms and sags to 0.75 by dur; for notes longer than the rise,
            // the release starts from the same 0.75, so there is no jump.
            var env = Math.Min(1, t / 0.04) * (t < dur ? 1 - 0.25 * Math.Min(1, t / Math.Max(dur, 0.01)) : 0.75 * Math.Exp(-(t - dur) / 0.06));
            var vib = 1 + 0.004 * Math.Sin(2 * Math.PI * 5.2 * t) * Math.Min(1, t / 0.3);
            ph += 2 * Math.PI * hz * vib / Synth.Rate;
            var v = (Math.Sin(ph) + 0.18 * Math.Sin(2 * ph) + 0.06 * Math.Sin(3 * ph)) * env * amp;
            Put(st, s0 + i, v, pan);
        }
    }

    /// <summary>Detuned saws through a low-pass; attack and release set the character (pad or pluck). <paramref name="gain"/> gets the absolute frame.</summary>
    public static void SuperSaw(float[] st, double start, double hz, double dur, double amp, double pan,
        double attack, double release, double cutoff, double cutoffEnv = 0, double cutoffTau = 0.1, int voices = 5, double detune = 0.012,
        Func<int, double>? gain = null)
    {
        var s0 = (int)Math.Round(start * Synth.Rate);
        var n = (int)((dur + release * 8) * Synth.Rate);
        var phases = new double[voices];
        var rates = new double[voices];
        for (var v = 0; v < voices; v++)
        {
            // Offsets run evenly from -detune to +detune: five voices at 0.012 get -0.012, -0.006,
            // 0, 0.006 and 0.012. A single voice is handled apart because voices - 1 would be
            // zero.
            var d = voices == 1 ? 0 : (v / (double)(voices - 1) - 0.5) * 2 * detune;
            rates[v] = hz * (1 + d) / Synth.Rate;
            phases[v] = (v * 0.37) % 1.0;
        }
        var lpL = new Biquad();
        var lpR = new Biquad();
        for (var i = 0; i < n; i++)
        {
            var t = (double)i / Synth.Rate;
            var env = t < attack ? t / attack : 1.0;
            if (t > dur) env *= Math.Exp(-(t - dur) / release);
            if (t > dur && env < 1e-4) break;
            // The cutoff is refreshed every 32 samples, which is cheaper than on each one; i = 0
            // is included, so both filters are set before their first sample.
            if ((i & 31) == 0)
            {
                var fc = cutoff + cutoffEnv * Math.Exp(-t / cutoffTau);
                lpL.SetLowPass(fc, 0.9);
                lpR.SetLowPass(fc, 0.9);
            }
            double l = 0, r = 0;
            for (var v = 0; v < voices; v++)
            {
                phases[v] += rates[v];
                if (phases[v] >= 1) phases[v] -= 1;
                var s = Synth.Saw(phases[v], rates[v]);
                // Spread the detuned voices across the field.
                var side = voices == 1 ? 0 : v / (double)(voices - 1) * 2 - 1;
                l += s * (1 - 0.5 * side);
                r += s * (1 + 0.5 * side);
            }
            var g = env * amp / voices * (gain?.Invoke(s0 + i) ?? 1);
            var a = (pan + 1) * Math.PI / 4;
            var idx = s0 + i;
            // Unlike Put, this tests only the upper end, so start must not be negative.
            if (2 * idx + 1 >= st.Length) break;
            // The square root of 2 cancels the centre pan gain of 0.707, so a centred note keeps
            // its full level on both sides.
            st[2 * idx] += (float)(lpL.Process(l) * g * Math.Cos(a) * Math.Sqrt(2));
            st[2 * idx + 1] += (float)(lpR.Process(r) * g * Math.Sin(a) * Math.Sqrt(2));
        }
    }

    /// <summary>Round bass: sine with a little triangle, short attack.</summary>
    public static void SoftBass(float[] st, double start, double hz, double dur, double amp)
    {
        var s0 = (int)Math.Round(start * Synth.Rate);
        var n = (int)((dur + 0.2) * Synth.Rate);
        double ph = 0;
        for (var i = 0; i < n; i++)
        {
            var t = (double)i / Synth.Rate;
            // The release begins at exp(-dur / 1.5), the level the held part has reached, so the
            // two parts join without a click.
            var env = Math.Min(1, t / 0.01) * (t < dur ? Math.Exp(-t / 1.5) : Math.Exp(-dur / 1.5) * Math.Exp(-(t - dur) / 0.03));
            ph += 2 * Math.PI * hz / Synth.Rate;
            var tri = 2 / Math.PI * Math.Asin(Math.Sin(ph));
            Put(st, s0 + i, (0.8 * Math.Sin(ph) + 0.25 * tri) * env * amp, 0);
        }
    }

    public static void Kick(float[] st, double start, double amp)
    {
        var s0 = (int)Math.Round(start * Synth.Rate);
        var n = (int)(0.35 * Synth.Rate);
        double ph = 0;
        for (var i = 0; i < n; i++)
        {
            var t = (double)i / Synth.Rate;
            // The pitch falls from 158 Hz towards 48 Hz with a 30 ms time constant, which makes
            // the thump.
            var f = 48 + 110 * Math.Exp(-t / 0.03);
            ph += 2 * Math.PI * f / Synth.Rate;
            // The last 50 ms fade linearly, so the hit reaches zero at its 0.35 s end.
            var env = Synth.Ramp(i, 20) * Math.Exp(-t / 0.12) * (t > 0.3 ? 1 - (t - 0.3) / 0.05 : 1);
            var click = Math.Exp(-t / 0.002) * 0.3;
            Put(st, s0 + i, (Math.Sin(ph) + click * Math.Sin(ph * 7)) * env * amp, 0);
        }
    }

    /// <summary>
    /// Mixes filtered noise with a short tone gliding from 245 towards 185 Hz. tau sets only the
    /// noise decay; the tone fades with its own 40 ms constant.
    /// </summary>
    public static void Snare(float[] st, double start, double amp, Rng rng, double tau = 0.09)
    {
        var s0 = (int)Math.Round(start * Synth.Rate);
        var n = (int)(0.3 * Synth.Rate);
        var hp = Biquad.HighPass(1200, 0.7);
        var bp = Biquad.BandPass(3500, 0.8);
        double ph = 0;
        for (var i = 0; i < n; i++)
        {
            var t = (double)i / Synth.Rate;
            ph += 2 * Math.PI * (185 + 60 * Math.Exp(-t / 0.01)) / Synth.Rate;
            var noise = bp.Process(hp.Process(rng.Noise())) * 2.2 * Math.Exp(-t / tau);
            var tone = Math.Sin(ph) * 0.6 * Math.Exp(-t / 0.04);
            var v = (noise + tone) * amp * Synth.Ramp(i, 20) * (t > 0.25 ? 1 - (t - 0.25) / 0.05 : 1);
            Put(st, s0 + i, v, 0.05);
        }
    }

    public static void Hat(float[] st, double start, double amp, Rng rng, double tau = 0.025, double pan = 0.25)
    {
        var s0 = (int)Math.Round(start * Synth.Rate);
        // The length is eight time constants, at most 0.4 s: tau 0.015 gives 0.12 s, while 0.45 is
        // capped. The linear factor in env falls to zero at n, so a capped hit ends without a
        // click.
        var n = (int)(Math.Min(0.4, tau * 8) * Synth.Rate);
        var hp = Biquad.HighPass(7500, 0.8);
        for (var i = 0; i < n; i++)
        {
            var t = (double)i / Synth.Rate;
            var env = Synth.Ramp(i, 10) * Math.Exp(-t / tau) * (1 - (double)i / n);
            Put(st, s0 + i, hp.Process(rng.Noise()) * env * amp, pan);
        }
    }

    /// <summary>A soft shaker / brushed noise, for the calm theme.</summary>
    public static void Shaker(float[] st, double start, double amp, Rng rng, double pan)
    {
        var s0 = (int)Math.Round(start * Synth.Rate);
        var n = (int)(0.09 * Synth.Rate);
        var bp = Biquad.BandPass(6000, 1.2);
        for (var i = 0; i < n; i++)
        {
            var t = (double)i / Synth.Rate;
            // The half sine starts and ends at zero over the 90 ms, and the decay pulls its peak
            // towards the start.
            var env = Math.Sin(Math.PI * Math.Min(1, t / 0.09)) * Math.Exp(-t / 0.03);
            Put(st, s0 + i, bp.Process(rng.Noise()) * env * amp, pan);
        }
    }
}
