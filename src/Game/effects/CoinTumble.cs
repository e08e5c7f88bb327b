using System.Numerics;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Scenes;

namespace Shadowstrike.Game.Effects;

/// <summary>
/// Makes a flat coin picture look like a coin turning over in the air: its width follows the cosine of its
/// spin, so while the burst spins it, it shows its face, its edge and its face again.
/// </summary>
public sealed class CoinTumble : Component
{
    /// <summary>Face-edge-face cycles per turn of the spin.</summary>
    public float flipsPerTurn = 2f;
    /// <summary>The thinnest the coin gets on its edge, as a fraction of its face.</summary>
    public float edge = 0.18f;

    protected override void Update()
    {
        var t = transform;
        float z = t.localEulerAngles.Z;
        float w = MathF.Abs(MathF.Cos(z * flipsPerTurn * Mathf.Deg2Rad));
        float x = edge + (1f - edge) * w;
        var s = t.localScale;
        if (MathF.Abs(s.X - x) > 1e-4f) t.localScale = new Vector3(x, s.Y, s.Z);
    }
}
