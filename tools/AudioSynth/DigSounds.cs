namespace Koseki.AudioSynth;

/// <summary>The thirteen selectable dig sounds: rock, metal and crystal bodies of different size and hardness.</summary>
public static class DigSounds
{
    private static Partial[] P(params double[] v)
    {
        var r = new Partial[v.Length / 3];
        for (var i = 0; i < r.Length; i++) r[i] = new Partial(v[3 * i], v[3 * i + 1], v[3 * i + 2]);
        return r;
    }

    // Free-free bar modes, the classic metal-bar ratios.
    private static readonly double[] Bar = [1, 2.756, 5.404, 8.933];

    public static IReadOnlyList<Strike> All =>
    [
        // Plain stone: low, dull, mostly contact noise.
        new("SE_1", 101, 410, P(1, 1, .045, 1.47, .7, .03, 2.09, .5, .022, 2.56, .35, .015, 3.31, .2, .01),
            0.20, 0.9, 2400, 0.9, 0.012, ThudAmp: 0.5, ThudFreq: 110, Brightness: 0.8),
        // Iron: a ringing bar.
        new("SE_2", 102, 930, P(Bar[0], 1, .22, Bar[1], .6, .12, Bar[2], .35, .07, Bar[3], .18, .04),
            0.36, 0.55, 4200, 1.2, 0.006, Brightness: 0.9),
        // Quartz crystal: high, glassy, long.
        new("SE_3", 103, 1760, P(1, 1, .30, 2.32, .55, .2, 4.25, .35, .12, 6.63, .2, .07, 9.1, .1, .04),
            0.40, 0.35, 7000, 1.5, 0.004, Brightness: 1.0),
        // Soft earth: a thud with gravel.
        new("SE_4", 104, 190, P(1, 1, .03, 1.7, .5, .02, 2.9, .3, .012),
            0.14, 1.0, 1300, 0.7, 0.02, ThudAmp: 0.9, ThudFreq: 80, PitchDrop: 0.1, Brightness: 0.6, PickRing: 0.05),
        // Copper: warm, medium ring.
        new("SE_5", 105, 640, P(1, 1, .16, 2.1, .5, .1, 3.43, .35, .06, 4.92, .2, .035),
            0.30, 0.5, 3200, 1.0, 0.007, ThudAmp: 0.2, Brightness: 0.85),
        // Ice: bright and brittle, short.
        new("SE_6", 106, 2550, P(1, 1, .06, 1.83, .7, .045, 2.91, .5, .03, 4.07, .3, .02),
            0.18, 0.8, 8000, 1.1, 0.005, Brightness: 1.1),
        // Gold: soft, bell-like, nearly harmonic.
        new("SE_7", 107, 1046, P(1, 1, .26, 2.0, .45, .16, 3.01, .3, .1, 4.24, .15, .06),
            0.36, 0.4, 5000, 1.3, 0.005, Brightness: 0.9),
        // Cave wall: hollow, woody knock.
        new("SE_8", 108, 310, P(1, 1, .05, 2.29, .6, .03, 3.93, .25, .018),
            0.15, 0.7, 1800, 1.4, 0.01, ThudAmp: 0.35, ThudFreq: 140, Brightness: 0.7, PickRing: 0.1),
        // Steel spike: piercing, metallic.
        new("SE_9", 109, 1480, P(Bar[0], 1, .18, Bar[1], .7, .1, Bar[2], .45, .06, Bar[3], .25, .035),
            0.30, 0.6, 6000, 1.6, 0.004, Brightness: 1.05),
        // Granite: heavy, low, with a sub thump.
        new("SE_10", 110, 230, P(1, 1, .06, 1.61, .8, .045, 2.33, .55, .03, 3.72, .35, .02, 4.51, .2, .012),
            0.24, 0.9, 2000, 0.8, 0.015, ThudAmp: 0.8, ThudFreq: 70, PitchDrop: 0.05, Brightness: 0.75),
        // Glass chime: very high and airy.
        new("SE_11", 111, 3100, P(1, 1, .28, 2.41, .45, .16, 4.62, .25, .09),
            0.38, 0.3, 9000, 2.0, 0.003, Brightness: 1.0, PickRing: 0.08),
        // Diamond: hard sparkle with many upper modes.
        new("SE_12", 112, 2300, P(1, 1, .25, 1.51, .6, .2, 2.76, .5, .14, 3.98, .35, .1, 5.67, .25, .06, 7.9, .15, .04),
            0.40, 0.45, 10000, 1.8, 0.003, Brightness: 1.1),
        // The classic "kachin": a metal pick on hard rock.
        new("SE_Original", 113, 1320, P(Bar[0], 1, .14, Bar[1], .55, .08, Bar[2], .3, .045, 1.47, .45, .03),
            0.30, 0.85, 3600, 1.0, 0.009, ThudAmp: 0.35, ThudFreq: 120, Brightness: 0.95),
    ];
}
