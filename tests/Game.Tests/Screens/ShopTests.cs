/*
 * Tests the skin shop from the lobby button to the worn skin: selecting, buying, refusing, the
 * next price shown in the lobby, and the recycled scroll list. World seeds the prefs for a lobby
 * and OpenShop enters through a real touch; most tests then call SelectItem and invoke the button
 * events directly. Results are read in three places that must agree: the saved prefs, the row data
 * behind the list, and the cells and labels on screen. Two tests sweep the list to check that
 * cells are reused correctly and that scrolling allocates no memory.
 */
using Shadowstrike.Game.Progression;
using Shadowstrike.Game.Screens;
using Shadowstrike.Game.Session;
using Shadowstrike.Platform.Storage;

namespace Shadowstrike.Game.Tests.Screens;

/// <summary>
/// The skin shop, opened from the lobby's button as a player does. The shipped catalogue: rookie (free),
/// crimson 1000, jungle 2000, arctic 3000 (+10 %), desert 4500, ... golden 25000.
/// </summary>
public class ShopTests
{
    /// <summary>
    /// Level 5 keeps the game waiting in the lobby, where the shop button is. The caller's prefs
    /// are applied after it and may override it.
    /// </summary>
    static GameWorld World(Action? prefs = null) => new(() =>
    {
        PlayerPrefs.SetInt(KeyGame.CURRENT_LEVEL_KEY, 5);
        prefs?.Invoke();
    });

    /// <summary>
    /// Waits for the fade-in cover to go first, because it would take the touch meant for the
    /// button. The messages tell a stuck fade from a button that did nothing.
    /// </summary>
    static UIShop OpenShop(GameWorld w)
    {
        var ui = w.ui;
        Assert.True(w.host.StepUntil(() => !ui.goFadeInGame.activeSelf, 120), "the fade-in never ended");
        var button = ui.uiLobby.btnUpgrade;
        w.host.TouchDown(button.rectTransform.screenRect.center);
        w.host.Step();
        w.host.TouchUp();
        w.host.StepSeconds(0.6f); // the lobby's close animation (0.5 s), the shop a moment into it
        Assert.True(ui.uiShop.gameObject.activeSelf, "the shop button did not open the shop");
        Assert.False(ui.uiLobby.gameObject.activeSelf);
        return ui.uiShop;
    }

    /// <summary>
    /// Returns the controller's own list, not a copy, so a later call or a row held by a test shows
    /// the current state.
    /// </summary>
    static List<CharacterScrollData> Rows(UIShop shop) => shop.characterScrollController._data;

    [Fact]
    public void The_shop_opens_with_a_row_per_skin_and_the_skin_in_use_selected()
    {
        var w = World(() =>
        {
            PlayerPrefs.SetInt(KeyGame.TOTAL_COIN_KEY, 777);
            // Each skin has its own unlock key, formed by adding its id to the common prefix; here
            // skins 0 and 4 are owned.
            PlayerPrefX.SetBool(KeyGame.SKIN_UNLOCK_KEY + 0, true);
            PlayerPrefX.SetBool(KeyGame.SKIN_UNLOCK_KEY + 4, true);
            PlayerPrefs.SetInt(KeyGame.CURRENT_USE_SKIN_ID_KEY, 4);
        });
        var shop = OpenShop(w);
        var rows = Rows(shop);
        Assert.Equal(10, rows.Count);
        Assert.Equal(new[] { 4 }, rows.Where(r => r.isUse).Select(r => r.index));
        Assert.Equal(new[] { 4 }, rows.Where(r => r.isSelect).Select(r => r.index));
        Assert.Equal(new[] { 0, 4 }, rows.Where(r => r.isUnlock).Select(r => r.index));
        Assert.Equal("desert", shop.skinGraphic.skinName);
        Assert.Equal("<sprite index=0> 777", shop.txtTotalCoin.text);
        // The selected skin is owned, so there is nothing to buy and both the button and the price
        // are hidden.
        Assert.False(shop.btnUnlock.gameObject.activeSelf);
        Assert.False(shop.txtCost.gameObject.activeSelf);
    }

    [Theory]
    // wallet, bought
    [InlineData(3000, true)]  // exactly enough leaves 0
    [InlineData(2999, false)]
    public void Buying_takes_the_price_and_gives_the_skin_in_one_save_or_changes_nothing(int wallet, bool bought)
    {
        var w = World(() => PlayerPrefs.SetInt(KeyGame.TOTAL_COIN_KEY, wallet));
        var shop = OpenShop(w);
        shop.characterScrollController.SelectItem(3);
        Assert.Equal("<sprite index=0>3000", shop.txtCost.text);
        Assert.True(shop.btnUnlock.gameObject.activeSelf);

        var store = PlayerPrefs.Current;
        // Counted after the selection, so the difference below belongs to the purchase alone.
        long commits = store.commitCount;
        shop.btnUnlock.onClick.Invoke();

        // One commit for coins, unlock and skin in use together means that storage can't keep the
        // payment without the skin. A refused purchase commits nothing.
        Assert.Equal(bought ? 1 : 0, store.commitCount - commits);
        Assert.Equal(bought ? 0 : wallet, PlayerPrefs.GetInt(KeyGame.TOTAL_COIN_KEY));
        Assert.Equal(bought, PlayerPrefX.GetBool(KeyGame.SKIN_UNLOCK_KEY + 3, false));
        Assert.Equal(bought ? 3 : 0, PlayerPrefs.GetInt(KeyGame.CURRENT_USE_SKIN_ID_KEY));
        Assert.Equal(bought, Rows(shop)[3].isUnlock && Rows(shop)[3].isUse);
        Assert.Equal(!bought, shop.btnUnlock.gameObject.activeSelf);
        // The bought skin's cell drops its price at once; a refused buy leaves it shown.
        w.host.Step();
        // The list holds cells just for rows near the view, so the cell is found by the row it
        // shows, not by its position.
        var cell = shop.characterScrollController.myScroller.ActiveCells.Cast<CharacterScrollView>().Single(c => c.dataIndex == 3);
        Assert.Equal(!bought, cell.txtPrice.gameObject.activeSelf);
        if (!bought) Assert.Equal(UIShop.NotEnoughCoin, ToastText());
        else
        {
            // The wallet label counts down to what is left.
            w.host.StepSeconds(1f);
            // After one second the label must be on its way, neither still at 3000 nor already at
            // 0; the prefs held the final amount at once.
            Assert.InRange(shop.currentCoinUI, 1, wallet - 1);
            w.host.StepSeconds(1.2f);
            Assert.Equal("<sprite index=0> 0", shop.txtTotalCoin.text);
        }
    }

    static string ToastText() => ToastUIScript.Instance!.txtContent!.text;

    /// <summary>
    /// The first press leaves 5000 - 3000 = 2000, which is less than the price. A second press that
    /// got through would therefore log a failed purchase or show the not-enough-coins toast, and
    /// both are ruled out below.
    /// </summary>
    [Fact]
    public void A_second_unlock_press_in_the_frame_of_a_purchase_does_nothing()
    {
        var w = World(() => PlayerPrefs.SetInt(KeyGame.TOTAL_COIN_KEY, 5000));
        var shop = OpenShop(w);
        shop.characterScrollController.SelectItem(3);
        var log = Shadowstrike.Game.Tests.Enemies.EnemyLevel.LogOf(() =>
        {
            // Both presses land before the frame hides the button.
            shop.btnUnlock.onClick.Invoke();
            shop.btnUnlock.onClick.Invoke();
            w.host.Step();
        });
        Assert.Equal(2000, PlayerPrefs.GetInt(KeyGame.TOTAL_COIN_KEY));
        Assert.Single(log, l => l.StartsWith("ParLogEvent: shop_buy_success", StringComparison.Ordinal));
        Assert.DoesNotContain(log, l => l.Contains("shop_buy_fail"));
        Assert.DoesNotContain(log, l => l.Contains(UIShop.NotEnoughCoin));
    }

    /// <summary>
    /// Reads the same running player after the purchase, so the skin and its speed bonus must reach
    /// the live character and not just the prefs.
    /// </summary>
    [Fact]
    public void A_bought_skin_is_worn_back_in_the_lobby_and_makes_the_character_faster()
    {
        var w = World(() => PlayerPrefs.SetInt(KeyGame.TOTAL_COIN_KEY, 5000));
        var shop = OpenShop(w);
        shop.characterScrollController.SelectItem(3);
        shop.btnUnlock.onClick.Invoke();
        shop.btnBack.onClick.Invoke();
        w.host.StepSeconds(0.7f);
        Assert.True(w.ui.uiLobby.gameObject.activeSelf);
        Assert.False(shop.gameObject.activeSelf);
        Assert.Equal(3, w.gm.progress.skinInUse);
        Assert.Equal("arctic", w.player.characterSkinRenderer!.skinName);
        Assert.Equal(5.5f, w.player.navMeshAgent!.speed, 4); // 5 and 10 %
        // The lobby's bar now aims at the next locked skin, crimson.
        Assert.Equal(1000, w.ui.uiLobby.minCostUpgradeRodavove);
    }

    [Fact]
    public void Selecting_an_owned_skin_puts_it_in_use_at_once_and_a_locked_one_shows_its_price()
    {
        var w = World(() => PlayerPrefX.SetBool(KeyGame.SKIN_UNLOCK_KEY + 2, true));
        var shop = OpenShop(w);
        var c = shop.characterScrollController;
        c.SelectItem(4);
        Assert.Equal("<sprite index=0>4500", shop.txtCost.text);
        Assert.True(shop.txtCost.gameObject.activeSelf);
        // Selecting a locked skin changes the preview alone; the skin in use stays 0 until
        // something owned is chosen.
        Assert.Equal(0, PlayerPrefs.GetInt(KeyGame.CURRENT_USE_SKIN_ID_KEY));
        Assert.Equal("desert", shop.skinGraphic.skinName);

        c.SelectItem(2);
        Assert.Equal(2, PlayerPrefs.GetInt(KeyGame.CURRENT_USE_SKIN_ID_KEY));
        Assert.False(shop.txtCost.gameObject.activeSelf);
        Assert.False(shop.btnUnlock.gameObject.activeSelf);
        // Exactly one row carries each mark, so selecting skin 2 must also have cleared the marks
        // on rows 0 and 4.
        Assert.Equal(new[] { 2 }, Rows(shop).Where(r => r.isUse).Select(r => r.index));
        Assert.Equal(new[] { 2 }, Rows(shop).Where(r => r.isSelect).Select(r => r.index));
    }

    [Fact]
    public void The_first_skin_is_never_for_sale_even_when_not_owned()
    {
        var w = World(() =>
        {
            PlayerPrefs.SetInt(KeyGame.TOTAL_COIN_KEY, 5000);
            // With a skin in use already stored, the first-run set-up is skipped and skin 0 stays
            // locked, which is the state this test needs.
            PlayerPrefs.SetInt(KeyGame.CURRENT_USE_SKIN_ID_KEY, 2);
            PlayerPrefX.SetBool(KeyGame.SKIN_UNLOCK_KEY + 2, true);
        });
        var shop = OpenShop(w);
        shop.characterScrollController.SelectItem(0);
        shop.btnUnlock.onClick.Invoke();
        Assert.Equal(5000, PlayerPrefs.GetInt(KeyGame.TOTAL_COIN_KEY));
        // The key must not exist at all: the press neither charged coins nor gave the skin away.
        Assert.False(PlayerPrefs.Current.HasKey(KeyGame.SKIN_UNLOCK_KEY + 0));
    }

    /// <summary>
    /// Skin 0 is locked in each of these rows and still never sets the price. Owning 1, 2, 3 and 5
    /// leaves 4 as the first locked one, hence 4500; 0 means nothing is left to buy.
    /// </summary>
    [Theory]
    // skins owned (the first left locked), next price
    [InlineData(new[] { 1, 2, 3, 5 }, 4500)]  // the earliest locked in catalogue order, not the cheapest
    [InlineData(new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 }, 0)]
    [InlineData(new int[0], 1000)]
    public void The_next_price_for_the_lobby_skips_the_first_skin(int[] owned, int price)
    {
        var w = World(() =>
        {
            PlayerPrefs.SetInt(KeyGame.CURRENT_USE_SKIN_ID_KEY, 99); // the first-run set-up does not run
            foreach (int id in owned) PlayerPrefX.SetBool(KeyGame.SKIN_UNLOCK_KEY + id, true);
        });
        // The shop is never opened here: the lobby needs this price while the shop is still
        // closed.
        var c = w.ui.uiShop.characterScrollController;
        Assert.Equal(price, c.GetMinCostUpgradeRodavove());
        // An id no skin has gives the starting skin.
        Assert.Equal("rookie", c.GetCharacterDataConfig(99)!.skinName);
        Assert.Equal("cyber", c.GetCharacterDataConfig(6)!.skinName);
    }

    [Fact]
    public void Scrolling_reuses_a_few_cells_and_each_shows_its_own_row()
    {
        var w = World(() => PlayerPrefX.SetBool(KeyGame.SKIN_UNLOCK_KEY + 8, true));
        var shop = OpenShop(w);
        var list = shop.characterScrollController.myScroller;
        int made = list.createdCells;
        // Ten rows are served by at most six cells, so scrolling has to hand cells on from one row
        // to another.
        Assert.InRange(made, 2, 6);
        // Moves the marks from row 0 to a row further down, so a reused cell that kept its old
        // marks would be caught during the sweep.
        shop.characterScrollController.SelectItem(8); // owned: in use, down the list

        for (int pass = 0; pass < 2; pass++)
            for (float at = 0; at <= list.scrollSize; at += 70f)
            {
                // The first pass runs from the top down and the second from the bottom up, so
                // cells are reused in both directions. The second ends less than 70 from the top,
                // which is why row 0 must be active at the end.
                list.SetScrollPosition(pass == 0 ? at : list.scrollSize - at);
                w.host.Step();
                foreach (var cell in list.ActiveCells.Cast<CharacterScrollView>())
                {
                    var row = Rows(shop)[cell.dataIndex];
                    // The cell must hold the very row object from the list; a copy would miss
                    // later changes to isUse or isUnlock.
                    Assert.Same(row, cell.data);
                    Assert.Equal(row.skinName, cell.skinGraphic.skinName);
                    Assert.Equal(row.isUse, cell.goUse.activeSelf);
                    Assert.Equal(!row.isUnlock, cell.goLock.activeSelf);
                    Assert.Equal(row.isSelect, cell.goSelect.activeSelf);
                    Assert.Equal(row.speedLabel, cell.txtUpgradeAbility.text);
                    // Each cell names its skin and, while it is locked, says what it costs.
                    var skin = shop.listCharacterDataConfig[cell.dataIndex];
                    Assert.Equal(skin.skinName.ToUpperInvariant(), cell.txtName.text);
                    Assert.Equal(!row.isUnlock, cell.txtPrice.gameObject.activeSelf);
                    if (!row.isUnlock) Assert.Equal("<sprite index=0>" + skin.cost, cell.txtPrice.text);
                }
            }
        // One extra cell is allowed, because a position that cuts rows at both edges can show one
        // row more than the resting position.
        Assert.True(list.createdCells <= made + 1, $"made {list.createdCells} cells for {Rows(shop).Count} rows");
        Assert.Contains(list.ActiveCells, c => c.dataIndex == 0);
    }

    [Fact]
    public void Scrolling_the_list_allocates_nothing_per_frame()
    {
        var w = World();
        var shop = OpenShop(w);
        var list = shop.characterScrollController.myScroller;
        // One full trip down and back up, with a frame after each move so that the list updates
        // its cells as it would in play.
        void Sweep()
        {
            for (float at = 0; at <= list.scrollSize; at += 45f) { list.SetScrollPosition(at); w.host.Step(); }
            for (float at = list.scrollSize; at >= 0; at -= 45f) { list.SetScrollPosition(at); w.host.Step(); }
        }
        Sweep(); // every cell the list needs is made here
        // Allocation by the list shows in every sweep; a one-off by the runtime (seen once on a loaded
        // machine) in one sweep at most.
        long best = long.MaxValue;
        // Keeps the smallest result of up to three sweeps and stops early once one of them
        // allocates nothing.
        for (int pass = 0; pass < 3 && best > 0; pass++)
        {
            // Counts this thread's allocations alone, but all of them, so anything a frame
            // allocates in this scene counts as well, not just the list's share.
            long before = GC.GetAllocatedBytesForCurrentThread();
            Sweep();
            best = Math.Min(best, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, best);
    }
}
