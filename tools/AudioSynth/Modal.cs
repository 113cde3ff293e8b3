namespace Koseki.AudioSynth;

/// <summary>One decaying sine partial of a struck body.</summary>
public readonly record struct Partial(double Ratio, double Amp, double Tau);

/// <summary>A pickaxe strike: struck-body partials, a filtered noise transient and an optional low thud.</summary>
public sealed record Strike(
    string Name, ulong Seed, double Fundamental, Partial[] Partials, double Length,
    double NoiseAmp, double NoiseFreq, double NoiseQ, double NoiseTau,
    double ThudAmp = 0, double ThudFreq = 90, double PitchDrop = 0, double Brightness = 1, double PickRing = 0.18)
{
    public float[] Render()
    {
        var rng = new Rng(Seed);
        var n = (int)(Length * Synth.Rate);
        var buf = new float[n];

        // Small per-partial detune and phase so no two partials beat in lockstep.
        foreach (var p in Partials)
        {
            var f = Fundamental * p.Ratio * (1 + rng.Range(-0.004, 0.004));
            var phase = rng.Unit() * 2 * Math.PI;
            // Higher partials die faster; brightness scales how loud they start.
            var amp = p.Amp * Math.Pow(Brightness, Math.Log2(Math.Max(1, p.Ratio)));
            for (var i = 0; i < n; i++)
            {
                var t = (double)i / Synth.Rate;
                var drop = 1 - PitchDrop * (1 - Math.Exp(-t / 0.03));
                phase += 2 * Math.PI * f * drop / Synth.Rate;
                buf[i] += (float)(amp * Math.Sin(phase) * Synth.Strike(t, 0.0008, p.Tau));
            }
        }

        // The contact: noise through a band-pass, very short.
        var bp = Biquad.BandPass(NoiseFreq, NoiseQ);
        var bp2 = Biquad.BandPass(NoiseFreq, NoiseQ);
        for (var i = 0; i < n; i++)
        {
            var t = (double)i / Synth.Rate;
            var env = Synth.Strike(t, 0.0005, NoiseTau);
            if (env < 1e-5 && t > 0.01) break;
            buf[i] += (float)(NoiseAmp * bp2.Process(bp.Process(rng.Noise())) * env * 3);
        }

        // The pick's own steel head rings briefly on every blow, the "chink" common to all materials.
        if (PickRing > 0)
        {
            var head = 3150 * (1 + rng.Range(-0.05, 0.05));
            double[] ratios = [1, 2.756];
            foreach (var r in ratios)
            {
                double ph = rng.Unit() * 2 * Math.PI;
                for (var i = 0; i < n; i++)
                {
                    var t = (double)i / Synth.Rate;
                    var env = Synth.Strike(t, 0.0006, r == 1 ? 0.035 : 0.015);
                    if (env < 1e-5 && t > 0.01) break;
                    ph += 2 * Math.PI * head * r / Synth.Rate;
                    buf[i] += (float)(PickRing * (r == 1 ? 1 : 0.4) * Math.Sin(ph) * env);
                }
            }
        }

        if (ThudAmp > 0)
        {
            double ph = 0;
            for (var i = 0; i < n; i++)
            {
                var t = (double)i / Synth.Rate;
                var f = ThudFreq * (1 + 1.5 * Math.Exp(-t / 0.008));
                ph += 2 * Math.PI * f / Synth.Rate;
                buf[i] += (float)(ThudAmp * Math.Sin(ph) * Synth.Strike(t, 0.001, 0.025));
            }
        }

        Synth.RemoveDc(buf, 1);
        // A long cosine fade over the last 40 % lets ringing bodies die away instead of being cut.
        Synth.FadeEdges(buf, 44, (int)(n * 0.4));
        // Even out loudness across materials: a common RMS, the peak kept under -1 dBFS.
        Synth.Level(buf, rmsDb: -17, peakDb: -1);
        return buf;
    }
}
