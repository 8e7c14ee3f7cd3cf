namespace Curbside.Runtime;

/// <summary>
/// Marsaglia xorshift32: tiny, fast and the same numbers on every machine and runtime, unlike System.Random,
/// so a seed always makes the same city, people, textures and sounds.
/// </summary>
public struct XorShift32
{
    private uint _state;

    /// <summary>From a seed, hashed so that 1, 2, 3... start far apart.</summary>
    public XorShift32(uint seed) : this() => _state = NonZero(Hash(seed ^ 0x2545F491u), 0x9E3779B9u);

    /// <summary>From a state as it is (zero, which would lock the generator, becomes the fallback).</summary>
    public static XorShift32 FromState(uint state, uint ifZero = 0x9E3779B9u) => new() { _state = NonZero(state, ifZero) };

    private static uint NonZero(uint s, uint fallback) => s == 0 ? fallback : s;

    /// <summary>Murmur3 finaliser: spreads nearby inputs over all bits.</summary>
    public static uint Hash(uint h)
    {
        h ^= h >> 16;
        h *= 0x85EBCA6Bu;
        h ^= h >> 13;
        h *= 0xC2B2AE35u;
        h ^= h >> 16;
        return h;
    }

    public uint NextUInt()
    {
        var x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        return _state = x;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float NextFloat() => (NextUInt() >> 8) * (1f / 16777216f);

    /// <summary>Uniform in [-1, 1).</summary>
    public float NextSigned() => NextFloat() * 2f - 1f;

    public float Range(float min, float max) => min + (max - min) * NextFloat();

    /// <summary>Uniform in [min, max).</summary>
    public int Range(int min, int max) => max <= min ? min : min + (int)(NextUInt() % (uint)(max - min));

    /// <summary>Uniform in [0, maxExclusive), by scaling rather than remainder.</summary>
    public int Next(int maxExclusive) => (int)(((ulong)NextUInt() * (uint)maxExclusive) >> 32);

    public bool Chance(float p) => NextFloat() < p;
}
