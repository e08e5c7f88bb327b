using System.Diagnostics;
using System.Text.RegularExpressions;
using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.Storage;

namespace Shadowstrike.Platform.Services;

/// <summary>The rating dialog the game draws itself: five stars and "not now".</summary>
public interface IRatingPrompt
{
    /// <summary>Shows the dialog; <paramref name="onAnswer"/> gets 1 to 5 stars, or 0 for "not now".</summary>
    void Show(Action<int> onAnswer);
}

/// <summary>Whether the system has a program for addresses of a scheme ("market", "https").</summary>
public interface ISchemeHandlers
{
    bool HasHandler(string scheme);
}

/// <summary>Every scheme counts as handled: where the opener only logs, there is nothing to fall back from.</summary>
public sealed class AnySchemeHandlers : ISchemeHandlers
{
    public bool HasHandler(string scheme) => true;
}

/// <summary>
/// The game's page in the store: the store's own address ("market://details?id=" and the identifier) when
/// something on this machine opens that scheme, else the web address made from the settings' store prefix.
/// </summary>
public static class StorePage
{
    public const string MarketPrefix = "market://details?id=";
    public const string MarketScheme = "market";

    public static string marketAddress => MarketPrefix + Application.identifier;

    /// <summary>The address for a desktop without a store program.</summary>
    public static string webAddress => Application.settings.storeUrl;

    /// <summary>The address <see cref="Open"/> would hand to the opener on this machine.</summary>
    public static string Address()
    {
        if (DeviceServices.schemeHandlers.HasHandler(MarketScheme)) return marketAddress;
        string web = webAddress;
        // A settings file still giving the store's own prefix leaves nothing better to try.
        return web.StartsWith(MarketScheme + ":", StringComparison.OrdinalIgnoreCase) ? marketAddress : web;
    }

    public static bool Open() => DeviceServices.urlOpener.Open(Address());
}

/// <summary>
/// The store review on a machine without a store: the game's own small rating dialog, shown at most once per
/// version of the game (the version it was shown for is saved); four or five stars open the store page.
/// Whether requests count as disabled comes from the settings file.
/// </summary>
public sealed class InGameStoreReview(bool ratingRequestsDisabled) : IStoreReview
{
    /// <summary>The version of the game the dialog was last shown for.</summary>
    public const string ShownForVersionKey = "RATING_PROMPT_VERSION";
    /// <summary>The fewest stars that send the player on to the store page.</summary>
    public const int StoreStars = 4;

    public bool isRatingRequestDisabled { get; set; } = ratingRequestsDisabled;

    /// <summary>The dialog of the scene on screen; it registers itself and leaves with its scene.</summary>
    public IRatingPrompt? prompt { get; set; }

    /// <summary>The last answer: 0 for "not now", 1 to 5 stars; -1 before any.</summary>
    public int lastAnswer { get; private set; } = -1;

    public bool RequestReview()
    {
        if (isRatingRequestDisabled)
        {
            Log.Info("StoreReview: rating requests are disabled");
            return false;
        }
        if (PlayerPrefs.GetString(ShownForVersionKey, "") == Application.version)
        {
            Log.Info($"StoreReview: already asked in version {Application.version}");
            return false;
        }
        if (prompt == null)
        {
            Log.Warning("StoreReview: no rating dialog in this scene; not asked");
            return false;
        }
        PlayerPrefs.SetString(ShownForVersionKey, Application.version);
        prompt.Show(OnAnswer);
        return true;
    }

    void OnAnswer(int stars)
    {
        lastAnswer = Math.Clamp(stars, 0, 5);
        Log.Info($"StoreReview: answered {lastAnswer.ToString(System.Globalization.CultureInfo.InvariantCulture)} stars");
        if (lastAnswer >= StoreStars) StorePage.Open();
    }
}

/// <summary>
/// Asks the freedesktop MIME database which program opens a scheme, as the system opener itself would
/// decide: <c>xdg-mime query default x-scheme-handler/SCHEME</c>, started with an argument list (no shell).
/// An answer is kept for the run.
/// </summary>
public sealed partial class XdgSchemeHandlers : ISchemeHandlers
{
    readonly Dictionary<string, bool> known = new(StringComparer.Ordinal);
    readonly Func<string, string?> query;

    [GeneratedRegex("^[a-z][a-z0-9+.-]{0,31}$")]
    private static partial Regex SchemePattern();

    /// <param name="query">Runs the lookup for a scheme and gives its output (null when it could not run); the real one by default.</param>
    public XdgSchemeHandlers(Func<string, string?>? query = null) => this.query = query ?? RunXdgMime;

    public bool HasHandler(string scheme)
    {
        scheme = scheme.ToLowerInvariant();
        if (!SchemePattern().IsMatch(scheme)) return false;
        if (known.TryGetValue(scheme, out bool has)) return has;
        has = !string.IsNullOrWhiteSpace(query(scheme));
        known[scheme] = has;
        return has;
    }

    /// <summary>The lookup's start: the scheme goes in as one argument, never through a shell.</summary>
    public static ProcessStartInfo StartInfo(string scheme)
    {
        var info = new ProcessStartInfo("xdg-mime")
        {
            UseShellExecute = false,
            CreateNoWindow = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        info.ArgumentList.Add("query");
        info.ArgumentList.Add("default");
        info.ArgumentList.Add("x-scheme-handler/" + scheme);
        return info;
    }

    static string? RunXdgMime(string scheme)
    {
        try
        {
            using var process = Process.Start(StartInfo(scheme));
            if (process == null) return null;
            string output = process.StandardOutput.ReadToEnd();
            if (!process.WaitForExit(2000)) { try { process.Kill(); } catch (InvalidOperationException) { } return null; }
            return process.ExitCode == 0 ? output.Trim() : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Info($"StoreReview: cannot ask which program opens {scheme}: addresses ({e.Message})");
            return null;
        }
    }
}
