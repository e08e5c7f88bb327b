using System.Collections;
using System.Numerics;
using Shadowstrike.Game.Audio;
using Shadowstrike.Game.Session;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.Rendering;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.Timing;
using Shadowstrike.Platform.Tweens;
using Shadowstrike.Platform.UI;

namespace Shadowstrike.Game.Effects;

/// <summary>
/// The coin burst over the screen: spinning coins spring out around a start point, leave one after another
/// to spread out, then fly into the coin counter and vanish. The callback (usually the counter catching up)
/// runs as <see cref="CoinBurst"/> says. Its spread is in screen pixels, for a screen 1080 pixels wide.
/// </summary>
public sealed class EffectGetCoinUI : CoinBurst
{
    /// <summary>Turns start and end objects that stand in the world into screen points; optional, since
    /// the bursts of the screens start and end on screen boxes, which know their own screen point.</summary>
    public Camera? mainCamera;
    /// <summary>One coin (a screen box).</summary>
    public Template coinPrefabs = null!;
    /// <summary>Holds the coins; on only while a burst plays.</summary>
    public Transform trfCoinContainer = null!;
    /// <summary>Its direct children are the spread points of the static mode; optional in the dynamic mode.</summary>
    public Transform? pointsContainer;
    public float timeSpaceBetweenEachCoin = 0.05f;
    public List<GameObject> listCoinElement => coins;

    public EffectGetCoinUI() => typeEffectGetCoin = Type_Effect_Get_Coin.STATIC_EXPAND_POSITION;

    /// <summary>The width the spread is authored for; narrower screens get a narrower spread.</summary>
    public const float referenceWidth = 1080f;
    /// <summary>Degrees each coin has turned by the end of its flight.</summary>
    public const float spinTo = 1300f;

    // Per coin, so a frame of the burst allocates nothing: the spread target and the start of its spread.
    Vector3[] targets = Array.Empty<Vector3>();
    RectTransform?[] rects = Array.Empty<RectTransform?>();

    protected override void Awake()
    {
        int width = engine.Touches.screenWidth > 0 ? engine.Touches.screenWidth : Platform.Services.Screen.width;
        if (width < referenceWidth) maxDistanceExpand *= width / referenceWidth;
        listPointExpand.Clear();
        if (pointsContainer != null)
            for (int i = 0; i < pointsContainer.childCount; i++) listPointExpand.Add(pointsContainer.GetChild(i));
        trfCoinContainer.gameObject.SetActive(false);
        SpawnCoinImage();
    }

    protected override GameObject MakeCoin()
    {
        var coin = coinPrefabs.Instantiate(trfCoinContainer);
        var rt = coin.GetComponent<RectTransform>();
        if (rt != null) rt.sizeDelta *= Rng.Range(0.75f, 1.1f);
        coin.transform.localEulerAngles = new Vector3(0, 0, Rng.Range(0, 360));
        return coin;
    }

    protected override void CoinsMade()
    {
        int n = coins.Count;
        targets = new Vector3[n];
        rects = new RectTransform?[n];
        for (int i = 0; i < n; i++) rects[i] = coins[i].GetComponent<RectTransform>();
    }

    protected override void StartPlay()
    {
        trfCoinContainer.gameObject.SetActive(true);
        StopEffect();
        startPos = ScreenPointOf(startObj);
        endPos = ScreenPointOf(endObj);
        ShowAni();
        SoundManager.Instance?.PlaySingleSfx(GameSounds.Coins);
    }

    /// <summary>The screen point of a box or of a world object, with z 0.</summary>
    Vector3 ScreenPointOf(Transform t)
    {
        var rt = t.gameObject.GetComponent<RectTransform>();
        if (rt != null) return new Vector3(rt.screenPosition, 0);
        var cam = mainCamera ?? Camera.main;
        if (cam == null) return Vector3.Zero;
        var s = cam.WorldToScreenPoint(t.position);
        return new Vector3(s.X, s.Y, 0);
    }

    public void ShowAni()
    {
        int n = Math.Min(GetSizeOfEffectElement(), listCoinElement.Count);
        float m = maxDistanceExpand;
        for (int i = 0; i < n; i++)
        {
            var coin = listCoinElement[i];
            // They start already a little apart, then spread further.
            SetScreen(i, CoinSpread.Around(startPos, m, i, n, 0.5f));
            coin.transform.localEulerAngles = new Vector3(0, 0, Rng.Range(0, 360));
            Tween.RotateLocal(coin.transform, new Vector3(0, 0, spinTo), timeAniExpand + timeAniBack - 0.05f, RotationPath.FullAngles)
                .WithEase(Easing.Linear).WithTarget(coin);
            coin.SetActive(true);
            if (isStatic)
                targets[i] = startPos + PointOffset(listPointExpand[i]) * m;
            else targets[i] = CoinSpread.Around(startPos, m, i, n, 0.7f);
            int id = i;
            bool isLast = i == n - 1;
            if (i == 0) Expand(id, isLast);
            else ToolUtils.DelayFunction(this, () => Expand(id, isLast), timeSpaceBetweenEachCoin * i);
        }
        StartCoroutine(IEWaitCompleteEffect());
    }

    /// <summary>
    /// A spread point's place relative to its container, in layout units: the points are laid out for the
    /// reference width and <see cref="maxDistanceExpand"/> carries the screen's scale.
    /// </summary>
    static Vector3 PointOffset(Transform point)
    {
        var rt = point.gameObject.GetComponent<RectTransform>();
        Vector2 p = rt != null ? rt.anchoredPosition : new Vector2(point.localPosition.X, point.localPosition.Y);
        return new Vector3(p, 0);
    }

    void Expand(int id, bool isLastItem)
    {
        var coin = listCoinElement[id];
        if (!coin.activeSelf) return;
        MoveTo(id, targets[id], timeAniExpand).OnFinish(() => MoveBack(id, isLastItem));
    }

    public void MoveBack(int id, bool isLastItem = false)
    {
        MoveTo(id, endPos, timeAniBack).OnFinish(() => FinishAni(id, isLastItem));
    }

    public void FinishAni(int id, bool isLastItem)
    {
        listCoinElement[id].SetActive(false);
        if (isLastItem) trfCoinContainer.gameObject.SetActive(false);
    }

    Tween MoveTo(int id, Vector3 screen, float seconds)
    {
        var rt = rects[id];
        var coin = listCoinElement[id];
        if (rt == null) return Tween.Move(coin.transform, screen, seconds).WithTarget(coin);
        return Tween.To(() => new Vector3(rt.screenPosition, 0), v => rt.screenPosition = new Vector2(v.X, v.Y), screen, seconds).WithTarget(coin);
    }

    void SetScreen(int id, Vector3 screen)
    {
        var rt = rects[id];
        if (rt != null) rt.screenPosition = new Vector2(screen.X, screen.Y);
        else listCoinElement[id].transform.position = screen;
    }
}
