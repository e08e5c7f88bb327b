using System.Text.Json;
using System.Text.RegularExpressions;
using Shadowstrike.Platform.Diagnostics;

namespace Shadowstrike.Platform.Services;

/// <summary>
/// The publisher's values for this build: identifier, version, advert key, store link. They live in
/// content/settings.json so a release changes a data file, not code. Loading never fails: a missing file,
/// broken JSON or a bad field falls back to the default for that field, with a warning that names the file
/// and the field.
/// </summary>
public sealed partial class AppSettings
{
    public const string FileName = "settings.json";

    public const string DefaultIdentifier = "com.shadowstrike.game";
    public const string DefaultVersion = "1.0.0";
    public const string DefaultStoreUrlPrefix = "market://details?id=";

    /// <summary>Reverse-domain identifier of the app in the stores.</summary>
    public string applicationIdentifier { get; private set; } = DefaultIdentifier;

    /// <summary>Version shown to the player ("V 1.0.0").</summary>
    public string version { get; private set; } = DefaultVersion;

    /// <summary>Application key of the advert mediation service; empty when adverts are not set up.</summary>
    public string adsAppKey { get; private set; } = "";

    /// <summary>Where remote configuration is fetched from: an http or https address or a file path; empty for no server.</summary>
    public string remoteConfigUrl { get; private set; } = "";

    /// <summary>Numeric id of the game in the other store; empty when it has none.</summary>
    public string iosAppID { get; private set; } = "";

    /// <summary>The store page address is this followed by the identifier.</summary>
    public string storeUrlPrefix { get; private set; } = DefaultStoreUrlPrefix;

    /// <summary>Makes the local store review answer that rating prompts are disabled.</summary>
    public bool ratingRequestsDisabled { get; private set; }

    /// <summary>Where stored analytics events are sent (http or https); empty keeps them on this machine.</summary>
    public string analyticsUrl { get; private set; } = "";

    /// <summary>The game's page in the store.</summary>
    public string storeUrl => storeUrlPrefix + applicationIdentifier;

    /// <summary>Problems found while loading, each naming the file and the field.</summary>
    public IReadOnlyList<string> problems => problems_;
    readonly List<string> problems_ = new();

    static readonly JsonDocumentOptions jsonOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    [GeneratedRegex(@"^[A-Za-z][A-Za-z0-9_]*(\.[A-Za-z][A-Za-z0-9_]*)+$")]
    private static partial Regex IdentifierPattern();

    [GeneratedRegex(@"^\d+(\.\d+){1,3}([-+][0-9A-Za-z.-]+)?$")]
    private static partial Regex VersionPattern();

    [GeneratedRegex(@"^[\x21-\x7e]*$")]
    private static partial Regex PrintablePattern();

    [GeneratedRegex(@"^\d*$")]
    private static partial Regex DigitsPattern();

    /// <summary>The shipped file is a few hundred bytes; one far past that is not settings, and is not read whole.</summary>
    public const long MaxFileBytes = 64 * 1024;

    /// <summary>
    /// Reads <paramref name="path"/> (named <paramref name="source"/> in messages, the path itself when not
    /// given); every problem is logged as a warning and kept in <see cref="problems"/>.
    /// </summary>
    public static AppSettings Load(string path, string? source = null)
    {
        var bytes = DataFiles.Read(path, MaxFileBytes, "the settings file", out string? problem);
        if (bytes == null)
        {
            var s = new AppSettings();
            s.Problem(source ?? path, null, $"not read: {problem}; using the built-in defaults");
            return s;
        }
        return Parse(System.Text.Encoding.UTF8.GetString(bytes), source ?? path);
    }

    /// <summary>Reads settings from JSON text; <paramref name="source"/> names the file in messages.</summary>
    public static AppSettings Parse(string json, string source)
    {
        var s = new AppSettings();
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json ?? "", jsonOptions);
        }
        catch (JsonException e)
        {
            s.Problem(source, null, $"is not valid JSON ({e.Message}); using the built-in defaults");
            return s;
        }
        catch (ArgumentException)
        {
            // Only text handed over as a string can get here: half of a surrogate pair is no character at all.
            s.Problem(source, null, "is not valid text (it holds half of a two-part character); using the built-in defaults");
            return s;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                s.Problem(source, null, "must hold one JSON object; using the built-in defaults");
                return s;
            }
            // A setting given twice has no one value to take, and one holding half a character cannot be read:
            // each is set aside for its default. A key that cannot be read leaves no setting to set aside.
            var flaws = DataFiles.Flaws(doc.RootElement);
            if (flaws.Any(f => f.problem == DataFiles.HalfCharacter && f.path.StartsWith("(key ", StringComparison.Ordinal)))
            {
                s.Problem(source, null, $"a key {DataFiles.HalfCharacter}; using the built-in defaults");
                return s;
            }
            var setAside = new HashSet<string>(StringComparer.Ordinal);
            foreach (var (path, problem) in flaws)
            {
                string key = path.Split('.', '[')[0];
                if (setAside.Add(key)) s.Problem(source, key, (problem == DataFiles.RepeatedKey ? "is given more than once" : problem) + "; using the default");
            }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (setAside.Contains(p.Name)) continue;
                switch (p.Name)
                {
                    case "applicationIdentifier":
                        if (s.ReadString(source, p, IdentifierPattern(), "a reverse-domain name such as com.example.game") is { } id) s.applicationIdentifier = id;
                        break;
                    case "version":
                        if (s.ReadString(source, p, VersionPattern(), "dotted numbers such as 1.2.0") is { } v) s.version = v;
                        break;
                    case "adsAppKey":
                        if (s.ReadString(source, p, PrintablePattern(), "printable characters without spaces") is { } k) s.adsAppKey = k;
                        break;
                    case "remoteConfigUrl":
                        if (s.ReadString(source, p, null, null) is { } url) s.remoteConfigUrl = url.Trim();
                        break;
                    case "iosAppID":
                        if (s.ReadString(source, p, DigitsPattern(), "decimal digits") is { } ios) s.iosAppID = ios;
                        break;
                    case "storeUrlPrefix":
                        if (s.ReadString(source, p, null, null) is { } prefix) s.storeUrlPrefix = prefix;
                        break;
                    case "ratingRequestsDisabled":
                        if (p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False) s.ratingRequestsDisabled = p.Value.GetBoolean();
                        else s.Problem(source, p.Name, $"must be true or false, not {p.Value.ValueKind}; using false");
                        break;
                    case "analyticsUrl":
                        if (s.ReadString(source, p, null, null) is { } au)
                        {
                            // Events leave the machine only for a web collector, never a file or another scheme.
                            if (au.Length == 0 || (Uri.TryCreate(au, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps))) s.analyticsUrl = au;
                            else s.Problem(source, p.Name, $"\"{au}\" must be an http or https address; events stay on this machine");
                        }
                        break;
                    default:
                        s.Problem(source, p.Name, "is not a known setting; ignored");
                        break;
                }
            }
        }
        // The store link is checked whole, with the identifier it will carry.
        if (!UrlPolicy.IsAllowed(s.storeUrl, out string reason))
        {
            s.Problem(source, "storeUrlPrefix", $"does not make an address the game may open ({reason}); using \"{DefaultStoreUrlPrefix}\"");
            s.storeUrlPrefix = DefaultStoreUrlPrefix;
        }
        return s;
    }

    /// <summary>Makes these the running application's facts.</summary>
    public void Apply()
    {
        Application.settings = this;
        Application.identifier = applicationIdentifier;
        Application.version = version;
    }

    string? ReadString(string source, JsonProperty p, Regex? pattern, string? expected)
    {
        if (p.Value.ValueKind != JsonValueKind.String)
        {
            Problem(source, p.Name, $"must be a string, not {p.Value.ValueKind}; using the default");
            return null;
        }
        string value = p.Value.GetString() ?? "";
        if (pattern != null && !pattern.IsMatch(value))
        {
            Problem(source, p.Name, $"\"{value}\" must be {expected}; using the default");
            return null;
        }
        return value;
    }

    const int MaxLineLength = 500;

    void Problem(string source, string? field, string message)
    {
        // Field names and values come from the file: shown with control characters made visible.
        string line = PrintableText.Of(field == null ? $"{source}: {message}" : $"{source}: field \"{field}\" {message}", MaxLineLength);
        problems_.Add(line);
        Log.Warning(line);
    }
}
