/*
 * Checks when a bound view is told of wallet changes: at once by default, later while coins are in
 * flight, and not after it unbinds. A list's Add stands as the view, so the list holds each pushed
 * value in order. Hold returns the action to call on landing, and it counts only for the binding
 * it was taken in.
 */
using Shadowstrike.Game.Progression;
using Shadowstrike.Game.Session;
using Shadowstrike.Game.Tests.Screens;
using Shadowstrike.Platform.Storage;

namespace Shadowstrike.Game.Tests.Progression;

public class WalletBindingTests
{
    /// <summary>
    /// The coins must be in the store before Progress is built on it. Binding pushes the first
    /// value, so the list starts with the wallet. The caller disposes of the store.
    /// </summary>
    static (PreferenceStore store, Progress books, WalletBinding label, List<int> shown) Bound(int wallet)
    {
        var store = PreferenceStore.OpenTemporary();
        store.SetInt(KeyGame.TOTAL_COIN_KEY, wallet);
        var books = new Progress(store, GameWorld.Content.skins);
        var label = new WalletBinding(books);
        var shown = new List<int>();
        label.Bind(shown.Add);
        return (store, books, label, shown);
    }

    [Fact]
    public void Binding_sets_the_view_at_once_and_follows_every_change_until_it_unbinds()
    {
        var (store, books, label, shown) = Bound(400);
        using var _ = store;
        Assert.Equal(new[] { 400 }, shown);

        books.Credit(250);
        // 400 + 250 = 650, and the skin takes 150 off, leaving 500.
        Assert.True(books.BuySkin(GameWorld.Content.skins[1].id, 150));
        Assert.Equal(new[] { 400, 650, 500 }, shown);

        label.Unbind();
        books.Credit(100);
        Assert.Equal(new[] { 400, 650, 500 }, shown);

        // A view bound again is set at once to the wallet as it is now.
        var again = new List<int>();
        label.Bind(again.Add);
        Assert.Equal(new[] { 600 }, again);
        Assert.Equal(new[] { 400, 650, 500 }, shown);
    }

    [Fact]
    public void Coins_on_their_way_show_when_they_land_and_overlapping_flights_land_together()
    {
        var (store, books, label, shown) = Bound(1000);
        using var _ = store;
        var first = label.Hold();
        books.Credit(300);
        var second = label.Hold();
        books.Credit(700);
        books.Credit(5); // a change from elsewhere while they fly waits with them
        Assert.Equal(new[] { 1000 }, shown);
        Assert.True(label.isHeld);

        // One landing releases both holds and pushes a single total: 1000 + 300 + 700 + 5 = 2005.
        // The later calls push nothing, not even a repeat.
        first();
        Assert.Equal(new[] { 1000, 2005 }, shown);
        second(); // nothing held any more: the wallet is shown already
        first();
        Assert.Equal(new[] { 1000, 2005 }, shown);
        books.Credit(1);
        Assert.Equal(new[] { 1000, 2005, 2006 }, shown);
    }

    [Fact]
    public void A_view_that_goes_drops_its_holds_and_a_landing_from_before_changes_nothing_later()
    {
        var (store, books, label, shown) = Bound(1000);
        using var _ = store;
        var stale = label.Hold();
        books.Credit(300);
        label.Unbind(); // the lobby hides with the coins still flying

        var again = new List<int>();
        label.Bind(again.Add);
        Assert.Equal(new[] { 1300 }, again);
        Assert.False(label.isHeld);

        // A new hold is taken before the stale landing is called, to show that the old action
        // cannot release it. The 1500 appears only with its own landing.
        var current = label.Hold();
        books.Credit(200);
        stale(); // the stopped burst finishes when it is played again
        Assert.Equal(new[] { 1300 }, again);
        Assert.True(label.isHeld);
        current();
        Assert.Equal(new[] { 1300, 1500 }, again);
        Assert.Equal(new[] { 1000 }, shown);
    }
}
