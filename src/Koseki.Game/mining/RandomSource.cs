namespace Koseki.Game.Mining;

/// <summary>Uniform integers from [min, maxExclusive). Tests script the draws through it.</summary>
public interface IRandomSource
{
    int Range(int min, int maxExclusive);
}

public sealed class SystemRandomSource(Random? random = null) : IRandomSource
{
    private readonly Random _random = random ?? new Random();
    public int Range(int min, int maxExclusive) => _random.Next(min, maxExclusive);
}
