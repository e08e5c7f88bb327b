namespace Shadowstrike.Game.Session;

/// <summary>Every preference-store key literal. Saved games depend on these literals: never change them.</summary>
public static class KeyGame
{
    public const string CURRENT_LEVEL_KEY = "CUR_LEVEL_KEY";
    public const string TOTAL_COIN_KEY = "TOTAL_COIN_KEY";
    public const string LAST_PLUS_COIN_KEY = "LAST_PLUS_COIN_KEY";
    public const string LAST_REWARD_ITEM_PLUS_COIN_KEY = "LAST_REWARD_ITEM_PLUS_COIN_KEY";
    public const string CURRENT_ID_QUEST_1_KEY = "CUR_QUEST_1";
    public const string CUR_REQUIRE_INDEX_QUEST_1_KEY = "INDEX_REQ_QUEST_1";
    public const string PROGRESS_QUEST_1_KEY = "PROGRESS_QUEST_1";
    public const string CURRENT_ID_QUEST_2_KEY = "CUR_QUEST_2";
    public const string PROGRESS_QUEST_2_KEY = "PROGRESS_QUEST_2";
    public const string IS_QUEST_1_COMPLETED_KEY = "IS_COM_QUEST_1";
    public const string IS_QUEST_2_COMPLETED_KEY = "IS_COM_QUEST_2";
    public const string COUNT_TIME_PLAY_GAME = "COUNT_TIME_PLAY";
    public const string SKIN_UNLOCK_KEY = "SKIN_UNLOCK";
    public const string CURRENT_USE_SKIN_ID_KEY = "CUR_USE_SKIN_ID";
    public const string PREV_LEVEL_ID_KEY = "PREV_LEVEL_ID";
    public const string COUNT_TRY_PREV_LEVEL_KEY = "COUNT_PREV_LEVEL";
    public const string IS_FIRST_TIME_OPEN_REWARD_ITEM = "IS_FIRST_OPEN_REWARD_ITEM";
    public const string SETTING_SFX_KEY = "SETTING_SFX_KEY";
    public const string SETTING_MUSIC_KEY = "SETTING_MUSIC_KEY";
    public const string SETTING_VIBRATE = "SETTING_VIBRATE";
    /// <summary>Unix seconds at which the last interstitial was started.</summary>
    public const string LAST_TIME_SHOW_INTER_ADS_KEY = "last_show_inter_key";
    /// <summary>Unix seconds of the first start.</summary>
    public const string DATE_INIT_KEY = "DateInitialized";
    /// <summary>Unix seconds at which the daily offer's period began (the misspelling is the saved format).</summary>
    public const string DAILY_PERIOD_START_KEY = "DailyTimmer_LAST_PLAY_TIME_KEY";
}
