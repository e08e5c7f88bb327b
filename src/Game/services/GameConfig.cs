using System.Globalization;
using Shadowstrike.Platform.Diagnostics;

namespace Shadowstrike.Game.Services;

/// <summary>The level pacing of the game that remote configuration tunes: the first level that may show interstitials.</summary>
public sealed class GameConfig
{
    static readonly object gate = new();
    static GameConfig? instance;

    public static GameConfig GetInstance()
    {
        lock (gate) return instance ??= new GameConfig();
    }

    /// <summary>The first level from which the end screen may ask for an interstitial; 0 until first updated.</summary>
    public int LevelShowInter { get; private set; }

    /// <summary>Takes the level from the values of the process's remote configuration.</summary>
    public void UpdateConfigData() => UpdateConfigData(RemoteConfig.GetInstance().configData);

    /// <summary>
    /// Takes "level_show_inter". The console stores 64-bit numbers; a number past the 32-bit range keeps its
    /// low 32 bits, as the value always has in this game. A fetched value never gets that far: it is held to
    /// its range (<see cref="RemoteConfig.ranges"/>) before it reaches the configuration.
    /// </summary>
    public void UpdateConfigData(IReadOnlyDictionary<string, object> adConfigData)
    {
        if (adConfigData.TryGetValue(RemoteConfig.KeyLevelShowInter, out var v) && v is long l)
            LevelShowInter = unchecked((int)l);
        else Log.Warning($"GameConfig: \"{RemoteConfig.KeyLevelShowInter}\" is missing or not a 64-bit integer; keeping {LevelShowInter}");
    }

    /// <summary>
    /// Comma-separated whole numbers; every piece gives one number, and a piece that is not a number (an
    /// empty one included) gives 0, so the list always has one element per piece.
    /// </summary>
    public static List<int> GetListIntFromString(string s)
    {
        var pieces = (s ?? "").Split(',');
        var list = new List<int>(pieces.Length);
        foreach (var piece in pieces)
            list.Add(int.TryParse(piece, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) ? n : 0);
        return list;
    }
}
