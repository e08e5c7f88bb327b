/*
 * Checks the chest that the end page offers on levels 9 and 19, and the panel of nine items behind
 * it: how many may be opened, what they hold, the advert for more openings and what the next lobby
 * pays out. Won sets the saved values and brings up a win page, Panel goes on from there to the
 * open panel, and Tap presses buttons by touch. Results are read from the screens, the log and
 * PlayerPrefs. Saved values are set in the callback handed to GameWorld, since the level and the
 * kind of panel follow from them.
 */
using Shadowstrike.Game.Screens;
using Shadowstrike.Game.Session;
using Shadowstrike.Platform.Storage;
using Shadowstrike.Platform.UI;

namespace Shadowstrike.Game.Tests.Screens;

public class RewardPanelTests
{
    /// <summary>
    /// Presses through touch input in two frames, down and then up, rather than invoking onClick,
    /// so a button has to be reachable on screen to react.
    /// </summary>
    static void Tap(GameWorld w, Button button)
    {
        w.host.TouchDown(button.rectTransform.screenRect.center);
        w.host.Step();
        w.host.TouchUp();
        w.host.Step();
    }

    static void Own(params int[] skinIds)
    {
        // A skin is owned when the key followed by its id holds 1; an id left out reads as 0,
        // which is locked.
        foreach (int id in skinIds) PlayerPrefs.SetInt(KeyGame.SKIN_UNLOCK_KEY + id, 1);
    }

    /// <summary>A won level <paramref name="level"/> with its end page up, as the screen manager opens it.</summary>
    static (GameWorld w, UIEndGame end) Won(int level, Action? prefs = null)
    {
        var w = new GameWorld(() =>
        {
            PlayerPrefs.SetInt(KeyGame.CURRENT_LEVEL_KEY, level);
            prefs?.Invoke();
        });
        w.UntilReady();
        // 120 is the level's coin reward, which the next lobby adds to the chest coins.
        w.ui.ActiveEndGameUI(true, 2, 120, isIgnoreDelay: true);
        var end = w.ui.uiEndGame;
        Assert.True(w.host.StepUntil(() => end.gameObject.activeSelf, 10));
        return (w, end);
    }

    /// <summary>Level 9 won, the big chest pressed and the panel up.</summary>
    static (GameWorld w, UIRewardPanel panel) Panel(Action? prefs = null)
    {
        var (w, end) = Won(9, prefs);
        Assert.True(w.host.StepUntil(() => end.buttonChest.gameObject.activeSelf, 240), "no chest on the ninth level's page");
        w.host.StepSeconds(0.5f);
        Tap(w, end.buttonChest);
        var panel = w.ui.uiRewardPanel;
        Assert.True(w.host.StepUntil(() => panel.gameObject.activeSelf, 240), "the chest panel never came");
        return (w, panel);
    }

    /// <summary>
    /// An item has data once it is open, whether the player chose it or no thanks revealed it, so
    /// this can reach nine.
    /// </summary>
    static int Opened(UIRewardPanel p) => p.listRewardItem.Count(v => v.data != null);

    [Fact]
    public void The_more_chests_advert_is_logged_as_an_end_game_advert_and_pays_two_openings_once()
    {
        var (w, panel) = Panel();
        var network = w.WithAdverts();
        w.host.StepSeconds(0.5f);
        Tap(w, panel.listRewardItem[0].btnGetItem);
        Tap(w, panel.listRewardItem[1].btnGetItem);
        var log = Shadowstrike.Game.Tests.Enemies.EnemyLevel.LogOf(() =>
        {
            Tap(w, panel.btnGetMoreTurn);
            network.RewardedEarned();
            network.RewardedClosed();
            w.host.StepSeconds(0.5f);
            // A repeated close from the network must not pay again: the count below has to be 2,
            // not 4.
            network.RewardedClosed();
            w.host.StepSeconds(2.5f);
        });
        Assert.Equal(1, network.rewardedShows);
        Assert.Equal(2, panel.timeOpenleft);
        var funnel = log.Where(l => l.StartsWith("ParLogEvent: rewarded_", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(funnel);
        Assert.All(funnel, l => Assert.Contains("type:MoreTurnRewardItem", l));
        Assert.All(funnel, l => Assert.Contains("source:EndGame", l));
    }

    [Fact]
    public void The_ninth_levels_page_gives_way_to_the_chest_and_collect_cannot_skip_it()
    {
        var (w, end) = Won(19);
        w.host.StepSeconds(2.9f);
        Assert.False(end.buttonChest.gameObject.activeSelf);
        w.host.StepSeconds(0.2f); // 3.1 s: the reveal is over
        Assert.True(end.buttonChest.gameObject.activeSelf);
        Assert.False(end.goEndGame.activeSelf);

        Tap(w, end.buttonChest);
        Tap(w, end.buttonChest); // a second press while it opens queues nothing
        // The panel is due about three seconds after the press: 2.8 s is too early, and 2.8 + 0.3
        // = 3.1 s is enough.
        w.host.StepSeconds(2.8f);
        Assert.False(w.ui.uiRewardPanel.gameObject.activeSelf);
        w.host.StepSeconds(0.3f);
        Assert.True(w.ui.uiRewardPanel.gameObject.activeSelf);
        Assert.True(end.isOpenProgressReward);
        Assert.Equal("chest", w.ui.screenOnTop);
    }

    [Fact]
    public void Other_levels_collect_straight_on_and_the_progress_icon_does_nothing()
    {
        var (w, end) = Won(8);
        Assert.True(w.host.StepUntil(() => end.btnCollect.gameObject.activeSelf, 240));
        // Level 8 offers no chest, so pressing the icon must not bring one up, and collecting goes
        // straight to the fade-out.
        Tap(w, end.btnProgressReward);
        Assert.False(end.buttonChest.gameObject.activeSelf);
        Tap(w, end.btnCollect);
        Assert.True(w.ui.goFadeOutGame.activeSelf);
    }

    [Fact]
    public void First_panel_two_openings_then_two_more_for_the_advert_the_second_holds_the_first_locked_skin()
    {
        var (w, panel) = Panel(() => Own(0, 1)); // skins 2 and on locked
        Assert.Equal("<size=90>2</size>  times left", panel.txtCountTimeLeft.text);
        Assert.False(panel.btnNoThanks.gameObject.activeSelf);
        Assert.False(panel.btnGetMoreTurn.gameObject.activeSelf);

        Tap(w, panel.listRewardItem[4].btnGetItem);
        Assert.Equal("<size=90>1</size>  times left", panel.txtCountTimeLeft.text);
        var first = panel.listRewardItem[4].data!;
        Assert.False(first.isRewardSkin);
        Assert.Contains(first.rewardAmountCoin, panel.listRewardCoinValue);
        // Coins from opened items gather under this key and wait there until the next lobby adds
        // them to the total.
        Assert.Equal(first.rewardAmountCoin, PlayerPrefs.GetInt(KeyGame.LAST_REWARD_ITEM_PLUS_COIN_KEY, 0));

        Tap(w, panel.listRewardItem[4].btnGetItem); // already open: nothing, no opening spent
        Assert.Equal("<size=90>1</size>  times left", panel.txtCountTimeLeft.text);

        Tap(w, panel.listRewardItem[0].btnGetItem);
        var second = panel.listRewardItem[0].data!;
        Assert.True(second.isRewardSkin);
        // With 0 and 1 owned, skin 2 is the first locked one; opening it both unlocks it and puts
        // it in use.
        Assert.Equal("jungle", second.rewardSkinName);
        Assert.Equal(1, PlayerPrefs.GetInt(KeyGame.SKIN_UNLOCK_KEY + 2, 0));
        Assert.Equal(2, PlayerPrefs.GetInt(KeyGame.CURRENT_USE_SKIN_ID_KEY, -1));
        Assert.Equal(0, PlayerPrefs.GetInt(KeyGame.IS_FIRST_TIME_OPEN_REWARD_ITEM, 1));
        Assert.Equal("<size=90>0</size>  times left", panel.txtCountTimeLeft.text);
        Assert.True(panel.btnNoThanks.gameObject.activeSelf);
        Assert.True(panel.btnGetMoreTurn.gameObject.activeSelf);

        Tap(w, panel.listRewardItem[8].btnGetItem); // none left: refused
        Assert.Equal(2, Opened(panel));

        // The advert: the button asks through its seam, and its completion pays two more openings.
        int asked = 0;
        // The callbacks are completion, skip and a third left unused here; calling the first at
        // once pays the two openings during the tap.
        panel.showMoreTurnAdvert = (done, _, _) => { asked++; done(); };
        Tap(w, panel.btnGetMoreTurn);
        Assert.Equal(1, asked);
        Assert.Equal("<size=90>2</size>  times left", panel.txtCountTimeLeft.text);
        Assert.False(panel.btnGetMoreTurn.gameObject.activeSelf);
        Assert.True(panel.btnNoThanks.gameObject.activeSelf);
        Tap(w, panel.listRewardItem[1].btnGetItem);
        Tap(w, panel.listRewardItem[2].btnGetItem);
        Assert.Equal(4, Opened(panel));
        Assert.False(panel.btnGetMoreTurn.gameObject.activeSelf); // the advert is used: no second offer
        Tap(w, panel.listRewardItem[3].btnGetItem);
        Assert.Equal(4, Opened(panel)); // four at most

        // Item 0 is left out because it gave the skin; items 8 and 3 were refused and have no data
        // yet to read.
        int paid = new[] { 4, 1, 2 }.Sum(i => panel.listRewardItem[i].data!.isRewardSkin ? 0 : panel.listRewardItem[i].data!.rewardAmountCoin);
        Assert.Equal(paid, PlayerPrefs.GetInt(KeyGame.LAST_REWARD_ITEM_PLUS_COIN_KEY, 0));

        // No thanks shows the rest, pays none of it, and the next lobby pays the chests with the level's coins.
        Tap(w, panel.btnNoThanks);
        Assert.Equal(9, Opened(panel));
        Assert.Equal(paid, PlayerPrefs.GetInt(KeyGame.LAST_REWARD_ITEM_PLUS_COIN_KEY, 0));
        Assert.Equal(2, PlayerPrefs.GetInt(KeyGame.CURRENT_USE_SKIN_ID_KEY, -1));
        // Kept for comparison: the reload builds a new GameManager, and the old one shows that no
        // fade has started just before timeDelayReload.
        var old = w.gm;
        w.host.StepSeconds(UIRewardPanel.timeDelayReload - 0.1f);
        Assert.False(old.Screens().goFadeOutGame.activeSelf);
        w.host.StepSeconds(0.8f);
        var next = w.host.engine.Scenes.FindObjectOfType<GameManager>()!;
        Assert.NotSame(old, next);
        Assert.Equal(10, next.progress.levelInPlay);
        // The total is the level's 120 plus the chests; with paid at 50, say, it would be 170. The
        // pending sum then drops to 0, so the same chests are not paid again.
        Assert.Equal(120 + paid, PlayerPrefs.GetInt(KeyGame.TOTAL_COIN_KEY, 0));
        Assert.Equal(0, PlayerPrefs.GetInt(KeyGame.LAST_REWARD_ITEM_PLUS_COIN_KEY, -1));
    }

    [Fact]
    public void Advert_skipped_or_missing_changes_nothing()
    {
        var (w, panel) = Panel();
        Tap(w, panel.listRewardItem[0].btnGetItem);
        Tap(w, panel.listRewardItem[1].btnGetItem);
        panel.showMoreTurnAdvert = (_, skipped, _) => skipped();
        Tap(w, panel.btnGetMoreTurn);
        panel.showMoreTurnAdvert = null; // no advert manager: the button only clicks
        Tap(w, panel.btnGetMoreTurn);
        Assert.Equal("<size=90>0</size>  times left", panel.txtCountTimeLeft.text);
        Assert.True(panel.btnGetMoreTurn.gameObject.activeSelf);
        Assert.False(panel.isWatchedAdsGetMoreTurn);
    }

    [Fact]
    public void First_panel_with_every_skin_owned_gives_coins_and_spends_the_first_panel_all_the_same()
    {
        var (w, panel) = Panel(() => Own(Enumerable.Range(0, 10).ToArray()));
        Tap(w, panel.listRewardItem[0].btnGetItem);
        Tap(w, panel.listRewardItem[1].btnGetItem);
        // The second opening of a first panel holds a skin when one is locked; with ids 0 to 9
        // owned it falls back to coins.
        Assert.False(panel.listRewardItem[1].data!.isRewardSkin);
        Assert.Equal(0, PlayerPrefs.GetInt(KeyGame.IS_FIRST_TIME_OPEN_REWARD_ITEM, 1));
        Assert.Equal(panel.listRewardItem[0].data!.rewardAmountCoin + panel.listRewardItem[1].data!.rewardAmountCoin,
            PlayerPrefs.GetInt(KeyGame.LAST_REWARD_ITEM_PLUS_COIN_KEY, 0));
    }

    [Fact]
    public void A_later_panel_pays_coins_only_and_no_thanks_shows_one_skin_at_the_drawn_place_without_granting_it()
    {
        var (w, panel) = Panel(() =>
        {
            // A saved 0 marks the first panel as already spent, so the openings here pay coins and
            // grant no skin.
            PlayerPrefs.SetInt(KeyGame.IS_FIRST_TIME_OPEN_REWARD_ITEM, 0);
            Own(0);
        });
        // This is a place in the opening order, not an item number. A player opens four at most,
        // places 0 to 3, so 4 to 8 is out of reach. With a draw of 4 and items 4 and 0 opened
        // first, the order runs 4, 0, 1, 2, 3 and the skin shows in item 3.
        Assert.InRange(panel.indexItemSkinRewarded, 4, 8);
        Tap(w, panel.listRewardItem[0].btnGetItem);
        Tap(w, panel.listRewardItem[1].btnGetItem);
        var order = new List<RewardItemView> { panel.listRewardItem[0], panel.listRewardItem[1] };
        Assert.All(order, v => Assert.False(v.data!.isRewardSkin));
        Tap(w, panel.btnNoThanks);
        order.AddRange(panel.listRewardItem.Skip(2)); // the rest open in creation order
        var skins = order.Select((v, i) => (v, i)).Where(x => x.v.data!.isRewardSkin).ToList();
        Assert.Single(skins);
        Assert.Equal(panel.indexItemSkinRewarded, skins[0].i);
        Assert.False(skins[0].v.isUserOpen);
        Assert.Equal(0, PlayerPrefs.GetInt(KeyGame.CURRENT_USE_SKIN_ID_KEY, -1));
        // The revealed skin stays locked; id 0 is skipped because the test itself marked it as
        // owned.
        for (int id = 1; id < 10; id++) Assert.Equal(0, PlayerPrefs.GetInt(KeyGame.SKIN_UNLOCK_KEY + id, 0));
        Assert.False(panel.canvasGroup.blocksRaycasts);
    }
}
