namespace Shadowstrike.Platform.Physics;

/// <summary>
/// A set of the 32 physics layers, one bit per layer. Layer names come from one table for the whole game:
/// a few are named here, the game names the rest at start-up with <see cref="SetLayerName"/>.
/// </summary>
public struct LayerMask : IEquatable<LayerMask>
{
    public const int LayerCount = 32;

    /// <summary>Every layer.</summary>
    public const int AllLayers = -1;

    static readonly string?[] names = CreateDefaultNames();
    static readonly object namesLock = new();

    public int value;

    public LayerMask(int value) { this.value = value; }

    public static implicit operator int(LayerMask mask) => mask.value;
    public static implicit operator LayerMask(int value) => new(value);

    public readonly bool Contains(int layer) => (uint)layer < LayerCount && (value & (1 << layer)) != 0;

    public static LayerMask Everything => new(AllLayers);
    public static LayerMask Nothing => new(0);

    static string?[] CreateDefaultNames()
    {
        var n = new string?[LayerCount];
        n[0] = "Default";
        n[1] = "Ground";
        n[2] = "Obstacle";
        n[3] = "Player";
        n[4] = "Enemy";
        n[5] = "EnemyTouchArea";
        n[6] = "Trigger";
        return n;
    }

    /// <summary>Names a layer (0..31). An empty name clears it. Returns false for a bad index or a name another layer holds.</summary>
    public static bool SetLayerName(int layer, string? name)
    {
        if ((uint)layer >= LayerCount) return false;
        lock (namesLock)
        {
            if (!string.IsNullOrEmpty(name))
                for (int i = 0; i < LayerCount; i++)
                    if (i != layer && names[i] == name) return false;
            names[layer] = string.IsNullOrEmpty(name) ? null : name;
            return true;
        }
    }

    /// <summary>The layer's name, or "" when it has none.</summary>
    public static string LayerToName(int layer) => (uint)layer < LayerCount ? names[layer] ?? "" : "";

    /// <summary>The layer with this name, or -1.</summary>
    public static int NameToLayer(string? name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        var n = names;
        for (int i = 0; i < LayerCount; i++)
            if (n[i] == name) return i;
        return -1;
    }

    /// <summary>The mask of the named layers; unknown names are skipped (and logged), so a typo never widens a mask.</summary>
    public static int GetMask(params string[] layerNames)
    {
        int mask = 0;
        if (layerNames == null) return 0;
        foreach (var name in layerNames)
        {
            int layer = NameToLayer(name);
            if (layer >= 0) mask |= 1 << layer;
            else Diagnostics.Log.Warning($"LayerMask.GetMask: no layer named '{name}'");
        }
        return mask;
    }

    public readonly bool Equals(LayerMask other) => value == other.value;
    public override readonly bool Equals(object? obj) => obj is LayerMask m && m.value == value;
    public override readonly int GetHashCode() => value;
    public static bool operator ==(LayerMask a, LayerMask b) => a.value == b.value;
    public static bool operator !=(LayerMask a, LayerMask b) => a.value != b.value;
    public override readonly string ToString() => $"LayerMask(0x{value:X8})";
}
