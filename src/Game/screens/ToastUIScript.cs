using System.Collections;
using System.Runtime.CompilerServices;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.Timing;
using Shadowstrike.Platform.UI;

namespace Shadowstrike.Game.Screens;

/// <summary>
/// The one toast: a short line over every screen for 2.5 seconds of real time ("Ads not available!").
/// The first one created survives scene loads, so a message shown just before a reload stays readable;
/// the copies later loads bring destroy themselves. A newer message replaces the text and restarts the time.
/// </summary>
public sealed class ToastUIScript : Component
{
    // Components belong to an engine, so the surviving toast does too: parallel tests each see their own.
    static readonly ConditionalWeakTable<Engine, ToastUIScript> perEngine = new();

    /// <summary>The surviving toast of this thread's engine; null until the first one is created.</summary>
    public static ToastUIScript? Instance
    {
        get
        {
            if (!Engine.HasCurrent) return null;
            return perEngine.TryGetValue(Engine.Current, out var t) && IsAlive(t) ? t : null;
        }
    }

    public const float TOAST_DURATION = 2.5f;

    /// <summary>The visible panel; its show animation replays each time it is switched on.</summary>
    public GameObject goHolder = null!;
    public Text txtContent = null!;
    /// <summary>The pending hide; null while no toast shows.</summary>
    public Coroutine? coroutineEndToast;

    protected override void Awake()
    {
        var surviving = Instance;
        if (surviving == null) perEngine.AddOrUpdate(engine, this);
        else if (!ReferenceEquals(surviving, this))
        {
            Destroy(gameObject);
            return;
        }
        if (transform.parent == null) gameObject.DontDestroyOnLoad();
        else Log.Warning($"ToastUIScript on '{name}' is not a root object; it will not survive scene loads");
    }

    protected override void OnDestroy()
    {
        if (perEngine.TryGetValue(engine, out var t) && ReferenceEquals(t, this)) perEngine.Remove(engine);
    }

    /// <summary>Shows <paramref name="sToast"/> for 2.5 seconds, replacing any message still showing.</summary>
    public void ShowToast(string sToast = "")
    {
        if (Instance == null) return;
        sToast ??= "";
        // Off and on again, so the show animation restarts for the new message.
        goHolder?.SetActive(false);
        if (txtContent != null) txtContent.text = sToast;
        Log.Info("ToastUI: " + sToast);
        goHolder?.SetActive(true);
        if (coroutineEndToast != null)
        {
            StopCoroutine(coroutineEndToast);
            coroutineEndToast = null;
        }
        coroutineEndToast = StartCoroutine(WaitDisableToast());
    }

    public IEnumerator WaitDisableToast()
    {
        yield return new WaitForSecondsRealtime(TOAST_DURATION);
        goHolder?.SetActive(false);
        coroutineEndToast = null;
    }
}
