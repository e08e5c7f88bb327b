using System.Globalization;
using Shadowstrike.Game.Content;
using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Game.Enemies;
using Shadowstrike.Game.Session;
using Shadowstrike.Platform.Storage;

namespace Shadowstrike.Game.Progression;

/// <summary>
/// The player's books: the level to play, the play and retry counts, the wallet, the coins waiting for it
/// (from the last level and from chests), the skin in use and the skins owned. Values are read from the
/// preference store once, when the game scene is built; every change is written at once, and changes that
/// belong together go in one transaction so a crash keeps all or none of them. Screens show these values
/// and listen to the change events; they never write the store themselves.
/// </summary>
public sealed class Progress
{
    /// <summary>The highest level number a save or the command line may hold, so "the next level" always fits.</summary>
    public const int MaxLevel = 1_000_000;

    readonly PreferenceStore store;
    readonly IReadOnlyList<CharacterDataConfig> catalogue;

    /// <summary>The level to play (1 to <see cref="MaxLevel"/>).</summary>
    public int level { get; private set; }
    /// <summary>
    /// The level this scene plays: the level to play when the books were read, or the one jumped to. A win
    /// or a skip moves <see cref="level"/> on to the next, not this: the end page still shows the level played.
    /// </summary>
    public int levelInPlay { get; private set; }
    public int timesPlayed { get; private set; }
    public int wallet { get; private set; }
    /// <summary>Coins of the last won level, not yet in the wallet.</summary>
    public int levelCoins { get; private set; }
    /// <summary>Coins from reward chests, not yet in the wallet.</summary>
    public int chestCoins { get; private set; }
    public int skinInUse { get; private set; }

    public event Action<int>? walletChanged;
    public event Action<int>? levelChanged;
    /// <summary>The coins waiting for the wallet changed (their new sum).</summary>
    public event Action<int>? pendingChanged;
    /// <summary>A won level granted these coins (kills and streak bonus).</summary>
    public event Action<int>? coinsGranted;
    /// <summary>A skin became owned and in use (its id).</summary>
    public event Action<int>? skinGranted;

    public Progress(PreferenceStore store, IReadOnlyList<CharacterDataConfig> catalogue)
    {
        this.store = store;
        this.catalogue = catalogue;
        Load();
    }

    /// <summary>The skin catalogue in shop order; its first entry is the starting skin.</summary>
    public IReadOnlyList<CharacterDataConfig> skins => catalogue;

    /// <summary>The skin that is in use before any is chosen: the catalogue's first (0 with no catalogue).</summary>
    public int startingSkin => catalogue.Count > 0 ? catalogue[0].id : SaveKeys.skinInUse.defaultValue;

    public int pendingCoins => CoinRule.Add(levelCoins, chestCoins);

    void Load()
    {
        int saved = SaveKeys.level.Read(store);
        level = Math.Clamp(saved, 1, MaxLevel);
        if (level != saved)
            Log.Warning($"Saved level {saved.ToString(CultureInfo.InvariantCulture)} is outside 1 to {MaxLevel.ToString(CultureInfo.InvariantCulture)}; playing level {level.ToString(CultureInfo.InvariantCulture)}");
        levelInPlay = level;
        timesPlayed = SaveKeys.timesPlayed.Read(store);
        wallet = SaveKeys.wallet.Read(store);
        levelCoins = SaveKeys.levelCoins.Read(store);
        chestCoins = SaveKeys.chestCoins.Read(store);
        skinInUse = store.HasKey(SaveKeys.skinInUse.key) ? SaveKeys.skinInUse.Read(store) : startingSkin;
    }

    public bool Owns(int skinId) => SaveKeys.skinOwned.Read(store, skinId);

    /// <summary>The store the books live in, for the parts that keep saved state of their own (the quests).</summary>
    public PreferenceStore preferences => store;

    /// <summary>Groups writes of several parts into one transaction (a quest's reward and its move to the next quest).</summary>
    public PreferenceStore.BatchScope Batch() => store.Batch();

    /// <summary>
    /// Buys a skin: its price leaves the wallet, the skin is owned and goes in use, all in one transaction, so
    /// a crash in between can never take the coins without giving the skin (or the reverse). False, with
    /// nothing written, when the wallet is short or the skin is already owned.
    /// </summary>
    public bool BuySkin(int skinId, int cost)
    {
        if (cost < 0 || wallet < cost || Owns(skinId)) return false;
        int left = wallet - cost;
        using (store.Batch())
        {
            SaveKeys.wallet.Write(store, left);
            SaveKeys.skinOwned.Write(store, skinId, true);
            SaveKeys.skinInUse.Write(store, skinId);
        }
        wallet = left;
        skinInUse = skinId;
        walletChanged?.Invoke(wallet);
        return true;
    }

    /// <summary>Puts an owned skin in use; false, with nothing written, for a skin not owned.</summary>
    public bool UseSkin(int skinId)
    {
        if (!Owns(skinId)) return false;
        SaveKeys.skinInUse.Write(store, skinId);
        skinInUse = skinId;
        return true;
    }

    /// <summary>
    /// The first run: the catalogue's first skin becomes owned and in use, both or neither. Does nothing once
    /// a skin in use is saved, or with an empty catalogue.
    /// </summary>
    public void SetUpFirstRun()
    {
        if (store.HasKey(SaveKeys.skinInUse.key) || catalogue.Count == 0) return;
        int first = catalogue[0].id;
        using (store.Batch())
        {
            SaveKeys.skinInUse.Write(store, first);
            SaveKeys.skinOwned.Write(store, first, true);
        }
        skinInUse = first;
    }

    /// <summary>
    /// One start of <paramref name="levelId"/>: the play count grows and the retry count goes up for the same
    /// level as last time or restarts at 1 for another; returns the play count.
    /// </summary>
    public int CountStart(int levelId)
    {
        using (store.Batch())
        {
            timesPlayed = CoinRule.Add(timesPlayed, 1);
            SaveKeys.timesPlayed.Write(store, timesPlayed);
            if (SaveKeys.prevLevel.Read(store) == levelId)
                SaveKeys.triesOfPrevLevel.Write(store, CoinRule.Add(SaveKeys.triesOfPrevLevel.Read(store), 1));
            else
            {
                SaveKeys.prevLevel.Write(store, levelId);
                SaveKeys.triesOfPrevLevel.Write(store, 1);
            }
        }
        return timesPlayed;
    }

    /// <summary>Consecutive starts of the level most recently started, that start included.</summary>
    public int triesOfPrevLevel => SaveKeys.triesOfPrevLevel.Read(store);

    /// <summary>
    /// Makes <paramref name="levelId"/> (kept within 1 to <see cref="MaxLevel"/>) the level the next game scene
    /// plays, while no scene holds the books: the command line's level, the autoplay bot's next one.
    /// </summary>
    public static void SaveLevelToPlay(PreferenceStore store, int levelId) => SaveKeys.level.Write(store, Math.Clamp(levelId, 1, MaxLevel));

    /// <summary>Makes <paramref name="levelId"/> (kept within 1 to <see cref="MaxLevel"/>) the level to play, as a developer's jump does.</summary>
    public void JumpToLevel(int levelId)
    {
        level = Math.Clamp(levelId, 1, MaxLevel);
        levelInPlay = level;
        SaveKeys.level.Write(store, level);
        levelChanged?.Invoke(level);
    }

    /// <summary>A settled level into the books: a win through <see cref="WinLevel"/>; a loss keeps the level to replay.</summary>
    public void Record(LevelResult result)
    {
        if (result.won) WinLevel(result.level, result.totalCoins);
    }

    /// <summary>
    /// A won level: its coins wait for the wallet and the next level becomes the one to play, in one
    /// transaction, so a crash cannot keep the coins and replay the level, or skip it unpaid.
    /// </summary>
    public void WinLevel(int levelId, int coins)
    {
        int next = Math.Clamp(levelId, 0, MaxLevel - 1) + 1;
        int granted = CoinRule.Add(0, coins);
        using (store.Batch())
        {
            SaveKeys.levelCoins.Write(store, granted);
            SaveKeys.level.Write(store, next);
        }
        levelCoins = granted;
        level = next;
        coinsGranted?.Invoke(granted);
        pendingChanged?.Invoke(pendingCoins);
        levelChanged?.Invoke(level);
    }

    /// <summary>
    /// The coin-doubling advert of the win page: the coins the level left waiting are doubled (up to what a
    /// save holds); returns the new pending level coins.
    /// </summary>
    public int DoubleLevelCoins()
    {
        int doubled = CoinRule.Double(levelCoins);
        if (doubled == levelCoins) return levelCoins;
        SaveKeys.levelCoins.Write(store, doubled);
        levelCoins = doubled;
        coinsGranted?.Invoke(doubled);
        pendingChanged?.Invoke(pendingCoins);
        return doubled;
    }

    /// <summary>
    /// The level-skip advert of the lose page: the next level becomes the one to play, and no coins are paid
    /// for the skipped one.
    /// </summary>
    public void SkipLevel(int levelId)
    {
        int next = Math.Clamp(levelId, 0, MaxLevel - 1) + 1;
        SaveKeys.level.Write(store, next);
        level = next;
        levelChanged?.Invoke(level);
    }

    /// <summary>Coins straight into the wallet (a quest's reward, the free-coin advert), saved at once; returns the new wallet.</summary>
    public int Credit(int coins)
    {
        int total = CoinRule.Add(wallet, Math.Max(0, coins));
        if (total == wallet) return wallet;
        SaveKeys.wallet.Write(store, total);
        wallet = total;
        walletChanged?.Invoke(wallet);
        return wallet;
    }

    /// <summary>
    /// Pays the coins waiting from the last level and from chests into the wallet and zeroes them, in one
    /// transaction; returns whether anything was paid.
    /// </summary>
    public bool BankPendingCoins()
    {
        if (levelCoins == 0 && chestCoins == 0) return false;
        int total = CoinRule.Add(wallet, (long)levelCoins + chestCoins);
        using (store.Batch())
        {
            SaveKeys.wallet.Write(store, total);
            SaveKeys.levelCoins.Write(store, 0);
            SaveKeys.chestCoins.Write(store, 0);
        }
        wallet = total;
        levelCoins = chestCoins = 0;
        pendingChanged?.Invoke(0);
        walletChanged?.Invoke(wallet);
        return true;
    }

    /// <summary>Coins from a reward chest: they wait with the level's coins for the next lobby.</summary>
    public void AddChestCoins(int coins)
    {
        if (coins <= 0) return;
        chestCoins = CoinRule.Add(chestCoins, coins);
        SaveKeys.chestCoins.Write(store, chestCoins);
        pendingChanged?.Invoke(pendingCoins);
    }

    /// <summary>A skin won from a chest: owned and put in use at once, both or neither.</summary>
    public void GrantSkin(int skinId)
    {
        using (store.Batch())
        {
            SaveKeys.skinOwned.Write(store, skinId, true);
            SaveKeys.skinInUse.Write(store, skinId);
        }
        skinInUse = skinId;
        skinGranted?.Invoke(skinId);
    }

    /// <summary>True until some chest panel has opened its second chest (the one that holds the first skin).</summary>
    public bool isFirstChestPanel => SaveKeys.firstChestPanel.Read(store) == 1;

    /// <summary>The first panel's second chest has been opened, whether or not a skin was left to put in it.</summary>
    public void EndFirstChestPanel() => SaveKeys.firstChestPanel.Write(store, 0);

    /// <summary>
    /// The price of the earliest skin after the first, in catalogue order, that is not owned yet; 0 when all
    /// of them are owned. The first skin is the free starting one and never counts.
    /// </summary>
    public int NextSkinPrice()
    {
        for (int i = 1; i < catalogue.Count; i++)
            if (!Owns(catalogue[i].id)) return catalogue[i].cost;
        return 0;
    }

    /// <summary>The catalogue entry of the skin in use, or the first entry when none has its id (null for an empty catalogue).</summary>
    public CharacterDataConfig? skinInUseConfig => CharacterDataConfig.Find(catalogue, skinInUse);
}
