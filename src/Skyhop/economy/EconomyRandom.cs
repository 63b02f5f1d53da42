// The random source of the wheel, the gifts and the bubbles. Seeded, so a run with the same inputs
// draws the same rewards; tests put their own source in place.
using Skyhop.Engine.Core;

namespace Skyhop.Economy;

public static class EconomyRandom
{
    public const int DefaultSeed = 1407;

    // Each game (each host) starts from the seed.
    private static readonly HostLocal<Random> _source = new(static () => new Random(DefaultSeed));

    public static Random Source { get => _source.Value; set => _source.Value = value; }

    /// <summary>A whole number from min to max, both included.</summary>
    public static int Range(int min, int maxInclusive) => Source.Next(min, maxInclusive + 1);

    /// <summary>A number in [0, 1].</summary>
    public static double Unit() => Source.NextDouble();
}
