/*
 * Synthesizes a twelve-bar stereo piece by adding notes into one bus per instrument and summing
 * the buses into a master. Render takes a Loop from Layout, has Mix build the bars and passes the
 * raw mix to Loop.Finish for folding and levelling. Mix walks RenderedBars but wraps the index
 * into Bars, so a bar past the end repeats the music of its counterpart at the start. That one
 * index reads both Chords and Melody, and Chords.Length sets the bar count, so the two tables must
 * stay equally long.
 */
namespace Koseki.AudioSynth;

/// <summary>"bgm3": the calm main theme. C major, 90 BPM, 12 bars: electric piano, pad, kalimba, ocarina melody, soft drums.</summary>
public static class MainTheme
{
    private static readonly Chord[] Chords =
    [
        Chord.Major(53), Chord.Major(55), Chord.Minor(52), Chord.Minor(57),
        Chord.Major(53), Chord.Major(55), Chord.Major(48), Chord.Major(48),
        Chord.Minor(50), Chord.Minor(52), Chord.Major(53), Chord.Major(55),
    ];

    /// <summary>
    /// Each note is a start beat within the bar, a MIDI pitch and a length in beats. Gaps are
    /// rests: the eighth row ends at beat 3.5, half a beat before the bar does.
    /// </summary>
    private static readonly Note[][] Melody =
    [
        [new(0, 72, 1.5), new(1.5, 74, .5), new(2, 76, 1), new(3, 77, 1)],
        [new(0, 79, 2), new(2, 77, .5), new(2.5, 76, .5), new(3, 74, 1)],
        [new(0, 76, 1.5), new(1.5, 74, .5), new(2, 71, 2)],
        [new(0, 72, 3), new(3, 71, .5), new(3.5, 72, .5)],
        [new(0, 74, 1.5), new(1.5, 72, .5), new(2, 69, 1), new(3, 72, 1)],
        [new(0, 74, 1), new(1, 76, 1), new(2, 79, 2)],
        [new(0, 84, 2), new(2, 83, .5), new(2.5, 81, .5), new(3, 79, 1)],
        [new(0, 76, 3.5)],
        [new(0, 77, 1), new(1, 76, .5), new(1.5, 74, .5), new(2, 72, 1), new(3, 74, 1)],
        [new(0, 76, 1.5), new(1.5, 79, .5), new(2, 76, 1), new(3, 74, 1)],
        [new(0, 72, 1), new(1, 74, 1), new(2, 77, 1), new(3, 81, 1)],
        [new(0, 79, 2.5), new(3, 74, .5), new(3.5, 71, .5)],
    ];

    public static Loop Layout(int repeats = 1) => new Loop(90, Chords.Length, repeats);

    /// <summary>The finished, folded and levelled loop.</summary>
    public static float[] Render()
    {
        var loop = Layout();
        return loop.Finish(Mix(loop), drive: 1.1, peak: 0.71);
    }

    /// <summary>The straight mix of the bars, tail included, before folding.</summary>
    public static float[] Mix(Loop loop)
    {
        var beat = loop.Beat;
        const ulong seed = 3003;
        var keys = loop.NewBus();
        var pad = loop.NewBus();
        var bass = loop.NewBus();
        var lead = loop.NewBus();
        var kal = loop.NewBus();
        var drums = loop.NewBus();

        for (var abs = 0; abs < loop.RenderedBars; abs++)
        {
            // The wrapped bar picks notes and noise seeds while abs sets the position in time, so
            // a bar played again gets the same notes and the same random streams.
            var bar = abs % loop.Bars;
            var c = Chords[bar];
            // Electric piano: voiced around middle C, on 1 and the "and" of 2.
            foreach (var b in new[] { 0.0, 1.5 })
                for (var k = 0; k < 3; k++)
                {
                    var m = c.Root + c.Tones[k] + 12;
                    while (m < 58) m += 12;
                    // The 6 ms step per note rolls the chord slightly, and the pans -0.35, 0 and
                    // 0.35 spread it.
                    Voices.Bell(keys, loop.At(abs, b) + k * 0.006, Synth.MidiToHz(m), b == 0 ? beat * 1.4 : beat * 2.4,
                        0.22, -0.35 + 0.35 * k, ratio: 1.0, index: 1.3, tau: 1.1, indexTau: 0.35, attack: 0.004);
                }

            // Pad: the whole bar, slow swell.
            for (var k = 0; k < 3; k++)
                Voices.SuperSaw(pad, loop.At(abs, 0), Synth.MidiToHz(c.Tone(k) + 12), beat * 4, 0.09, 0,
                    attack: 0.6, release: 0.5, cutoff: 1100, voices: 3, detune: 0.008);

            // Bass: root held, the fifth leading into the next bar.
            Voices.SoftBass(bass, loop.At(abs, 0), Synth.MidiToHz(c.Root - 12), beat * 2.8, 0.5);
            // Root - 12 + 7 gives Root - 5: for root 53 the bass holds 41, starts its release at
            // beat 2.8 and moves to 48 at beat 3.
            Voices.SoftBass(bass, loop.At(abs, 3), Synth.MidiToHz(c.Root - 5), beat * 0.9, 0.4);

            // Kalimba: quiet eighth-note broken chord, high up.
            int[] pattern = [0, 2, 4, 2, 3, 2, 4, 1];
            for (var e = 0; e < 8; e++)
                Voices.Bell(kal, loop.At(abs, e * 0.5), Synth.MidiToHz(c.Tone(pattern[e]) + 24), 0.08,
                    0.07 + (e % 2 == 0 ? 0.02 : 0), e % 2 == 0 ? 0.55 : -0.55, ratio: 3.5, index: 0.7, tau: 0.3, indexTau: 0.03);

            foreach (var n in Melody[bar])
                Voices.Ocarina(lead, loop.At(abs, n.Beat), Synth.MidiToHz(n.Midi), n.Beats * beat * 0.95, 0.26, 0.05);

            // Drums: soft kick on 1 and the "and" of 2, rim on 2 and 4, a shaker on the eighths.
            Voices.Kick(drums, loop.At(abs, 0), 0.55);
            // Beats count from zero, so 2.5 falls half a beat after the third beat.
            Voices.Kick(drums, loop.At(abs, 2.5), 0.4);
            Voices.Snare(drums, loop.At(abs, 1), 0.16, Rng.At(seed + 0, bar, 1), tau: 0.05);
            Voices.Snare(drums, loop.At(abs, 3), 0.18, Rng.At(seed + 1, bar, 3), tau: 0.05);
            // The offset of 0.02 beat puts the shaker about 13 ms behind the grid at 90 BPM.
            for (var e = 0; e < 8; e++)
                Voices.Shaker(drums, loop.At(abs, e * 0.5 + 0.02), e % 2 == 1 ? 0.22 : 0.13, Rng.At(seed + 2, bar, e * 0.5 + 0.02), 0.35);
        }

        var master = loop.NewBus();
        Loop.Mix(master, keys, 0.8);
        Loop.Mix(master, pad, 0.8);
        Loop.Mix(master, bass, 0.85);
        Loop.Mix(master, lead, 1.3);
        Loop.Mix(master, kal, 1.6);
        Loop.Mix(master, drums, 0.8);
        // Three steps are three quarters of a beat, a delay of 0.5 s at 90 BPM.
        Loop.Mix(master, Loop.PingPong(lead, loop.SamplesPerStep * 3, 0.3, 0.4), 0.18);

        // The bass is left out of the send, so it reaches the master without reverb.
        var send = loop.NewBus();
        Loop.Mix(send, keys, 0.6);
        Loop.Mix(send, pad, 0.6);
        Loop.Mix(send, lead, 0.9);
        Loop.Mix(send, kal, 0.8);
        Loop.Mix(send, drums, 0.2);
        Loop.ApplyReverb(master, send, 0.86, 0.35, 0.9);

        return master;
    }
}
