using System.Globalization;
using System.Runtime.CompilerServices;
using Shadowstrike.Game.Services;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.Services;
using Shadowstrike.Platform.UI;

namespace Shadowstrike.Game.Session;

/// <summary>
/// The title screen that covers the first load of the game scene: the game's name over a still of a level,
/// a progress bar with its percentage and the version. It stays up at least <see cref="MIN_TIME_TO_SHOW"/>
/// seconds, so the title never flashes by on a fast machine, and until the remote configuration has
/// answered, so the game scene starts with its remote values, but never longer than
/// <see cref="MAX_TIME_TO_WAIT"/> seconds after it showed. One instance survives scene loads; a copy that
/// a later scene brings discards itself.
/// </summary>
public sealed class LoadingScreen : Component
{
    // Components belong to an engine, so the surviving overlay does too: parallel tests each see their own.
    static readonly ConditionalWeakTable<Engine, LoadingScreen> perEngine = new();

    /// <summary>The surviving overlay of this thread's engine; null before the first one is created.</summary>
    public static LoadingScreen? Instance
    {
        get
        {
            if (!Engine.HasCurrent) return null;
            return perEngine.TryGetValue(Engine.Current, out var s) && !s.IsDestroyed ? s : null;
        }
    }

    public const float MIN_TIME_TO_SHOW = 2.0f;
    /// <summary>How long remote values are waited for, counted from <see cref="Show"/>.</summary>
    public const float MAX_TIME_TO_WAIT = 5.0f;

    public const string ShowTrigger = "Show", HideTrigger = "Hide";

    /// <summary>The load being shown; null while hidden.</summary>
    public AsyncOperation? currentLoadingOperation;
    public bool isLoading;
    public Image barFillImage = null!;
    public GameObject barFillImageParent = null!;
    public float barFillAmount;
    public Text percentLoadedText = null!;
    public Text txtVersion = null!;
    /// <summary>Real seconds since <see cref="Show"/>: the player's wait, which no time scale changes.</summary>
    public float timeElapsed;
    public bool hideProgressBar;
    public bool hidePercentageText;
    /// <summary>Taken from this object by <see cref="Configure"/>; without one the overlay simply switches off.</summary>
    public LoadingScreenAnimation? animator;
    public bool didTriggerFadeOutAnimation;
    /// <summary>
    /// Whose fetch the overlay waits for; <see cref="Show"/> takes the game's remote configuration when none
    /// is set. Null in a build without remote configuration: nothing to wait for beyond the minimum.
    /// </summary>
    public IRemoteValues? remoteValues;

    bool reportedActivation;

    /// <summary>Milliseconds since the process started, for the cold-start figures in the log.</summary>
    static string SinceStart()
    {
        try
        {
            var started = System.Diagnostics.Process.GetCurrentProcess().StartTime.ToUniversalTime();
            return (DateTime.UtcNow - started).TotalMilliseconds.ToString("0", CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception) { return "?"; }
    }

    protected override void Awake()
    {
        var surviving = Instance;
        if (surviving != null && !ReferenceEquals(surviving, this))
        {
            Destroy(gameObject);
            return;
        }
        perEngine.AddOrUpdate(engine, this);
        if (transform.parent == null) gameObject.DontDestroyOnLoad();
        else Log.Warning($"LoadingScreen on '{name}' is not a root object; it will not survive scene loads");
        Configure();
        Hide();
    }

    protected override void OnDestroy()
    {
        if (perEngine.TryGetValue(engine, out var s) && ReferenceEquals(s, this)) perEngine.Remove(engine);
    }

    public void Configure()
    {
        barFillAmount = 0;
        barFillImageParent.SetActive(!hideProgressBar);
        percentLoadedText.gameObject.SetActive(!hidePercentageText);
        animator = GetComponent<LoadingScreenAnimation>();
    }

    /// <summary>Covers the screen for <paramref name="loadingOperation"/>, which may not activate its scene before the minimum time.</summary>
    public void Show(AsyncOperation loadingOperation)
    {
        gameObject.SetActive(true);
        currentLoadingOperation = loadingOperation;
        loadingOperation.allowSceneActivation = false;
        SetProgress(0);
        timeElapsed = 0;
        animator?.SetTrigger(ShowTrigger);
        didTriggerFadeOutAnimation = false;
        txtVersion.text = "V " + Application.version;
        remoteValues ??= RemoteConfig.For(engine);
        isLoading = true;
        Log.Info($"Loading screen shown {SinceStart()} ms after the process started");
    }

    /// <summary>Switches the overlay off and forgets the load; the fade-out ends here.</summary>
    public void Hide()
    {
        gameObject.SetActive(false);
        if (isLoading) Log.Info("Loading screen hidden");
        isLoading = false;
        currentLoadingOperation = null;
    }

    public void SetProgress(float progress)
    {
        if (float.IsNaN(progress)) progress = 0;
        progress = Math.Clamp(progress, 0f, 1f);
        barFillAmount = progress;
        barFillImage.fillAmount = progress;
        // Rounded up, so the bar reads 100% only when the load is complete and 0% only before it began.
        // The rounding works on the float's own decimal value: 0.29f is a hair above 0.29, not 29.000001%.
        double percent = Math.Ceiling(Math.Round((double)progress * 100.0, 4));
        percentLoadedText.text = percent.ToString(CultureInfo.InvariantCulture) + "%";
    }

    protected override void Update()
    {
        if (!isLoading || currentLoadingOperation == null) return;
        var op = currentLoadingOperation;
        SetProgress(op.progress);
        if (op.isDone && !reportedActivation)
        {
            reportedActivation = true;
            Log.Info($"Game scene active {SinceStart()} ms after the process started");
        }
        bool remoteArrived = remoteValues == null || remoteValues.IsFetched;
        if (op.isDone && !didTriggerFadeOutAnimation && (timeElapsed >= MAX_TIME_TO_WAIT || remoteArrived))
        {
            didTriggerFadeOutAnimation = true;
            Log.Info(remoteArrived ? "Loading screen: game scene in, remote values in place" : "Loading screen: remote values did not arrive in time; playing with the values at hand");
            if (animator != null) animator.SetTrigger(HideTrigger);
            else Hide();
        }
        else if (!didTriggerFadeOutAnimation)
        {
            timeElapsed += engine.Time.unscaledDeltaTime;
            if (timeElapsed >= MIN_TIME_TO_SHOW) op.allowSceneActivation = true;
        }
    }
}
