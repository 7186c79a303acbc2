namespace Convoy.Platform;

/// <summary>
/// The game's random numbers: one seeded sequence (xorshift128), reproducible for a seed on every
/// machine and runtime. Main thread only.
/// </summary>
public static class Rng
{
    private static uint _x;
    private static uint _y;
    private static uint _z;
    private static uint _w;

    static Rng() => InitState(Environment.TickCount);

    /// <summary>The current position in the sequence; assigning it back replays from there.</summary>
    public static (uint X, uint Y, uint Z, uint W) State
    {
        get => (_x, _y, _z, _w);
        set
        {
            if ((value.X | value.Y | value.Z | value.W) == 0)
            {
                throw new ArgumentException("An all-zero state never leaves zero.", nameof(value));
            }

            (_x, _y, _z, _w) = value;
        }
    }

    /// <summary>A real number from 0 to 1, both included.</summary>
    public static float Value => (NextUInt() >> 8) / 16777215f;

    /// <summary>Restarts the sequence from <paramref name="seed"/>.</summary>
    public static void InitState(int seed)
    {
        // Spread the seed over the four words (multiplier of the Mersenne Twister's initialisation).
        _x = (uint)seed;
        _y = (1812433253u * _x) + 1;
        _z = (1812433253u * _y) + 1;
        _w = (1812433253u * _z) + 1;
        if ((_x | _y | _z | _w) == 0)
        {
            _w = 1;
        }
    }

    /// <summary>An integer from <paramref name="min"/> up to <paramref name="maxExclusive"/>, never reaching it; <paramref name="min"/> when the range is empty.</summary>
    public static int Range(int min, int maxExclusive)
    {
        if (maxExclusive <= min)
        {
            return min;
        }

        var span = (ulong)((long)maxExclusive - min);
        return (int)(min + (long)(NextUInt() % span));
    }

    /// <summary>A real number from <paramref name="min"/> to <paramref name="maxInclusive"/>, both included.</summary>
    public static float Range(float min, float maxInclusive)
    {
        var value = min + ((maxInclusive - min) * Value);
        return maxInclusive >= min ? Math.Clamp(value, min, maxInclusive) : Math.Clamp(value, maxInclusive, min);
    }

    private static uint NextUInt()
    {
        var t = _x ^ (_x << 11);
        _x = _y;
        _y = _z;
        _z = _w;
        _w = _w ^ (_w >> 19) ^ t ^ (t >> 8);
        return _w;
    }
}
