namespace Marbleflume.Platform;

/// <summary>The one random source of the game; seeded so runs and tests repeat.</summary>
public sealed class GameRandom
{
    private readonly Random rng;

    public GameRandom(int seed) { Seed = seed; rng = new Random(seed); }

    public int Seed { get; }

    /// <summary>An integer in [min, maxExclusive).</summary>
    public int Range(int min, int maxExclusive) => maxExclusive <= min ? min : rng.Next(min, maxExclusive);

    /// <summary>A float in [min, max].</summary>
    public float Range(float min, float max) => min + (float)rng.NextDouble() * (max - min);

    public float Value => (float)rng.NextDouble();
}
