namespace DoodleDerby.Platform;

/// <summary>
/// The scene's one source of randomness. Seeded, so a seeded game replays the same draws; it also
/// makes the 128-bit keys that keyed random orderings sort by.
/// </summary>
public sealed class GameRandom
{
    private Random _random;

    public GameRandom(int seed) { Seed = seed; _random = new Random(seed); }

    public int Seed { get; private set; }

    public void Reseed(int seed) { Seed = seed; _random = new Random(seed); }

    /// <summary>
    /// Draws from <paramref name="source"/> from now on: a test pins the draws to the ends of their
    /// ranges with it, which no seed can promise.
    /// </summary>
    public void UseSource(Random source) => _random = source ?? throw new ArgumentNullException(nameof(source));

    /// <summary>Uniform in [0, 1).</summary>
    public float Value => (float)_random.NextDouble();

    /// <summary>Uniform float in [min, max].</summary>
    public float Range(float min, float max) => min + (max - min) * (float)_random.NextDouble();

    /// <summary>Uniform int in [min, maxExclusive); returns min when the range is empty.</summary>
    public int Range(int min, int maxExclusive) => maxExclusive <= min ? min : _random.Next(min, maxExclusive);

    public bool Chance(float p) => _random.NextDouble() < p;

    /// <summary>A random version-4 GUID drawn from this source (not from the system entropy pool).</summary>
    public Guid NewGuid()
    {
        Span<byte> bytes = stackalloc byte[16];
        _random.NextBytes(bytes);
        bytes[7] = (byte)((bytes[7] & 0x0F) | 0x40);
        bytes[8] = (byte)((bytes[8] & 0x3F) | 0x80);
        return new Guid(bytes);
    }
}
