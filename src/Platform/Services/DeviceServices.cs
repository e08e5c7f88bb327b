using System.Diagnostics;
using System.Runtime.InteropServices;
using Shadowstrike.Platform.Diagnostics;

namespace Shadowstrike.Platform.Services;

/// <summary>The feel of a haptic pulse, from a light tap to a hard knock.</summary>
public enum HapticImpact { Light, Medium, Heavy, Rigid, Soft }

/// <summary>The vibration motor.</summary>
public interface IHaptics
{
    /// <summary>One short pulse of the given feel.</summary>
    void Impact(HapticImpact style);

    /// <summary>The device's plain, longer buzz.</summary>
    void Vibrate();
}

/// <summary>Hands an address to whatever the system opens such addresses with (browser, mail, store).</summary>
public interface IUrlOpener
{
    /// <summary>Returns true when the address was accepted and handed on; a refused address is logged.</summary>
    bool Open(string url);
}

/// <summary>Whether the device has any network at all.</summary>
public interface INetworkReachability
{
    NetworkReachability reachability { get; }
}

/// <summary>The store's in-game rating prompt.</summary>
public interface IStoreReview
{
    /// <summary>True when the store will not show its prompt (the game then opens its store page instead).</summary>
    bool isRatingRequestDisabled { get; }

    /// <summary>
    /// Asks for the prompt; false when none comes up (disabled, or already shown as often as the store
    /// allows), so a button the player pressed can do something else that shows.
    /// </summary>
    bool RequestReview();
}

/// <summary>
/// The device services the game talks to. Each starts as a local stand-in that only writes a log line, which
/// is all a headless run or a test wants; the desktop installs its own at start-up.
/// </summary>
public static class DeviceServices
{
    static IHaptics haptics_ = new LogHaptics();
    static IUrlOpener urlOpener_ = new LogUrlOpener();
    static readonly EngineServiceSlot<INetworkReachability> reachabilitySlot = new(() => new FixedReachability(NetworkReachability.ReachableViaLocalAreaNetwork));
    static IStoreReview storeReview_ = new LocalStoreReview(false);
    static ISchemeHandlers schemeHandlers_ = new AnySchemeHandlers();

    public static IHaptics haptics { get => haptics_; set => haptics_ = value ?? new LogHaptics(); }
    public static IUrlOpener urlOpener { get => urlOpener_; set => urlOpener_ = value ?? new LogUrlOpener(); }
    /// <summary>The network as the engine on this thread sees it: its own where it was given one, else the process's (which setting changes).</summary>
    public static INetworkReachability reachability { get => reachabilitySlot.current; set => reachabilitySlot.process = value; }

    /// <summary>Gives <paramref name="engine"/> a reachability of its own (a recorded level played again sees the network it had).</summary>
    public static void UseReachability(Engine engine, INetworkReachability value) => reachabilitySlot.Use(engine, value);
    public static IStoreReview storeReview { get => storeReview_; set => storeReview_ = value ?? new LocalStoreReview(false); }
    /// <summary>Which address schemes the system can open, so the store page can fall back to the web.</summary>
    public static ISchemeHandlers schemeHandlers { get => schemeHandlers_; set => schemeHandlers_ = value ?? new AnySchemeHandlers(); }
}

/// <summary>No vibration motor: every pulse is a debug line.</summary>
public sealed class LogHaptics : IHaptics
{
    public int pulses { get; private set; }

    public void Impact(HapticImpact style)
    {
        pulses++;
        Log.Info($"Haptics: {style} impact (no vibration device)");
    }

    public void Vibrate()
    {
        pulses++;
        Log.Info("Haptics: vibrate (no vibration device)");
    }
}

/// <summary>Checks addresses like the real opener but only logs them: nothing is launched.</summary>
public sealed class LogUrlOpener : IUrlOpener
{
    public string? lastOpened { get; private set; }

    public bool Open(string url)
    {
        if (!UrlPolicy.IsAllowed(url, out string reason))
        {
            Log.Warning($"OpenURL refused: {reason}");
            return false;
        }
        lastOpened = url;
        Log.Info($"OpenURL {url}");
        return true;
    }
}

/// <summary>A reachability that says what it is told (tests, headless runs).</summary>
public sealed class FixedReachability(NetworkReachability value) : INetworkReachability
{
    public NetworkReachability reachability { get; set; } = value;
}

/// <summary>
/// There is no store on a desktop: the prompt is a log line, and whether prompts count as disabled comes
/// from the settings file, so both of the game's rating paths can be tried.
/// </summary>
public sealed class LocalStoreReview(bool ratingRequestsDisabled) : IStoreReview
{
    public bool isRatingRequestDisabled { get; set; } = ratingRequestsDisabled;
    public int requests { get; private set; }

    public bool RequestReview()
    {
        requests++;
        Log.Info("StoreReview: rating dialog requested (no store on this machine)");
        return true;
    }
}

/// <summary>
/// Which addresses the game may hand to the system. Only web pages, the store and mail are ever needed;
/// anything else (files, scripts, custom handlers) could make the opener run something, so it is refused.
/// </summary>
public static class UrlPolicy
{
    public static readonly IReadOnlyList<string> allowedSchemes = new[] { "http", "https", "market", "mailto" };
    public const int MaxLength = 2048;

    public static bool IsAllowed(string? url, out string reason)
    {
        if (string.IsNullOrEmpty(url)) { reason = "empty address"; return false; }
        if (url.Length > MaxLength) { reason = $"address longer than {MaxLength} characters"; return false; }
        foreach (char c in url)
        {
            // Raw spaces, quotes, control characters and the like never belong in an address (they are
            // percent-encoded when meant); letting them through only helps someone build a second argument.
            if (c <= ' ' || c == '\u007f' || c == '"' || c == '<' || c == '>' || c == '\\' || c == '`' || c > '\u007e')
            {
                reason = $"address \"{Printable(url)}\" contains a character that must be encoded";
                return false;
            }
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            reason = $"\"{Printable(url)}\" is not an absolute address";
            return false;
        }
        string scheme = uri.Scheme.ToLowerInvariant();
        if (!allowedSchemes.Contains(scheme))
        {
            reason = $"scheme \"{scheme}\" is not allowed in \"{Printable(url)}\"";
            return false;
        }
        if ((scheme == "http" || scheme == "https" || scheme == "market") && string.IsNullOrEmpty(uri.Host))
        {
            reason = $"\"{Printable(url)}\" has no host";
            return false;
        }
        if (scheme == "mailto" && url.Length <= "mailto:".Length)
        {
            reason = "mailto address without a recipient";
            return false;
        }
        reason = "";
        return true;
    }

    static string Printable(string s) => PrintableText.Of(s, 120);
}

/// <summary>
/// How each system opens an address: its own opener program with the address as one argument. The shell is
/// never involved, so nothing in the address is ever read as a command.
/// </summary>
public static class SystemOpener
{
    /// <summary>The process to start for <paramref name="url"/> on <paramref name="os"/>, or null when the address is refused or the system is unknown.</summary>
    public static ProcessStartInfo? CreateStartInfo(string url, OSPlatform os, out string reason)
    {
        if (!UrlPolicy.IsAllowed(url, out reason)) return null;
        string program;
        if (os == OSPlatform.Linux || os == OSPlatform.FreeBSD) program = "xdg-open";
        else if (os == OSPlatform.OSX) program = "open";
        else if (os == OSPlatform.Windows) program = "explorer.exe";
        else { reason = $"no known opener on {os}"; return null; }
        var info = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        info.ArgumentList.Add(url);
        return info;
    }

    public static OSPlatform CurrentOS()
    {
        if (RuntimeInformation.IsOSPlatform(OSPlatform.Windows)) return OSPlatform.Windows;
        if (RuntimeInformation.IsOSPlatform(OSPlatform.OSX)) return OSPlatform.OSX;
        if (RuntimeInformation.IsOSPlatform(OSPlatform.FreeBSD)) return OSPlatform.FreeBSD;
        return OSPlatform.Linux;
    }
}
