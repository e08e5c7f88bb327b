using System.Globalization;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.Storage;

namespace Shadowstrike.Game.Progression;

/// <summary>
/// Typed values over the preference store: a flag is the integer 1 or 0, a 64-bit number (Unix seconds)
/// is decimal text. Saves made by earlier versions read the same way.
/// </summary>
public static class PlayerPrefX
{
    /// <summary>1970-01-01 00:00:00 UTC.</summary>
    public static readonly DateTime unixTime = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Whole seconds since 1970-01-01 UTC, fraction dropped. Read from the engine's clock when there is an
    /// engine, so a test (or a replay) decides what day it is.
    /// </summary>
    public static long GetCurrentUnixTimestampSeconds()
    {
        DateTime now = Engine.HasCurrent ? Engine.Current.Clock.UtcNow : DateTime.UtcNow;
        if (now.Kind == DateTimeKind.Local) now = now.ToUniversalTime();
        // Tick division truncates toward zero, before 1970 as after.
        return (now.Ticks - unixTime.Ticks) / TimeSpan.TicksPerSecond;
    }

    public static void SetBool(string key, bool value) => PlayerPrefs.SetInt(key, value ? 1 : 0);

    /// <summary>True exactly when the stored integer is 1; a missing key reads as the default.</summary>
    public static bool GetBool(string key, bool defaultValue)
        => PlayerPrefs.GetInt(key, defaultValue ? 1 : 0) == 1;

    public static void SetLong(string key, long value) => SetLong(PlayerPrefs.Current, key, value);

    public static void SetLong(PreferenceStore store, string key, long value)
        => store.SetString(key, value.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// The 64-bit number stored as decimal text under <paramref name="key"/>, or the default when the key
    /// is missing. Text that is not a decimal number (a hand-edited or damaged save) also gives the default,
    /// with an error line, so a bad date never stops the game.
    /// </summary>
    public static long GetLong(string key, long defaultValue) => GetLong(PlayerPrefs.Current, key, defaultValue);

    /// <inheritdoc cref="GetLong(string, long)"/>
    public static long GetLong(PreferenceStore store, string key, long defaultValue)
    {
        string text = store.GetString(key, defaultValue.ToString(CultureInfo.InvariantCulture));
        if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long value)) return value;
        Log.Error($"Preference '{key}' holds \"{text}\", not a whole number; using {defaultValue}");
        return defaultValue;
    }

    /// <summary>
    /// A random integer in [<paramref name="min"/>, <paramref name="max"/>) that is not in
    /// <paramref name="usedValues"/>, or -1 when the used values fill the range (they are expected to be
    /// distinct and inside it).
    /// </summary>
    public static int UniqueRandomInt(List<int> usedValues, int min, int max)
    {
        if (usedValues == null || usedValues.Count == 0) return Rng.Range(min, max);
        if (usedValues.Count >= max - min) return -1;
        while (true)
        {
            int candidate = Rng.Range(min, max);
            if (!usedValues.Contains(candidate)) return candidate;
        }
    }
}
