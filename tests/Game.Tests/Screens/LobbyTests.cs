/*
 * Checks what the lobby reads from saved data and how it gives way to a level. Each test writes
 * PlayerPrefs in the GameWorld setup callback, since the scene pays pending coins and picks the
 * skin and level from them as it starts, then steps time and compares the wallet, label, bar or
 * player. Levels below four start by themselves, so tests that need the lobby to stay use level 4
 * or higher.
 */
using Shadowstrike.Game.Progression;
using Shadowstrike.Game.Screens;
using Shadowstrike.Game.Session;
using Shadowstrike.Platform.Storage;

namespace Shadowstrike.Game.Tests.Screens;

public class LobbyTests
{
    static UILobby Lobby(GameWorld w) => w.ui.uiLobby!;

    /// <summary>
    /// Belongs in the setup callback, so the unlocks are saved before the lobby works out the next
    /// price.
    /// </summary>
    static void Own(params int[] skinIds)
    {
        foreach (int id in skinIds) PlayerPrefX.SetBool(KeyGame.SKIN_UNLOCK_KEY + id, true);
    }

    [Fact]
    public void Pending_level_and_chest_coins_reach_the_wallet_once_and_the_label_counts_up_from_zero()
    {
        // 100 in the wallet + 300 from the level + 200 from the chest = 600.
        var w = new GameWorld(() =>
        {
            PlayerPrefs.SetInt(KeyGame.CURRENT_LEVEL_KEY, 5);
            PlayerPrefs.SetInt(KeyGame.TOTAL_COIN_KEY, 100);
            PlayerPrefs.SetInt(KeyGame.LAST_PLUS_COIN_KEY, 300);
            PlayerPrefs.SetInt(KeyGame.LAST_REWARD_ITEM_PLUS_COIN_KEY, 200);
        });
        var lobby = Lobby(w);
        // Paid while the scene was created, before its first frame.
        Assert.Equal(600, PlayerPrefs.GetInt(KeyGame.TOTAL_COIN_KEY, 0));
        // The default of -1 tells a key saved as 0 from one that is missing, so this proves the
        // pending amount was cleared.
        Assert.Equal(0, PlayerPrefs.GetInt(KeyGame.LAST_PLUS_COIN_KEY, -1));
        Assert.Equal(0, PlayerPrefs.GetInt(KeyGame.LAST_REWARD_ITEM_PLUS_COIN_KEY, -1));

        w.host.StepSeconds(1f);
        // Leaves out both 0 and 600, so a label that jumps to the end or never starts fails.
        Assert.InRange(lobby.totalCoin, 1, 599); // part way through the count-up
        Assert.Equal(UILobby.CoinIcon + lobby.totalCoin + "/1000", lobby.txtProgress!.text);
        w.host.StepSeconds(1.2f);
        Assert.Equal(600, lobby.totalCoin);
        Assert.Equal(UILobby.CoinIcon + "600/1000", lobby.txtProgress.text);
        // 600 of the 1000 the next skin costs.
        Assert.Equal(0.6f, lobby.imgProgress!.fillAmount, 3);

        // A second refresh finds nothing pending and pays nothing more.
        lobby.RefreshDataUI();
        Assert.Equal(600, PlayerPrefs.GetInt(KeyGame.TOTAL_COIN_KEY, 0));
    }

    [Fact]
    public void The_wallet_label_follows_a_wallet_change_from_outside_the_lobby()
    {
        const int change = 250;
        var w = new GameWorld(() =>
        {
            PlayerPrefs.SetInt(KeyGame.CURRENT_LEVEL_KEY, 5);
            PlayerPrefs.SetInt(KeyGame.TOTAL_COIN_KEY, 400);
        });
        var lobby = Lobby(w);
        w.host.StepSeconds(3f); // the label has settled on the saved wallet
        Assert.Equal(400, lobby.totalCoin);

        // Neither the lobby's own payments nor its showing again: only the wallet moves.
        w.gm.progress.Credit(change);
        // One count-up and a margin is enough: with no coins in flight, the label has nothing to
        // wait for.
        w.host.StepSeconds(UILobby.timeCountCoin + 0.2f);
        Assert.Equal(400 + change, lobby.totalCoin);
        Assert.Equal(UILobby.CoinIcon + (400 + change) + "/1000", lobby.txtProgress!.text);
    }

    /// <summary>
    /// Owning skins 1 to 6 leaves a next price of 10000, so 2500 fills a quarter of the bar. 999
    /// and 1000 sit on either side of the first price, and a wallet equal to it already counts as
    /// ready. With 1 to 9 owned no price is left, so the number stands alone beside a full bar.
    /// </summary>
    [Theory]
    // wallet, skins owned besides the first, label, fill
    [InlineData(2500, new[] { 1, 2, 3, 4, 5, 6 }, "2500/10000", 0.25f)]
    [InlineData(2500, new[] { 2, 3 }, "2500" + UILobby.SkinReady, 1f)] // the earliest locked skin in catalogue order sets the price
    [InlineData(11880, new int[0], "11880" + UILobby.SkinReady, 1f)]   // past the price: a full bar, never "11880/1000"
    [InlineData(1000, new int[0], "1000" + UILobby.SkinReady, 1f)]
    [InlineData(999, new int[0], "999/1000", 0.999f)]
    [InlineData(0, new int[0], "0/1000", 0f)]
    [InlineData(2500, new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 }, "2500", 1f)]
    public void The_wallet_bar_measures_the_wallet_against_the_next_skin_price(int wallet, int[] owned, string label, float fill)
    {
        var w = new GameWorld(() =>
        {
            PlayerPrefs.SetInt(KeyGame.CURRENT_LEVEL_KEY, 4);
            PlayerPrefs.SetInt(KeyGame.TOTAL_COIN_KEY, wallet);
            Own(owned);
        });
        var lobby = Lobby(w);
        w.host.StepSeconds(2.2f);
        Assert.Equal(UILobby.CoinIcon + label, lobby.txtProgress!.text);
        Assert.Equal(fill, lobby.imgProgress!.fillAmount, 3);
    }

    /// <summary>
    /// Level 5 keeps the lobby up, while level 2 starts by itself; the skin has to reach the player
    /// either way.
    /// </summary>
    [Theory]
    [InlineData(5, 60)]
    [InlineData(2, 60)]
    [InlineData(2, 144)] // on a fast display the level starts, and hides the lobby, before the skin goes on
    public void The_skin_in_use_sets_the_player_speed_and_look_and_the_preview(int level, int fps)
    {
        var w = new GameWorld(() =>
        {
            PlayerPrefs.SetInt(KeyGame.CURRENT_LEVEL_KEY, level);
            PlayerPrefs.SetInt(KeyGame.CURRENT_USE_SKIN_ID_KEY, 7); // "samurai", 20 % faster
            Own(7);
        }, frameSeconds: 1.0 / fps);
        var lobby = Lobby(w);
        Assert.Equal(7, w.gm.progress.skinInUse);
        // About 12 frames at 60 fps and 28 at 144, the same game time at both rates.
        w.host.StepSeconds(0.2f);
        // The base speed of 5 raised by 20 % gives 6.
        Assert.Equal(6f, w.player.navMeshAgent!.speed, 4);
        Assert.Equal("samurai", w.player.characterSkinRenderer!.skinName);
        Assert.Equal("samurai", lobby.skeletonCharacter!.skinName);
    }

    [Fact]
    public void An_unknown_skin_id_falls_back_to_the_first_skin()
    {
        var w = new GameWorld(() =>
        {
            PlayerPrefs.SetInt(KeyGame.CURRENT_LEVEL_KEY, 4);
            // No skin has id 99, so the player must get the plain speed of 5 and the "rookie" look
            // instead of an error or an empty skin.
            PlayerPrefs.SetInt(KeyGame.CURRENT_USE_SKIN_ID_KEY, 99);
        });
        w.host.StepSeconds(0.2f);
        Assert.Equal(5f, w.player.navMeshAgent!.speed, 4);
        Assert.Equal("rookie", w.player.characterSkinRenderer!.skinName);
    }

    [Fact]
    public void From_level_four_the_lobby_waits_and_play_starts_the_level_and_hides_it()
    {
        var w = new GameWorld(() => PlayerPrefs.SetInt(KeyGame.CURRENT_LEVEL_KEY, 4));
        var lobby = Lobby(w);
        Assert.Equal("PLAY STAGE 4", lobby.txtBtnStartGame!.text);
        w.host.StepSeconds(3f);
        Assert.False(w.gm.isLevelStarted);
        Assert.True(lobby.gameObject.activeSelf);
        // The map is loaded by play, not by the lobby, so waiting must leave this null.
        Assert.Null(w.gm.mapManager!.currentMapData);

        w.PressPlay();
        Assert.Equal(4, w.gm.mapManager.currentMapData!.id);
        Assert.False(lobby.gameObject.activeSelf);
        Assert.True(w.ui.uiGamePlay!.gameObject.activeSelf);
        // Hiding the lobby stops its count-up.
        Assert.Null(lobby.tweenPlusCoinUI);
    }

    [Fact]
    public void Level_two_starts_by_itself_and_takes_the_lobby_away()
    {
        var w = new GameWorld(() => PlayerPrefs.SetInt(KeyGame.CURRENT_LEVEL_KEY, 2));
        var lobby = Lobby(w);
        // Read before any step, so even a level that starts by itself must first show the lobby
        // with its label set.
        Assert.Equal("PLAY STAGE 2", lobby.txtBtnStartGame!.text);
        Assert.True(lobby.gameObject.activeSelf);
        Assert.True(w.host.StepUntil(() => w.gm.isLevelStarted, 10));
        Assert.False(lobby.gameObject.activeSelf);
    }
}
