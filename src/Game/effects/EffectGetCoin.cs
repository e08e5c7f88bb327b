using System.Collections;
using System.Numerics;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.Rendering;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.Timing;
using Shadowstrike.Platform.Tweens;

namespace Shadowstrike.Game.Effects;

/// <summary>
/// A burst of coins in the world: the coins spring out of a start point, spread, then fly to an end point
/// and vanish, and a callback runs when the burst is over. The coins are made once and reused by every play.
/// </summary>
public sealed class EffectGetCoin : Component
{
    public enum Type_Effect_Get_Coin { DYNAMIC_EXPAND_POSITION = 0, STATIC_EXPAND_POSITION = 1 }

    /// <summary>One coin.</summary>
    public Template objImagePrefabs = null!;
    public Type_Effect_Get_Coin typeEffectGetCoin = Type_Effect_Get_Coin.DYNAMIC_EXPAND_POSITION;
    /// <summary>Coins in the dynamic mode; the spread divides by one less, so at least two.</summary>
    public int amountCoinElement = 10;
    /// <summary>Spread points of the static mode; their number is the number of coins.</summary>
    public readonly List<Transform> listPointExpand = new();
    public Transform startObj = null!;
    public Transform endObj = null!;
    public Vector3 startPos, endPos;
    public Vector3 scaleCoinElements = Vector3.One;
    public float maxDistanceExpand = 1f;
    public float timeAniExpand = 0.8f;
    public float timeAniBack = 1.2f;
    public readonly List<GameObject> listObjImage = new();
    public Action? OnComplete;

    protected override void Awake()
    {
        SpawnCoinImage();
        // The coins are flat: they face the camera the way it looks.
        var cam = Camera.main;
        if (cam != null) transform.rotation = cam.transform.rotation;
    }

    public int GetSizeOfEffectElement() => CoinSpread.CountOf(typeEffectGetCoin == Type_Effect_Get_Coin.STATIC_EXPAND_POSITION,
        listPointExpand.Count, amountCoinElement);

    public void SpawnCoinImage()
    {
        int n = GetSizeOfEffectElement();
        CoinSpread.WarnIfTooFew(typeEffectGetCoin == Type_Effect_Get_Coin.STATIC_EXPAND_POSITION, n, "EffectGetCoin '" + name + "'");
        for (int i = 0; i < n; i++)
        {
            var coin = objImagePrefabs.Instantiate(transform);
            coin.SetActive(false);
            coin.transform.localScale = scaleCoinElements;
            listObjImage.Add(coin);
        }
    }

    /// <summary>Plays the burst from <see cref="startObj"/> to <see cref="endObj"/>, dropping a play still running and its callback.</summary>
    public void PlayEffect(Action? OnComplete = null)
    {
        StopEffect();
        ShowAni(startObj.position, endObj.position);
        this.OnComplete = OnComplete;
    }

    public void ShowAni(Vector3 startPos, Vector3 endPos)
    {
        this.startPos = startPos;
        this.endPos = endPos;
        int n = Math.Min(GetSizeOfEffectElement(), listObjImage.Count);
        float m = maxDistanceExpand;
        for (int i = 0; i < n; i++)
        {
            var coin = listObjImage[i];
            coin.transform.position = startPos;
            coin.SetActive(true);
            Vector3 target;
            if (typeEffectGetCoin == Type_Effect_Get_Coin.STATIC_EXPAND_POSITION)
                target = startPos + listPointExpand[i].position * m;
            // Coin 0 lands 0.3 of the spread out on each axis, the last one the whole spread.
            else target = CoinSpread.Around(startPos, m, i, n, 0.7f);
            int id = i;
            Tween.Move(coin.transform, target, timeAniExpand).WithTarget(coin).OnFinish(() => MoveBack(id));
        }
        StartCoroutine(IEWaitCompleteEffect());
    }

    public void MoveBack(int id)
    {
        Log.Info("moveback " + id);
        var coin = listObjImage[id];
        Tween.Move(coin.transform, endPos, timeAniBack).WithTarget(coin).OnFinish(() => FinishAni(id));
    }

    public void FinishAni(int id) => listObjImage[id].SetActive(false);

    public IEnumerator IEWaitCompleteEffect()
    {
        yield return new WaitForSeconds(timeAniExpand + timeAniBack);
        OnComplete?.Invoke();
    }

    /// <summary>Stops and hides every coin at once; the stopped play's callback never runs.</summary>
    public void StopEffect()
    {
        for (int i = 0; i < listObjImage.Count; i++)
        {
            Tween.KillAll(listObjImage[i]);
            listObjImage[i].SetActive(false);
        }
        StopAllCoroutines();
    }
}
