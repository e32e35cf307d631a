using System.Runtime.CompilerServices;

namespace Brimlo.Game.Track;

/// <summary>
/// The seeded random generator that reproduces a level's track draw for draw: a subtractive
/// generator over a 56-entry table (entry 0 unused). The same seed gives the same draws on every
/// platform and run; nothing else may draw from a producer's generator.
/// </summary>
public sealed class SeededRandom
{
    private const int M = int.MaxValue;
    private const int Seed0 = 161803398;

    private readonly int[] table = new int[56];
    private int first;
    private int second;

    public SeededRandom(int seed) => Reseed(seed);

    /// <summary>Starts this generator over from <paramref name="seed"/>: afterwards it draws exactly what a new
    /// generator of that seed would (lets a reused owner keep its generator instead of making one per use).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Reseed(int seed)
    {
        int sub = seed == int.MinValue ? M : Math.Abs(seed);
        int mj = Seed0 - sub;
        table[55] = mj;
        int mk = 1;
        for (int i = 1; i < 55; i++)
        {
            int ii = 21 * i % 55;
            table[ii] = mk;
            mk = mj - mk;
            if (mk < 0) mk += M;
            mj = table[ii];
        }
        for (int pass = 0; pass < 4; pass++)
        {
            for (int i = 1; i < 56; i++)
            {
                table[i] -= table[1 + (i + 30) % 55];
                if (table[i] < 0) table[i] += M;
            }
        }
        first = 0;
        second = 21;
    }

    /// <summary><paramref name="kept"/> started over from <paramref name="seed"/>, or a new generator of that seed when
    /// there is none yet: either way it draws what a new generator of that seed would.</summary>
    public static SeededRandom Renew(ref SeededRandom? kept, int seed)
    {
        if (kept is null) kept = new SeededRandom(seed);
        else kept.Reseed(seed);
        return kept;
    }

    /// <summary>A generator seeded from the platform's random source.</summary>
    public SeededRandom() : this(PlatformSeed()) { }

    /// <summary>The platform's random source of seeds.</summary>
    public static int PlatformSeed() => System.Random.Shared.Next();

    /// <summary>A raw draw in [0, 2147483647).</summary>
    public int Next()
    {
        if (++first >= 56) first = 1;
        if (++second >= 56) second = 1;
        int r = table[first] - table[second];
        if (r == M) r = M - 1;
        if (r < 0) r += M;
        table[first] = r;
        return r;
    }

    /// <summary>A fraction in [0, 1).</summary>
    public double NextDouble() => Next() * (1.0 / M);

    /// <summary>An integer in [<paramref name="min"/>, <paramref name="max"/>); equal bounds give <paramref name="min"/>.</summary>
    public int Range(int min, int max)
    {
        if (min > max) throw new ArgumentOutOfRangeException(nameof(min), $"range minimum {min} is above its maximum {max}");
        long d = (long)max - min;
        if (d <= M) return (int)((long)(NextDouble() * d) + min);
        // Wider than one raw draw: combine two draws into a finer fraction.
        double wide = (Next() * (1.0 / M) + Next() * (1.0 / M) / M) % 1.0;
        return (int)((long)(wide * d) + min);
    }
}
