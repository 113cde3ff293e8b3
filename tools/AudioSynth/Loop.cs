namespace Koseki.AudioSynth;

/// <summary>
/// A seamless music loop. Everything is rendered into the loop plus a tail; the tail (ringing notes,
/// delay and reverb) is then added onto the start, which is exactly what the start sounds like when
/// the loop plays again, so the last sample runs straight into the first.
/// </summary>
public sealed class Loop
{
    public const double TailSeconds = 6.0;
    public double Bpm { get; }
    public int Bars { get; }
    public int SamplesPerStep { get; }     // one 16th note, a whole number of samples
    /// <summary>How many times the bars are rendered in a row; more than 1 only to verify the seam.</summary>
    public int Repeats { get; }
    public int LoopFrames => SamplesPerStep * 16 * Bars;
    public int TotalFrames => LoopFrames * Repeats + (int)(TailSeconds * Synth.Rate);
    public int RenderedBars => Bars * Repeats;
    public double Beat => 60.0 / Bpm;

    public Loop(double bpm, int bars, int repeats = 1)
    {
        Bpm = bpm;
        Bars = bars;
        Repeats = repeats;
        var step = Synth.Rate * 60.0 / bpm / 4;
        if (Math.Abs(step - Math.Round(step)) > 1e-9) throw new ArgumentException("tempo must give whole-sample 16ths", nameof(bpm));
        SamplesPerStep = (int)Math.Round(step);
    }

    /// <summary>Seconds at a bar and beat (beats may be fractional).</summary>
    public double At(int bar, double beat) => (bar * 4 + beat) * SamplesPerStep * 4 / (double)Synth.Rate;

    public float[] NewBus() => new float[TotalFrames * 2];

    /// <summary>Adds <paramref name="src"/> × gain into <paramref name="dst"/>.</summary>
    public static void Mix(float[] dst, float[] src, double gain)
    {
        for (var i = 0; i < dst.Length; i++) dst[i] += (float)(src[i] * gain);
    }

    public static void ApplyReverb(float[] dst, float[] send, double roomSize, double damping, double wet)
    {
        var rv = new Reverb(roomSize, damping);
        for (var i = 0; i < send.Length; i += 2)
        {
            var (l, r) = rv.Process(send[i], send[i + 1]);
            dst[i] += (float)(l * wet);
            dst[i + 1] += (float)(r * wet);
        }
    }

    /// <summary>Ping-pong echo with a darkening feedback path; returns the wet signal only.</summary>
    public static float[] PingPong(float[] src, int delayFrames, double feedback, double damp = 0.3)
    {
        var wet = new float[src.Length];
        var frames = src.Length / 2;
        double lpL = 0, lpR = 0;
        for (var i = delayFrames; i < frames; i++)
        {
            var j = i - delayFrames;
            // Left echoes feed the right and back, so repeats bounce across the field.
            var inL = 0.5 * (src[2 * j] + src[2 * j + 1]) + wet[2 * j + 1] * feedback;
            var inR = wet[2 * j] * feedback;
            lpL += (inL - lpL) * (1 - damp);
            lpR += (inR - lpR) * (1 - damp);
            wet[2 * i] = (float)lpL;
            wet[2 * i + 1] = (float)lpR;
        }
        return wet;
    }

    /// <summary>The loop with everything past its end added back onto its start.</summary>
    public float[] Fold(float[] master)
    {
        var outBuf = new float[LoopFrames * 2];
        Array.Copy(master, outBuf, outBuf.Length);
        var tail = master.Length - outBuf.Length;
        for (var i = 0; i < tail; i++) outBuf[i % outBuf.Length] += master[outBuf.Length + i];
        return outBuf;
    }

    /// <summary>Folds the tail onto the start, then soft-limits and levels the loop.</summary>
    public float[] Finish(float[] master, double drive, double peak)
    {
        var outBuf = Fold(master);

        Synth.RemoveDc(outBuf, 2);
        Synth.Normalize(outBuf, 1.0);
        var norm = Math.Tanh(drive);
        for (var i = 0; i < outBuf.Length; i++) outBuf[i] = (float)(Math.Tanh(outBuf[i] * drive) / norm);
        Synth.Normalize(outBuf, peak);
        return outBuf;
    }
}

/// <summary>A chord as a root note and its tones above it.</summary>
public readonly record struct Chord(int Root, int[] Tones)
{
    public static Chord Major(int root) => new(root, [0, 4, 7]);
    public static Chord Minor(int root) => new(root, [0, 3, 7]);
    public int Tone(int index) => Root + Tones[index % Tones.Length] + 12 * (index / Tones.Length);
}

/// <summary>A melody note: start beat within the bar, MIDI note, length in beats.</summary>
public readonly record struct Note(double Beat, int Midi, double Beats);
