namespace Koseki.Bench;

/// <summary>Benchmark suites by the name given on the command line.</summary>
public static partial class Suites
{
    public static readonly Dictionary<string, Type[]> All = new(StringComparer.OrdinalIgnoreCase)
    {
        ["engine"] = [typeof(EngineFrameBench)],
        ["audio"] = [typeof(SoundManagerBench)],
        ["store"] = [typeof(StoreBenchmarks)],
        ["game"] = [typeof(GameFrameBench)],
        ["zukan"] = [typeof(ZukanFrameBench)],
        ["microblog"] = [typeof(MicroblogSignerBench)],
    };
}
