using System.Numerics;

namespace Shadowstrike.Platform;

/// <summary>The one random source of the game. <c>--seed</c> reseeds it so a run can be replayed.</summary>
public static class Rng
{
    [ThreadStatic] static RandomSequence? random;

    static RandomSequence R => random ??= new RandomSequence(Environment.TickCount);

    public static void Seed(int seed) => random = new RandomSequence(seed);

    /// <summary>
    /// Makes <paramref name="sequence"/> this thread's random source and returns the one it replaces: several
    /// engines stepped in turn on one thread (a replay's seek points) each keep their own sequence.
    /// </summary>
    public static RandomSequence Use(RandomSequence sequence)
    {
        var previous = R;
        random = sequence;
        return previous;
    }

    /// <summary>Where this thread's sequence stands, to be put back with <see cref="Restore"/> (a replay's start).</summary>
    public static int[] Capture() => R.Capture();

    /// <summary>Puts this thread's sequence back where <see cref="Capture"/> found one.</summary>
    public static void Restore(int[] state) => random = RandomSequence.From(state);

    /// <summary>Uniform in [0, 1].</summary>
    public static float value => (float)R.NextDouble();

    /// <summary>Integer in [min, max), max excluded; min when the range is empty.</summary>
    public static int Range(int min, int max) => max <= min ? min : R.Next(min, max);

    /// <summary>Float in [min, max].</summary>
    public static float Range(float min, float max) => min + (max - min) * (float)R.NextDouble();

    /// <summary>Uniform point inside the unit sphere.</summary>
    public static Vector3 insideUnitSphere
    {
        get
        {
            while (true)
            {
                var v = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }

    /// <summary>Uniform point inside the unit circle (x, y).</summary>
    public static Vector2 insideUnitCircle
    {
        get
        {
            while (true)
            {
                var v = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }
}

/// <summary>
/// The subtractive generator that a seeded <see cref="Random"/> has always used, draw for draw the same
/// numbers, with a state that can be taken and put back (a replay starts a level where its recording did).
/// </summary>
public sealed class RandomSequence
{
    const int Big = int.MaxValue;
    const int SeedBase = 161803398;
    /// <summary>Length of <see cref="Capture"/>: the 56 entries, then the two positions.</summary>
    public const int StateLength = 58;
    readonly int[] seeds = new int[56];
    int next, nextP;

    public RandomSequence(int seed)
    {
        int subtraction = seed == int.MinValue ? int.MaxValue : Math.Abs(seed);
        int mj = SeedBase - subtraction;
        seeds[55] = mj;
        int mk = 1;
        for (int i = 1; i < 55; i++)
        {
            int ii = 21 * i % 55;
            seeds[ii] = mk;
            mk = mj - mk;
            if (mk < 0) mk += Big;
            mj = seeds[ii];
        }
        for (int k = 1; k < 5; k++)
            for (int i = 1; i < 56; i++)
            {
                seeds[i] -= seeds[1 + (i + 30) % 55];
                if (seeds[i] < 0) seeds[i] += Big;
            }
        next = 0;
        nextP = 21;
    }

    RandomSequence() { }

    public int[] Capture()
    {
        var state = new int[StateLength];
        seeds.CopyTo(state, 0);
        state[56] = next;
        state[57] = nextP;
        return state;
    }

    /// <summary>A sequence standing where <paramref name="state"/> says; a state of the wrong shape is refused.</summary>
    public static RandomSequence From(int[] state)
    {
        if (state.Length != StateLength || state[56] is < 0 or > 55 || state[57] is < 0 or > 55)
            throw new ArgumentException("not the state of a random sequence", nameof(state));
        var r = new RandomSequence();
        Array.Copy(state, r.seeds, 56);
        r.next = state[56];
        r.nextP = state[57];
        return r;
    }

    int InternalSample()
    {
        int a = next, b = nextP;
        if (++a >= 56) a = 1;
        if (++b >= 56) b = 1;
        int v = seeds[a] - seeds[b];
        if (v == Big) v--;
        if (v < 0) v += Big;
        seeds[a] = v;
        next = a;
        nextP = b;
        return v;
    }

    double Sample() => InternalSample() * (1.0 / Big);

    double SampleForLargeRange()
    {
        int result = InternalSample();
        if (InternalSample() % 2 == 0) result = -result;
        double d = result;
        d += int.MaxValue - 1;
        d /= 2 * (uint)int.MaxValue - 1;
        return d;
    }

    /// <summary>In [0, 1).</summary>
    public double NextDouble() => Sample();

    /// <summary>In [min, max); min when the range is empty.</summary>
    public int Next(int min, int max)
    {
        if (max <= min) return min;
        long range = (long)max - min;
        return range <= int.MaxValue ? (int)(Sample() * range) + min : (int)((long)(SampleForLargeRange() * range) + min);
    }
}
