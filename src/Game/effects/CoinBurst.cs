using System.Collections;
using System.Numerics;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.Timing;
using Shadowstrike.Platform.Tweens;

namespace Shadowstrike.Game.Effects;

/// <summary>
/// What the world's and the screen's coin bursts share: the coins made once and reused, how many fly, the
/// burst's time, stopping, and the callback. The callback tells the caller its coins have landed (a counter
/// catches up, the wallet shines), so it is never lost: it runs once when the burst's time is over, and a
/// callback still pending when the burst is played again (or after a stop) runs at once, before the new play.
/// </summary>
public abstract class CoinBurst : Component
{
    public enum Type_Effect_Get_Coin { DYNAMIC_EXPAND_POSITION = 0, STATIC_EXPAND_POSITION = 1 }

    public Type_Effect_Get_Coin typeEffectGetCoin;
    /// <summary>Coins in the dynamic mode; the spread divides by one less, so at least two.</summary>
    public int amountCoinElement = 10;
    /// <summary>Spread points of the static mode; their number is the number of coins.</summary>
    public readonly List<Transform> listPointExpand = new();
    public Transform startObj = null!;
    public Transform endObj = null!;
    public Vector3 startPos, endPos;
    public float maxDistanceExpand = 1f;
    public float timeAniExpand = 0.8f;
    public float timeAniBack = 1.2f;
    /// <summary>The callback of the play in progress, or of a stopped one, until it has run.</summary>
    public Action? OnComplete;

    /// <summary>The coins, made by <see cref="SpawnCoinImage"/>, hidden while no burst plays.</summary>
    protected readonly List<GameObject> coins = new();

    protected bool isStatic => typeEffectGetCoin == Type_Effect_Get_Coin.STATIC_EXPAND_POSITION;

    public int GetSizeOfEffectElement() => CoinSpread.CountOf(isStatic, listPointExpand.Count, amountCoinElement);

    public void SpawnCoinImage()
    {
        int n = GetSizeOfEffectElement();
        CoinSpread.WarnIfTooFew(isStatic, n, GetType().Name + " '" + name + "'");
        for (int i = 0; i < n; i++)
        {
            var coin = MakeCoin();
            coin.SetActive(false);
            coins.Add(coin);
        }
        CoinsMade();
    }

    /// <summary>One coin, not yet in the list.</summary>
    protected abstract GameObject MakeCoin();

    /// <summary>Runs once every coin is made.</summary>
    protected virtual void CoinsMade() { }

    /// <summary>Starts the coins of a new play; the burst's own positions and sound go here.</summary>
    protected abstract void StartPlay();

    /// <summary>Plays a burst from <see cref="startObj"/> to <see cref="endObj"/>; a callback the last play left pending runs first.</summary>
    public void PlayEffect(Action? OnComplete = null)
    {
        var stale = this.OnComplete;
        this.OnComplete = null;
        stale?.Invoke();
        StartPlay();
        this.OnComplete = OnComplete;
    }

    public IEnumerator IEWaitCompleteEffect()
    {
        yield return new WaitForSeconds(timeAniExpand + timeAniBack);
        var done = OnComplete;
        OnComplete = null;
        done?.Invoke();
    }

    /// <summary>Stops and hides every coin at once. A pending callback stays pending: it runs when the burst is next played.</summary>
    public void StopEffect()
    {
        for (int i = 0; i < coins.Count; i++)
        {
            Tween.KillAll(coins[i]);
            coins[i].SetActive(false);
        }
        StopAllCoroutines();
    }
}
