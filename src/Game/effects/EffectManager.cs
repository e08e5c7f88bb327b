using System.Numerics;
using Shadowstrike.Game.Session;
using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.Rendering;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.Timing;

namespace Shadowstrike.Game.Effects;

/// <summary>
/// Plays the game scene's shared effects: particle effects placed in the world, particle effects drawn over
/// the screens by the effect camera, and the screen coin bursts, taken in turn.
/// </summary>
public sealed class EffectManager : Component
{
    /// <summary>The camera that draws the screen effects over the screens; on only while one plays.</summary>
    public GameObject goCamEffectUI = null!;
    public readonly List<ParticleEffect> listWorldSpacePS = new();
    public readonly List<ParticleEffect> listEffectUI = new();
    /// <summary>The authored scale of each world effect, recorded on the first frame.</summary>
    public readonly List<Vector3> listStartSizePS = new();
    public readonly List<EffectGetCoinUI> listEffectGetCoin = new();
    /// <summary>Only grows; the burst used is this modulo the number of bursts.</summary>
    public int currentEffectGetCoin;

    // When the last screen effect started so far ends. A screen effect started while another plays must not
    // have its camera switched off by the first one's timer, so only the latest end time turns it off.
    double camEffectOffAt;
    Coroutine? coCamEffectOff;
    Action? camEffectOff;

    protected override void Awake()
    {
        goCamEffectUI.SetActive(false);
    }

    protected override void Start()
    {
        listStartSizePS.Clear();
        for (int i = 0; i < listWorldSpacePS.Count; i++) listStartSizePS.Add(listWorldSpacePS[i].transform.localScale);
    }

    /// <summary>Plays world effect <paramref name="id"/> at <paramref name="position"/>, at <paramref name="scaleRatio"/> or else its authored scale.</summary>
    public void PlayFXWorldSpace(int id, Vector3 position, Vector3? scaleRatio = null)
    {
        if (!InRange(id, listWorldSpacePS.Count, "world effect")) return;
        var fx = listWorldSpacePS[id];
        fx.transform.position = position;
        fx.Play();
        if (scaleRatio is { } s) fx.transform.localScale = s;
        else if (id < listStartSizePS.Count) fx.transform.localScale = listStartSizePS[id];
    }

    /// <summary>Plays screen effect <paramref name="id"/>; the effect camera stays on until the last screen effect running has ended.</summary>
    public void PlayEffectUI(int id)
    {
        if (!InRange(id, listEffectUI.Count, "screen effect")) return;
        var fx = listEffectUI[id];
        goCamEffectUI.SetActive(true);
        fx.Play();
        double now = Time.timeAsDouble;
        double end = now + fx.duration + fx.startDelay;
        if (end <= camEffectOffAt && coCamEffectOff != null) return;
        camEffectOffAt = end;
        if (coCamEffectOff != null) StopCoroutine(coCamEffectOff);
        camEffectOff ??= () => { coCamEffectOff = null; goCamEffectUI.SetActive(false); };
        coCamEffectOff = ToolUtils.DelayFunction(this, camEffectOff, (float)(end - now));
    }

    /// <summary>The next burst in turn.</summary>
    public EffectGetCoinUI? GetEffectGetCoinFree()
    {
        if (listEffectGetCoin.Count == 0) return null;
        var burst = listEffectGetCoin[currentEffectGetCoin % listEffectGetCoin.Count];
        currentEffectGetCoin++;
        return burst;
    }

    /// <summary>Plays the next burst in turn, starting at <paramref name="trfStartPoint"/>.</summary>
    public void PlayEffectGetCoin(Transform trfStartPoint, Action? OnComplete = null)
    {
        var burst = GetEffectGetCoinFree();
        if (burst == null) { OnComplete?.Invoke(); return; }
        burst.startObj = trfStartPoint;
        burst.PlayEffect(OnComplete);
    }

    /// <summary>Plays burst <paramref name="indexFX"/> from its own start point.</summary>
    public void PlayEffectGetCoin(int indexFX, Action? OnComplete = null)
    {
        if (!InRange(indexFX, listEffectGetCoin.Count, "coin burst")) { OnComplete?.Invoke(); return; }
        listEffectGetCoin[indexFX].PlayEffect(OnComplete);
    }

    /// <summary>Stops every burst at once; their pending callbacks wait for each burst's next play.</summary>
    public void StopAllFXGetCoin()
    {
        for (int i = 0; i < listEffectGetCoin.Count; i++) listEffectGetCoin[i].StopEffect();
    }

    bool InRange(int id, int count, string what)
    {
        if (id >= 0 && id < count) return true;
        Log.Warning($"EffectManager: no {what} {id} (there are {count})");
        return false;
    }
}
