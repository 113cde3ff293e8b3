/*
 * Checks audio in two ways. Check.Run decodes each WAV file with Read, measures it with Rms,
 * Centroid and Db, prints a report and turns the failure count into an exit code. SeamCheck.Verify
 * needs no files: it renders a loop once and twice through the caller's delegates and compares the
 * samples.
 */
using System.Numerics;

namespace Koseki.AudioSynth;

/// <summary>
/// Measures rendered clips, since nobody can listen in a build: peak, RMS, DC, the first and last
/// samples, brightness, and for loops the seam (the step from the last sample to the first against
/// the loop's ordinary sample-to-sample steps) and the level on both sides of it.
/// </summary>
public static class Check
{
    /// <summary>
    /// Returns 0 when all checks pass and 1 otherwise. A clip can add two failures: one from its
    /// loop or edge test, one from clipping or DC.
    /// </summary>
    public static int Run(string dir)
    {
        var failures = 0;
        foreach (var path in Directory.EnumerateFiles(dir, "*.wav", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var (data, ch) = Read(path);
            var frames = data.Length / ch;
            var mono = new double[frames];
            for (var i = 0; i < frames; i++)
                for (var c = 0; c < ch; c++) mono[i] += data[i * ch + c] / ch;

            var peak = data.Max(Math.Abs);
            var rms = Math.Sqrt(data.Average(v => v * v));
            var dc = mono.Average();
            // Read divides by 32768, so 0.999 catches sample values of 32736 and beyond.
            var clipped = data.Count(v => Math.Abs(v) >= 0.999);
            var name = Path.GetRelativePath(dir, path);
            var line = $"{name,-20} {frames / (double)Synth.Rate,6:0.000}s peak {Db(peak),6:0.0} dB  rms {Db(rms),6:0.0} dB  dc {dc,8:0.00000}  " +
                       $"clip {clipped}  centroid {Centroid(mono),5:0} Hz";
            // The name is relative to dir and case matters, so the prefix has to open the whole
            // relative path for the loop tests to apply.
            var loop = name.StartsWith("BGM", StringComparison.Ordinal);
            if (loop)
            {
                // The seam must look like any other step of the signal.
                double maxStep = 0, sumStep = 0;
                for (var i = 1; i < frames; i++)
                    for (var c = 0; c < ch; c++)
                    {
                        var d = Math.Abs(data[i * ch + c] - data[(i - 1) * ch + c]);
                        maxStep = Math.Max(maxStep, d);
                        sumStep += d;
                    }
                double seam = 0;
                // Steps compare the same channel in neighbouring frames; here the neighbours are
                // the first and last frames, and the worst channel counts.
                for (var c = 0; c < ch; c++) seam = Math.Max(seam, Math.Abs(data[c] - data[(frames - 1) * ch + c]));
                var w = 2 * Synth.Rate;
                var head = Rms(mono, 0, w);
                var tail = Rms(mono, frames - w, frames);
                line += $"\n{"",20} seam step {seam:0.0000} (mean step {sumStep / (frames * ch):0.0000}, max {maxStep:0.0000})  " +
                        $"level last/first 2 s {Db(tail):0.0}/{Db(head):0.0} dB";
                // Three conditions share one failure: a jump larger than any inside the loop, ends
                // that differ by more than 6 dB (about a factor of two), or a length under 30
                // seconds.
                if (seam > maxStep || Math.Abs(Db(tail) - Db(head)) > 6 || frames < 30 * Synth.Rate) failures++;
            }
            else
            {
                // A one-shot has to start and end near silence or it clicks; 0.001 is about 33
                // steps of 16-bit audio.
                var edge = Math.Max(Math.Abs(mono[0]), Math.Abs(mono[^1]));
                line += $"  edges {edge:0.00000}";
                if (edge > 0.001) failures++;
            }
            if (clipped > 0 || Math.Abs(dc) > 0.002) failures++;
            Console.WriteLine(line);
        }
        Console.WriteLine(failures == 0 ? "all clips pass" : $"{failures} problem(s)");
        return failures == 0 ? 0 : 1;
    }

    /// <summary>
    /// The floor keeps silence finite at -180 dB; 0.5 gives about -6.0.
    /// </summary>
    private static double Db(double v) => 20 * Math.Log10(Math.Max(v, 1e-9));

    /// <summary>
    /// The end index is exclusive, and an empty range gives 0.
    /// </summary>
    private static double Rms(double[] x, int from, int to)
    {
        double s = 0;
        for (var i = from; i < to; i++) s += x[i] * x[i];
        return Math.Sqrt(s / Math.Max(1, to - from));
    }

    /// <summary>Mean spectral centroid over 4096-sample windows, a brightness figure.</summary>
    private static double Centroid(double[] x)
    {
        // Has to stay a power of two, because Fft halves it repeatedly.
        const int n = 4096;
        double num = 0, den = 0;
        var buf = new Complex[n];
        // Windows do not overlap. A clip shorter than n still gets one, padded with zeros, while a
        // longer clip's remainder is left out: 10,000 samples give two windows and skip the last
        // 1,808.
        for (var start = 0; start < Math.Max(1, x.Length - n + 1); start += n)
        {
            for (var i = 0; i < n; i++)
            {
                var v = start + i < x.Length ? x[start + i] : 0;
                // The Hann window fades both ends, so the cut edges do not smear energy into high
                // bins and raise the figure.
                buf[i] = v * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / n));
            }
            Fft(buf);
            // Bin 0 is DC and the upper half mirrors the lower for real input, so both are
            // skipped.
            for (var k = 1; k < n / 2; k++)
            {
                var m = buf[k].Magnitude;
                // Each bin is 44100 / 4096, about 10.8 Hz, wide. Sums run over all windows before
                // the division, so loud passages weigh more.
                num += m * k * Synth.Rate / (double)n;
                den += m;
            }
        }
        return den > 0 ? num / den : 0;
    }

    /// <summary>
    /// In-place radix-2 transform, without scaling; the length must be a power of two.
    /// </summary>
    private static void Fft(Complex[] a)
    {
        var n = a.Length;
        // j tracks i with its bits reversed. For n = 8, i = 1 swaps with 4, and i < j stops the
        // pair from being swapped back at i = 4.
        for (int i = 1, j = 0; i < n; i++)
        {
            var bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) (a[i], a[j]) = (a[j], a[i]);
        }
        // Merges pairs of half-length transforms, doubling len until it spans the array; this
        // relies on the reordering above.
        for (var len = 2; len <= n; len <<= 1)
        {
            var w = Complex.FromPolarCoordinates(1, -2 * Math.PI / len);
            for (var i = 0; i < n; i += len)
            {
                var wn = Complex.One;
                for (var j = 0; j < len / 2; j++)
                {
                    var u = a[i + j];
                    var v = a[i + j + len / 2] * wn;
                    a[i + j] = u + v;
                    a[i + j + len / 2] = u - v;
                    wn *= w;
                }
            }
        }
    }

    private static (double[] Data, int Channels) Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        // Offset 22 holds the channel count when the format chunk comes first; samples are read as
        // 16-bit.
        int ch = BitConverter.ToInt16(bytes, 22);
        // Skips the 12-byte RIFF header, then walks the chunks by their sizes until it meets the
        // data.
        var pos = 12;
        while (pos + 8 <= bytes.Length)
        {
            var id = System.Text.Encoding.ASCII.GetString(bytes, pos, 4);
            var size = BitConverter.ToInt32(bytes, pos + 4);
            if (id == "data")
            {
                var d = new double[size / 2];
                for (var i = 0; i < d.Length; i++) d[i] = BitConverter.ToInt16(bytes, pos + 8 + 2 * i) / 32768.0;
                return (d, ch);
            }
            pos += 8 + size;
        }
        throw new InvalidDataException($"{path}: no data chunk");
    }
}

/// <summary>
/// Proves a loop seamless: the folded single loop must equal the second pass of a straight
/// render of two loops in a row, where the first pass's tail rings on as it does in playback.
/// </summary>
public static class SeamCheck
{
    /// <summary>
    /// Both delegates must be repeatable: any difference between two renders of the same bar would
    /// count as a seam error.
    /// </summary>
    public static bool Verify(string name, Func<int, Loop> layout, Func<Loop, float[]> mix)
    {
        var one = layout(1);
        var folded = one.Fold(mix(one));
        var two = layout(2);
        var straight = mix(two);
        double peak = 0, diff = 0;
        var at = 0;
        for (var i = 0; i < folded.Length; i++)
        {
            peak = Math.Max(peak, Math.Abs(folded[i]));
            // The index skips the first pass, which starts from silence and lacks the ringing that
            // Fold adds.
            var d = Math.Abs(folded[i] - straight[folded.Length + i]);
            if (d > diff) { diff = d; at = i; }
        }
        var rel = diff / peak;
        // Samples are interleaved stereo, so at / 2 is the frame.
        Console.WriteLine($"{name}: folded loop vs continuous playback, max difference {20 * Math.Log10(Math.Max(rel, 1e-12)):0.0} dB below peak (at {at / 2 / (double)Synth.Rate:0.000} s)");
        // A ratio of 1e-3 is 60 dB below the peak.
        return rel < 1e-3;
    }
}
