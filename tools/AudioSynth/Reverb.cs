/*
 * Produces a stereo reverb tail one sample at a time. Process folds both inputs to mono and feeds
 * two Side objects whose delay lines differ by StereoSpread samples, which makes the two outputs
 * differ. A Side sums its combs in parallel, then sends the sum through the all-passes in series.
 * The delay lines keep their contents between calls, so samples must arrive in time order and
 * separate signals need separate instances.
 */
namespace Koseki.AudioSynth;

/// <summary>A small Schroeder/Freeverb-style room: parallel damped combs into series all-passes, per side.</summary>
public sealed class Reverb
{
    private static readonly int[] CombLengths = [1116, 1188, 1277, 1356, 1422, 1491, 1557, 1617];
    private static readonly int[] AllpassLengths = [556, 441, 341, 225];
    private const int StereoSpread = 23;

    private readonly Side _left, _right;

    public Reverb(double roomSize = 0.84, double damping = 0.3)
    {
        _left = new Side(0, roomSize, damping);
        _right = new Side(StereoSpread, roomSize, damping);
    }

    /// <summary>Wet output of one sample for each side.</summary>
    public (double L, double R) Process(double inL, double inR)
    {
        // Eight feedback combs add up, so the input is scaled down: at room size 0.84 a steady
        // input grows 8 / (1 - 0.84) = 50 times, and 0.015 brings that to 0.75.
        var x = (inL + inR) * 0.015;
        return (_left.Process(x), _right.Process(x));
    }

    private sealed class Side
    {
        private readonly double[][] _comb;
        private readonly int[] _ci;
        private readonly double[] _store;
        private readonly double[][] _ap;
        private readonly int[] _ai;
        private readonly double _feedback, _damp;

        public Side(int spread, double room, double damp)
        {
            _comb = CombLengths.Select(l => new double[l + spread]).ToArray();
            _ci = new int[_comb.Length];
            _store = new double[_comb.Length];
            _ap = AllpassLengths.Select(l => new double[l + spread]).ToArray();
            _ai = new int[_ap.Length];
            _feedback = room;
            _damp = damp;
        }

        public double Process(double x)
        {
            double o = 0;
            for (var c = 0; c < _comb.Length; c++)
            {
                var line = _comb[c];
                var y = line[_ci[c]];
                // A low-pass inside the feedback path: more damping makes high frequencies fade
                // sooner. The feedback must stay below 1 or the tail grows.
                _store[c] = y * (1 - _damp) + _store[c] * _damp;
                line[_ci[c]] = x + _store[c] * _feedback;
                if (++_ci[c] == line.Length) _ci[c] = 0;
                o += y;
            }
            for (var a = 0; a < _ap.Length; a++)
            {
                var line = _ap[a];
                var b = line[_ai[a]];
                line[_ai[a]] = o + b * 0.5;
                o = b - o;
                if (++_ai[a] == line.Length) _ai[a] = 0;
            }
            return o;
        }
    }
}
