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
/// and vanish, and the callback runs as <see cref="CoinBurst"/> says. The coins are made once and reused.
/// </summary>
public sealed class EffectGetCoin : CoinBurst
{
    /// <summary>One coin.</summary>
    public Template objImagePrefabs = null!;
    public Vector3 scaleCoinElements = Vector3.One;
    public List<GameObject> listObjImage => coins;

    public EffectGetCoin() => typeEffectGetCoin = Type_Effect_Get_Coin.DYNAMIC_EXPAND_POSITION;

    protected override void Awake()
    {
        SpawnCoinImage();
        // The coins are flat: they face the camera the way it looks.
        var cam = Camera.main;
        if (cam != null) transform.rotation = cam.transform.rotation;
    }

    protected override GameObject MakeCoin()
    {
        var coin = objImagePrefabs.Instantiate(transform);
        coin.transform.localScale = scaleCoinElements;
        return coin;
    }

    protected override void StartPlay()
    {
        StopEffect();
        ShowAni(startObj.position, endObj.position);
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
            if (isStatic)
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
}
