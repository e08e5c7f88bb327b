using System.Numerics;

namespace Shadowstrike.Platform;

/// <summary>The one random source of the game. <c>--seed</c> reseeds it so a run can be replayed.</summary>
public static class Rng
{
    [ThreadStatic] static Random? random;

    static Random R => random ??= new Random();

    public static void Seed(int seed) => random = new Random(seed);

    /// <summary>
    /// Makes <paramref name="sequence"/> this thread's random source and returns the one it replaces: several
    /// engines stepped in turn on one thread (a replay's seek points) each keep their own sequence.
    /// </summary>
    public static Random Use(Random sequence)
    {
        var previous = R;
        random = sequence;
        return previous;
    }

    /// <summary>Draws a seed from the current sequence, starts a fresh sequence from it and returns it, so
    /// what follows can be replayed from that one number.</summary>
    public static int Reseed()
    {
        int seed = R.Next();
        Seed(seed);
        return seed;
    }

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
