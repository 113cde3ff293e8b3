namespace Koseki.AudioSynth;

/// <summary>The interface and reward sounds: the click, the ping, the finds, the purchase chime, the win.</summary>
public static class Effects
{
    private static double N(double midi) => Synth.MidiToHz(midi);

    public static IEnumerable<(string Name, float[] Samples, int Channels)> All()
    {
        yield return ("se13", Click(), 1);
        yield return ("ping", Jingle(0.6, 0.18, st =>
        {
            // "Pi-ping": two quick rising bell tones, a rare point is ready.
            Voices.Bell(st, 0.000, N(91), 0.05, 0.5, -0.2, ratio: 2.0, index: 1.2, tau: 0.12, indexTau: 0.05);
            Voices.Bell(st, 0.075, N(98), 0.30, 0.6, 0.2, ratio: 2.0, index: 1.4, tau: 0.22, indexTau: 0.06);
        }), 2);
        yield return ("get", Jingle(0.75, 0.22, st =>
        {
            // A material: a bright rising triad.
            double[] notes = [84, 88, 91, 96];
            for (var i = 0; i < notes.Length; i++)
                Voices.Bell(st, i * 0.055, N(notes[i]), 0.12, 0.45, -0.3 + 0.2 * i, ratio: 3.0, index: 1.0, tau: 0.18, indexTau: 0.05);
        }), 2);
        yield return ("detect", Jingle(1.6, 0.35, st =>
        {
            // A crystal: a glittering pentatonic run over a soft chord.
            double[] run = [86, 88, 91, 93, 96, 98, 100, 103];
            for (var i = 0; i < run.Length; i++)
                Voices.Bell(st, i * 0.045, N(run[i]), 0.1, 0.32, i % 2 == 0 ? -0.5 : 0.5, ratio: 3.5, index: 1.6, tau: 0.25, indexTau: 0.04);
            foreach (var m in new double[] { 72, 76, 79, 84 })
                Voices.Bell(st, 0.36, N(m), 0.6, 0.16, 0, ratio: 1.0, index: 0.8, tau: 0.55, indexTau: 0.3, attack: 0.01);
        }), 2);
        yield return ("purchase", Jingle(0.9, 0.2, st =>
        {
            // The coin: a short B then a held E, with a metallic shimmer partial.
            Voices.Bell(st, 0.00, N(83), 0.07, 0.5, -0.1, ratio: 5.0, index: 0.9, tau: 0.08, indexTau: 0.03);
            Voices.Bell(st, 0.08, N(88), 0.45, 0.55, 0.1, ratio: 5.0, index: 1.1, tau: 0.3, indexTau: 0.08);
            Voices.Bell(st, 0.08, N(100), 0.3, 0.12, 0.3, ratio: 2.0, index: 0.5, tau: 0.2, indexTau: 0.05);
        }), 2);
        yield return ("win", Jingle(1.8, 0.3, st =>
        {
            // A little fanfare: an arpeggio up to a held major chord.
            double[] arp = [72, 76, 79, 84];
            for (var i = 0; i < arp.Length; i++)
                Voices.Bell(st, i * 0.09, N(arp[i]), 0.1, 0.4, -0.3 + 0.2 * i, ratio: 1.0, index: 1.5, tau: 0.2, indexTau: 0.08);
            foreach (var m in new double[] { 72, 76, 79, 84, 88 })
                Voices.Bell(st, 0.38, N(m), 0.8, 0.2, (m - 80) / 16, ratio: 1.0, index: 1.2, tau: 0.6, indexTau: 0.25);
            Voices.Bell(st, 0.38, N(96), 0.6, 0.15, 0, ratio: 3.5, index: 1.0, tau: 0.4, indexTau: 0.06);
        }), 2);
    }

    /// <summary>A soft UI click: a tiny damped wooden tick, low-passed so it never stabs.</summary>
    private static float[] Click()
    {
        var n = (int)(0.06 * Synth.Rate);
        var buf = new float[n];
        var rng = new Rng(13);
        var lp = Biquad.LowPass(5000, 0.7);
        var bp = Biquad.BandPass(2600, 2.0);
        double p1 = 0, p2 = 0;
        for (var i = 0; i < n; i++)
        {
            var t = (double)i / Synth.Rate;
            p1 += 2 * Math.PI * 1850 / Synth.Rate;
            p2 += 2 * Math.PI * 620 / Synth.Rate;
            var body = Math.Sin(p1) * Synth.Strike(t, 0.0008, 0.006) + 0.6 * Math.Sin(p2) * Synth.Strike(t, 0.001, 0.012);
            var tick = bp.Process(rng.Noise()) * Synth.Strike(t, 0.0004, 0.002) * 2;
            buf[i] = (float)lp.Process(body + tick);
        }
        Synth.RemoveDc(buf, 1);
        Synth.FadeEdges(buf, 22, (int)(0.02 * Synth.Rate));
        Synth.Normalize(buf, 0.5); // softer than the rewards
        return buf;
    }

    private static float[] Jingle(double seconds, double reverbMix, Action<float[]> notes)
    {
        var st = new float[(int)(seconds * Synth.Rate) * 2];
        notes(st);
        var rv = new Reverb(0.78, 0.35);
        for (var i = 0; i < st.Length; i += 2)
        {
            var (l, r) = rv.Process(st[i], st[i + 1]);
            // The room's own output is quiet; 3 is its customary wet scale.
            st[i] += (float)(l * reverbMix * 3);
            st[i + 1] += (float)(r * reverbMix * 3);
        }
        Synth.RemoveDc(st, 2);
        FadeStereo(st, 44, (int)(0.12 * Synth.Rate));
        Synth.Normalize(st, 0.7);
        return st;
    }

    public static void FadeStereo(float[] st, int inFrames, int outFrames)
    {
        var frames = st.Length / 2;
        for (var i = 0; i < inFrames && i < frames; i++)
        {
            var g = (float)Synth.Ramp(i, inFrames);
            st[2 * i] *= g; st[2 * i + 1] *= g;
        }
        for (var i = 0; i < outFrames && i < frames; i++)
        {
            var g = (float)Synth.Ramp(i, outFrames);
            var k = frames - 1 - i;
            st[2 * k] *= g; st[2 * k + 1] *= g;
        }
    }
}
