namespace Skyrune.Engine;

/// <summary>Seedable random draws: integers in [a, b) (an empty range yields a), reals in [a, b].</summary>
public sealed class GameRandom
{
    private const int RealSteps = 1 << 24;
    private Random rng;

    public GameRandom(int? seed = null) => rng = seed is { } s ? new Random(s) : new Random();

    public void Reseed(int seed) => rng = new Random(seed);

    /// <summary>Lets a test script integer draws; returning null falls back to the generator.</summary>
    public Func<int, int, int?>? IntOverride { get; set; }

    /// <summary>Integer in [minInclusive, maxExclusive); an empty range gives minInclusive.</summary>
    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        if (IntOverride?.Invoke(minInclusive, maxExclusive) is int scripted) return scripted;
        return rng.Next(minInclusive, maxExclusive);
    }

    /// <summary>Real in [min, max], both ends included.</summary>
    public float Range(float min, float max)
    {
        if (max <= min) return min;
        var t = rng.Next(0, RealSteps + 1) / (float)RealSteps;
        return min + (max - min) * t;
    }
}
