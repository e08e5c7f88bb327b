using System.Numerics;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Diagnostics;

namespace Shadowstrike.Game.Effects;

/// <summary>The rules both coin bursts share: how many coins fly, and where a coin of the random spread lands.</summary>
public static class CoinSpread
{
    /// <summary>The authored points set the count of the static spread; the random spread has its own count.</summary>
    public static int CountOf(bool isStatic, int points, int amount) => isStatic ? points : amount;

    /// <summary>The random spread grades the coins from the nearest to the farthest, dividing by one less than their number.</summary>
    public static void WarnIfTooFew(bool isStatic, int n, string owner)
    {
        if (!isStatic && n < 2) Log.Warning($"{owner}: the dynamic spread needs two coins or more, not {n}");
    }

    /// <summary>
    /// Coin <paramref name="i"/> of <paramref name="n"/>: out from <paramref name="start"/> on each screen axis
    /// by 0.3 of the spread for the first coin up to 0.3 + <paramref name="reach"/> for the last, each axis
    /// to a side drawn at random (x first).
    /// </summary>
    public static Vector3 Around(Vector3 start, float spread, int i, int n, float reach)
    {
        float d = spread * reach * (n > 1 ? i / (float)(n - 1) : 0f) + spread * 0.3f;
        float sx = Rng.value < 0.5f ? -1f : 1f;
        float sy = Rng.value < 0.5f ? -1f : 1f;
        return new Vector3(start.X + sx * d, start.Y + sy * d, start.Z);
    }
}
