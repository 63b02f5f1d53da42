// The random source of the wheel, the gifts and the bubbles. Seeded, so a run with the same inputs
// draws the same rewards; tests put their own source in place.
using Skyhop.Engine;

namespace Skyhop.Economy;

public static class EconomyRandom
{
    public const int DefaultSeed = 1407;
    private static Random? _source;
    private static GameHost? _host;

    public static Random Source
    {
        get
        {
            // A new game (a new host) starts from the seed again.
            var host = GameHost.HasCurrent ? GameHost.Current : null;
            if (_source == null || !ReferenceEquals(host, _host))
            {
                _host = host;
                _source = new Random(DefaultSeed);
            }
            return _source;
        }
        set
        {
            _host = GameHost.HasCurrent ? GameHost.Current : null;
            _source = value;
        }
    }

    /// <summary>A whole number from min to max, both included.</summary>
    public static int Range(int min, int maxInclusive) => Source.Next(min, maxInclusive + 1);

    /// <summary>A number in [0, 1].</summary>
    public static double Unit() => Source.NextDouble();
}
