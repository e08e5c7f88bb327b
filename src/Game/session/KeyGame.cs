/*
 * Holds only compile-time string constants, with no state or logic; the literals all differ, so no
 * two constants here name the same stored entry.
 */
namespace Shadowstrike.Game.Session;

/// <summary>The main preference-store keys. Saved games depend on these literals: never change them.</summary>
public static class KeyGame
{
    public const string CURRENT_LEVEL_KEY = "CUR_LEVEL_KEY";
    public const string TOTAL_COIN_KEY = "TOTAL_COIN_KEY";
    public const string LAST_PLUS_COIN_KEY = "LAST_PLUS_COIN_KEY";
    public const string LAST_REWARD_ITEM_PLUS_COIN_KEY = "LAST_REWARD_ITEM_PLUS_COIN_KEY";
    /// <summary>
    /// Name and stored text differ here, as in several other keys: look for saved data under
    /// CUR_QUEST_1, not under the identifier.
    /// </summary>
    public const string CURRENT_ID_QUEST_1_KEY = "CUR_QUEST_1";
    /// <summary>
    /// Quest 1 alone has a requirement index here; quest 2 has just an id, progress and a completed
    /// key.
    /// </summary>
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
    /// <summary>
    /// The stored text leaves out the name's TIME.
    /// </summary>
    public const string IS_FIRST_TIME_OPEN_REWARD_ITEM = "IS_FIRST_OPEN_REWARD_ITEM";
}
