/*
 * Synthesizes a twenty-bar stereo dance loop by adding notes into separate buses, then mixing them
 * with echoes and reverb. Render gets a Loop from Layout, passes it to Mix and hands the result to
 * Loop.Finish. For each rendered bar Mix wraps the index into the loop, takes the harmony from
 * Cycle by bar % 4 and the tune from LeadFor, and places the notes on a grid of sixteenths. Noise
 * streams are keyed by the wrapped bar, so repeated passes draw the same noise.
 */
namespace Koseki.AudioSynth;

/// <summary>"bgm2": the trance frenzy. A minor, 150 BPM, 20 bars of Am–F–C–G: four-on-the-floor, rolling bass, supersaw arpeggio and lead.</summary>
public static class TranceTheme
{
    private static readonly Chord[] Cycle = [Chord.Minor(57), Chord.Major(53), Chord.Major(60), Chord.Major(55)];

    private static readonly Note[][] LeadA =
    [
        [new(0, 76, 1), new(1, 76, .5), new(1.5, 77, .5), new(2, 76, 1), new(3, 72, 1)],
        [new(0, 72, 1.5), new(1.5, 74, .5), new(2, 76, 1), new(3, 77, 1)],
        [new(0, 79, 1.5), new(1.5, 76, .5), new(2, 72, 1), new(3, 76, 1)],
        [new(0, 74, 2), new(2, 71, 1), new(3, 74, 1)],
        [new(0, 81, 1), new(1, 79, .5), new(1.5, 77, .5), new(2, 76, 1), new(3, 72, 1)],
        [new(0, 77, 1.5), new(1.5, 76, .5), new(2, 72, 1), new(3, 69, 1)],
        [new(0, 72, 1), new(1, 76, 1), new(2, 79, 1), new(3, 84, 1)],
        [new(0, 83, 2), new(2, 79, 1), new(3, 74, 1)],
    ];

    /// <summary>
    /// The index sets the start, half a beat apart, so eight pitches fill a four-beat bar; the
    /// third starts at beat 1.
    /// </summary>
    private static Note[] Eighths(params int[] notes) => notes.Select((m, i) => new Note(i * 0.5, m, 0.5)).ToArray();

    private static readonly Note[][] LeadB =
    [
        Eighths(81, 76, 72, 76, 81, 76, 84, 83),
        Eighths(81, 77, 72, 77, 81, 77, 84, 81),
        Eighths(79, 76, 72, 76, 79, 76, 84, 79),
        Eighths(79, 74, 71, 74, 79, 74, 83, 86),
        [new(0, 88, 2), new(2, 84, 1), new(3, 83, 1)],
        [new(0, 84, 2), new(2, 81, 1), new(3, 77, 1)],
        [new(0, 79, 1.5), new(1.5, 81, .5), new(2, 84, 1), new(3, 79, 1)],
        [new(0, 83, 3), new(3, 79, .5), new(3.5, 83, .5)],
    ];

    /// <summary>
    /// Bars 16 to 19 reuse LeadA rows 4 to 7. Bar 20 would index row 8, past the end, so the bar
    /// count in Layout and these ranges must change together.
    /// </summary>
    private static Note[] LeadFor(int bar) => bar switch
    {
        < 8 => LeadA[bar],
        < 16 => LeadB[bar - 8],
        _ => LeadA[bar - 16 + 4],
    };

    // Bass roots kept between E1 and D#2, so the line moves by small steps and never sinks to a rumble.
    private static int BassNote(Chord c)
    {
        // The range 28 to 39 spans twelve notes, so each pitch class has exactly one place in it:
        // the Cycle roots 57, 53, 60 and 55 become 33, 29, 36 and 31.
        var n = c.Root - 24;
        while (n < 28) n += 12;
        while (n >= 40) n -= 12;
        return n;
    }

    // The arpeggio's path through the chord, one index per 16th.
    private static readonly int[] Arp = [0, 2, 3, 4, 3, 2, 4, 5, 0, 2, 3, 4, 5, 4, 3, 2];

    public static Loop Layout(int repeats = 1) => new Loop(150, 20, repeats);

    /// <summary>The finished, folded and levelled loop.</summary>
    public static float[] Render()
    {
        var loop = Layout();
        return loop.Finish(Mix(loop), drive: 1.4, peak: 0.89);
    }

    /// <summary>The straight mix of the bars, tail included, before folding.</summary>
    public static float[] Mix(Loop loop)
    {
        var beat = loop.Beat;
        var step = beat / 4;
        const ulong seed = 2002;
        var drums = loop.NewBus();
        var bass = loop.NewBus();
        var arp = loop.NewBus();
        var pad = loop.NewBus();
        var lead = loop.NewBus();

        // The pad ducks under every kick, the pumping of the genre.
        var beatFrames = loop.SamplesPerStep * 4;
        // SuperSaw calls this for each frame with the position in the whole buffer, so the dips
        // line up with the kicks and not with the start of the note.
        double Duck(int frame)
        {
            // By whole frames, so every pass of the loop ducks on exactly the same samples.
            var x = frame % beatFrames / (double)Synth.Rate;
            // Full ducking is reached in 6 ms and then decays: the gain drops from 1 to 0.35 and
            // is back at about 0.98 when the 0.4 s beat ends.
            var d = x < 0.006 ? x / 0.006 : Math.Exp(-(x - 0.006) / 0.11);
            return 1 - 0.65 * d;
        }

        for (var abs = 0; abs < loop.RenderedBars; abs++)
        {
            var bar = abs % loop.Bars;
            var c = Cycle[bar % 4];
            for (var b = 0; b < 4; b++)
            {
                Voices.Kick(drums, loop.At(abs, b), 0.95);
                Voices.Hat(drums, loop.At(abs, b + 0.5), 0.2, Rng.At(seed + 0, bar, b + 0.5), tau: 0.06, pan: -0.2);
                Voices.Hat(drums, loop.At(abs, b + 0.25), 0.07, Rng.At(seed + 1, bar, b + 0.25), tau: 0.015, pan: 0.35);
                Voices.Hat(drums, loop.At(abs, b + 0.75), 0.08, Rng.At(seed + 2, bar, b + 0.75), tau: 0.015, pan: 0.35);
                if (b % 2 == 1) Voices.Snare(drums, loop.At(abs, b), 0.45, Rng.At(seed + 3, bar, b), tau: 0.12);

                // Rolling bass on the three 16ths after each kick.
                for (var s = 1; s < 4; s++)
                    Voices.SuperSaw(bass, loop.At(abs, b + s * 0.25), Synth.MidiToHz(BassNote(c) + (s == 3 && b == 3 ? 12 : 0)),
                        step * 0.8, 0.55, 0, attack: 0.002, release: 0.02, cutoff: 380, cutoffEnv: 1400, cutoffTau: 0.05, voices: 2, detune: 0.004);
            }
            // A crash at the head of each four-bar phrase.
            if (bar % 4 == 0) Voices.Hat(drums, loop.At(abs, 0), 0.16, Rng.At(seed + 4, bar, 0), tau: 0.45, pan: 0);

            // The filter sweep changes over the four-bar phrase: cutoffEnv is 2000, about 2849,
            // 3200 and about 2849 for bar % 4 from 0 to 3. Steps on the beat are louder, and odd
            // and even steps alternate sides.
            for (var s = 0; s < 16; s++)
                Voices.SuperSaw(arp, loop.At(abs, s * 0.25), Synth.MidiToHz(c.Tone(Arp[s]) + 12), step * 0.6,
                    s % 4 == 0 ? 0.3 : 0.22, s % 2 == 0 ? -0.3 : 0.3, attack: 0.002, release: 0.06,
                    cutoff: 900, cutoffEnv: 2000 + 1200 * Math.Sin(Math.PI * (bar % 4) / 4), cutoffTau: 0.06, voices: 3, detune: 0.01);

            for (var k = 0; k < 3; k++)
                Voices.SuperSaw(pad, loop.At(abs, 0), Synth.MidiToHz(c.Tone(k)), beat * 4, 0.16, 0,
                    attack: 0.05, release: 0.15, cutoff: 2200, voices: 5, detune: 0.014, gain: Duck);

            foreach (var n in LeadFor(bar))
                Voices.SuperSaw(lead, loop.At(abs, n.Beat), Synth.MidiToHz(n.Midi), n.Beats * beat * 0.9, 0.3, 0,
                    attack: 0.005, release: 0.08, cutoff: 1700, cutoffEnv: 1800, cutoffTau: 0.12, voices: 7, detune: 0.016);
        }

        var master = loop.NewBus();
        Loop.Mix(master, drums, 0.7);
        Loop.Mix(master, bass, 0.75);
        Loop.Mix(master, arp, 1.3);
        Loop.Mix(master, pad, 1.0);
        Loop.Mix(master, lead, 1.5);
        // Three steps are three sixteenths, a delay of 0.3 s at 150 BPM, so the first echo of a
        // note on the beat falls between beats.
        Loop.Mix(master, Loop.PingPong(arp, loop.SamplesPerStep * 3, 0.4, 0.35), 0.3);
        Loop.Mix(master, Loop.PingPong(lead, loop.SamplesPerStep * 3, 0.35, 0.3), 0.25);

        // The bass has no send, which keeps its low notes out of the reverb.
        var send = loop.NewBus();
        Loop.Mix(send, arp, 0.5);
        Loop.Mix(send, pad, 0.5);
        Loop.Mix(send, lead, 0.7);
        Loop.Mix(send, drums, 0.1);
        Loop.ApplyReverb(master, send, 0.82, 0.4, 0.9);

        return master;
    }
}
