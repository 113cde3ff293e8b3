using System.Diagnostics;
using Koseki.AudioSynth;

// Renders every clip (or, with --check <dir>, measures them) of the game into <out>/SE and <out>/BGM. Fixed seeds: the output is the same on every run.
if (args.Length > 0 && args[0] == "--check")
{
    var seamOk = SeamCheck.Verify("bgm3", MainTheme.Layout, MainTheme.Mix) & SeamCheck.Verify("bgm2", TranceTheme.Layout, TranceTheme.Mix);
    return Check.Run(args.Length > 1 ? args[1] : "assets/Audio") | (seamOk ? 0 : 1);
}
var outDir = args.Length > 0 ? args[0] : "assets/Audio";
var se = Path.Combine(outDir, "SE");
var bgm = Path.Combine(outDir, "BGM");
var sw = Stopwatch.StartNew();

foreach (var s in DigSounds.All) Write(Path.Combine(se, s.Name + ".wav"), s.Render(), 1);
foreach (var (name, samples, ch) in Effects.All()) Write(Path.Combine(se, name + ".wav"), samples, ch);
Write(Path.Combine(bgm, "bgm3.wav"), MainTheme.Render(), 2);
Write(Path.Combine(bgm, "bgm2.wav"), TranceTheme.Render(), 2);
Console.WriteLine($"done in {sw.Elapsed.TotalSeconds:0.0} s");
return 0;

static void Write(string path, float[] samples, int channels)
{
    Wav.Write(path, samples, channels);
    var seconds = samples.Length / (double)channels / Synth.Rate;
    Console.WriteLine($"{path}  {seconds:0.000} s  {(channels == 2 ? "stereo" : "mono")}");
}
