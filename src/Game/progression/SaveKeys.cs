using System.Globalization;
using Shadowstrike.Game.Session;
using Shadowstrike.Platform.Storage;

namespace Shadowstrike.Game.Progression;

/// <summary>An integer save key with the value a missing key reads as.</summary>
public readonly record struct IntKey(string key, int defaultValue)
{
    public int Read(PreferenceStore store) => store.GetInt(key, defaultValue);
    /// <summary>For keys whose default comes from content (the first quest of a list, say).</summary>
    public int Read(PreferenceStore store, int whenMissing) => store.GetInt(key, whenMissing);
    public void Write(PreferenceStore store, int value) => store.SetInt(key, value);
}

/// <summary>A flag key: the integer 1 for true, 0 for false; anything but 1 reads false, a missing key reads as the default.</summary>
public readonly record struct FlagKey(string key, bool defaultValue = false)
{
    public bool Read(PreferenceStore store) => store.GetInt(key, defaultValue ? 1 : 0) == 1;
    public void Write(PreferenceStore store, bool value) => store.SetInt(key, value ? 1 : 0);
}

/// <summary>A 64-bit key (Unix seconds), stored as decimal text; a missing or unreadable one reads as the default.</summary>
public readonly record struct LongKey(string key)
{
    public bool Exists(PreferenceStore store) => store.HasKey(key);
    public long Read(PreferenceStore store, long whenMissing) => PlayerPrefX.GetLong(store, key, whenMissing);
    public void Write(PreferenceStore store, long value) => PlayerPrefX.SetLong(store, key, value);
}

/// <summary>An integer key per id: the literal followed by the id's digits ("INDEX_REQ_QUEST_1" + 8 is INDEX_REQ_QUEST_18).</summary>
public readonly record struct IntKeyPerId(string prefix, int defaultValue)
{
    public string KeyOf(int id) => prefix + id.ToString(CultureInfo.InvariantCulture);
    public int Read(PreferenceStore store, int id) => store.GetInt(KeyOf(id), defaultValue);
    public void Write(PreferenceStore store, int id, int value) => store.SetInt(KeyOf(id), value);
}

/// <summary>
/// A flag key per id: the literal followed by the id's digits ("SKIN_UNLOCK" + 3 is SKIN_UNLOCK3), true only
/// when it holds 1.
/// </summary>
public readonly record struct FlagKeyPerId(string prefix, bool defaultValue)
{
    public string KeyOf(int id) => prefix + id.ToString(CultureInfo.InvariantCulture);
    public bool Read(PreferenceStore store, int id) => store.GetInt(KeyOf(id), defaultValue ? 1 : 0) == 1;
    public void Write(PreferenceStore store, int id, bool value) => store.SetInt(KeyOf(id), value ? 1 : 0);
}

/// <summary>
/// Every saved key, each with its type and default, declared once; the literals (<see cref="KeyGame"/>) are
/// the saved format, and saves made by every earlier version read through them. Each key has one writer:
/// the progress keys <see cref="Progress"/>, the sound switches <see cref="Audio.SoundSettings"/>, the
/// interstitial's start <see cref="Services.InterstitialAdManager"/>, the first start
/// <see cref="DateTimePlayGame"/> and the daily period <see cref="DailyTimer"/>.
/// </summary>
public static class SaveKeys
{
    public static readonly IntKey level = new(KeyGame.CURRENT_LEVEL_KEY, 1);
    public static readonly IntKey wallet = new(KeyGame.TOTAL_COIN_KEY, 0);
    public static readonly IntKey levelCoins = new(KeyGame.LAST_PLUS_COIN_KEY, 0);
    public static readonly IntKey chestCoins = new(KeyGame.LAST_REWARD_ITEM_PLUS_COIN_KEY, 0);
    public static readonly IntKey timesPlayed = new(KeyGame.COUNT_TIME_PLAY_GAME, 0);
    public static readonly IntKey prevLevel = new(KeyGame.PREV_LEVEL_ID_KEY, -1);
    public static readonly IntKey triesOfPrevLevel = new(KeyGame.COUNT_TRY_PREV_LEVEL_KEY, 1);
    /// <summary>Written on the first run with the catalogue's first skin; until then that skin is the one in use.</summary>
    public static readonly IntKey skinInUse = new(KeyGame.CURRENT_USE_SKIN_ID_KEY, 0);
    public static readonly FlagKeyPerId skinOwned = new(KeyGame.SKIN_UNLOCK_KEY, false);

    // The two quest slots. A missing current quest reads as the first quest of its list, which only the
    // quest manager knows, so those two are read with the list's first id.
    public static readonly IntKey quest1Id = new(KeyGame.CURRENT_ID_QUEST_1_KEY, 0);
    /// <summary>Per slot-1 quest, so each resumes at its next target when the rotation brings it back.</summary>
    public static readonly IntKeyPerId quest1TargetIndex = new(KeyGame.CUR_REQUIRE_INDEX_QUEST_1_KEY, 0);
    public static readonly IntKey quest1Progress = new(KeyGame.PROGRESS_QUEST_1_KEY, 0);
    /// <summary>The slot-1 completion has been reported; cleared when it is collected.</summary>
    public static readonly FlagKey quest1Logged = new(KeyGame.IS_QUEST_1_COMPLETED_KEY);
    public static readonly IntKey quest2Id = new(KeyGame.CURRENT_ID_QUEST_2_KEY, 0);
    /// <summary>The slot-2 feat was done (stored as the integer 1).</summary>
    public static readonly FlagKey quest2Done = new(KeyGame.PROGRESS_QUEST_2_KEY);
    public static readonly FlagKey quest2Logged = new(KeyGame.IS_QUEST_2_COMPLETED_KEY);
    /// <summary>No chest panel has given its second chest yet: the first one ever holds a skin there.</summary>
    public static readonly IntKey firstChestPanel = new(KeyGame.IS_FIRST_TIME_OPEN_REWARD_ITEM, 1);

    // The settings: a fresh install has every switch on.
    public static readonly FlagKey soundEffects = new(KeyGame.SETTING_SFX_KEY, true);
    public static readonly FlagKey music = new(KeyGame.SETTING_MUSIC_KEY, true);
    public static readonly FlagKey vibration = new(KeyGame.SETTING_VIBRATE, true);

    // The clocks, in Unix seconds.
    /// <summary>When the last interstitial was started.</summary>
    public static readonly LongKey lastInterstitial = new(KeyGame.LAST_TIME_SHOW_INTER_ADS_KEY);
    /// <summary>The first start of the game on this machine.</summary>
    public static readonly LongKey firstStart = new(KeyGame.DATE_INIT_KEY);
    /// <summary>When the daily offer's current period began.</summary>
    public static readonly LongKey dailyPeriodStart = new(KeyGame.DAILY_PERIOD_START_KEY);
}
