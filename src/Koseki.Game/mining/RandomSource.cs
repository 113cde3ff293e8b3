namespace Koseki.Game.Mining;

/// <summary>Uniform integers from [min, maxExclusive). Tests script the draws through it.</summary>
public interface IRandomSource
{
    int Range(int min, int maxExclusive);
}

public sealed class SystemRandomSource(Random? random = null) : IRandomSource
{
    private readonly Random _random = random ?? RandomSources.Unseeded();
    public int Range(int min, int maxExclusive) => _random.Next(min, maxExclusive);
}

/// <summary>The one place the core makes an unseeded generator; everything else is handed one.</summary>
public static class RandomSources
{
#pragma warning disable RS0030 // this is the seam the ban points to
    public static Random Unseeded() => new();
#pragma warning restore RS0030
}
