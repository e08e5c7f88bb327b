namespace Shadowstrike.Game.Progression;

/// <summary>
/// The wallet as a view shows it. A view binds once: the binding sets it at once and follows every change
/// of the wallet from then on, until the view unbinds. Coins that fly into the view (a coin burst) are
/// held: from <see cref="Hold"/> the view keeps what it shows, and the landing the hold returns brings it
/// to the wallet as it is then. A view that unbinds drops its holds; a landing from before is ignored, so
/// a burst stopped with the lobby and finished in a later showing changes nothing.
/// </summary>
public sealed class WalletBinding
{
    readonly Progress progress;
    readonly Action<int> onWalletChanged;
    Action<int>? view;
    bool held;
    // Bumped by every bind and unbind: a landing of an earlier binding is stale.
    int binding;

    public WalletBinding(Progress progress)
    {
        this.progress = progress;
        onWalletChanged = _ => { if (!held) Show(); };
    }

    /// <summary>What the view was last given.</summary>
    public int shown { get; private set; }

    /// <summary>True while coins are on their way to the view.</summary>
    public bool isHeld => held;

    /// <summary>Binds <paramref name="show"/> (in place of a view bound before): it is given the wallet now and on every change.</summary>
    public void Bind(Action<int> show)
    {
        Unbind();
        view = show;
        binding++;
        progress.walletChanged += onWalletChanged;
        Show();
    }

    /// <summary>The view goes: it hears no more changes, and its holds are dropped.</summary>
    public void Unbind()
    {
        if (view == null) return;
        progress.walletChanged -= onWalletChanged;
        view = null;
        held = false;
        binding++;
    }

    /// <summary>
    /// Holds the view at what it shows while coins fly into it; the returned landing brings it to the wallet.
    /// Holds overlap: the first landing shows the whole wallet, later ones find nothing held.
    /// </summary>
    public Action Hold()
    {
        held = true;
        int at = binding;
        return () =>
        {
            if (at != binding || !held) return;
            held = false;
            Show();
        };
    }

    void Show()
    {
        if (view == null) return;
        shown = progress.wallet;
        view(shown);
    }
}
