/*
 * Checks how settings are read from JSON text or a file. Parse and Load return a settings object
 * even for bad input: a value that can't be used is replaced by its default and described in the
 * problems list, while absent fields take defaults silently. The last test applies the same rule
 * to the settings file in the repository, so a mistake there fails the build's tests.
 */
using Shadowstrike.Platform.Services;

namespace Shadowstrike.Platform.Tests.Services;

public class AppSettingsTests
{
    [Fact]
    public void A_complete_file_gives_its_values()
    {
        // The comma after the last field is deliberate input: it must be accepted without a
        // problem being reported.
        var s = AppSettings.Parse("""
            {
              "applicationIdentifier": "com.example.sneak",
              "version": "2.3.1",
              "adsAppKey": "k3y-123",
              "iosAppID": "1234567",
              "storeUrlPrefix": "https://store.example/app?id=",
              "ratingRequestsDisabled": true,
            }
            """, "settings.json");
        Assert.Empty(s.problems);
        Assert.Equal("com.example.sneak", s.applicationIdentifier);
        Assert.Equal("2.3.1", s.version);
        Assert.Equal("k3y-123", s.adsAppKey);
        Assert.Equal("1234567", s.iosAppID);
        Assert.True(s.ratingRequestsDisabled);
        // The store address is derived, not read: the prefix followed by the application
        // identifier.
        Assert.Equal("https://store.example/app?id=com.example.sneak", s.storeUrl);
    }

    [Fact]
    public void Missing_fields_take_the_defaults_without_complaint()
    {
        var s = AppSettings.Parse("{ \"version\": \"1.4.0\" }", "settings.json");
        Assert.Empty(s.problems);
        Assert.Equal("1.4.0", s.version);
        Assert.Equal(AppSettings.DefaultIdentifier, s.applicationIdentifier);
        Assert.Equal("market://details?id=" + AppSettings.DefaultIdentifier, s.storeUrl);
        Assert.Equal("", s.adsAppKey);
        Assert.False(s.ratingRequestsDisabled);
    }

    /// <summary>
    /// The cases cover text in the wrong format, values of the wrong JSON type (1.0 is a number,
    /// and a version must be a string), address schemes that are not accepted, and a field name
    /// that is not known.
    /// </summary>
    [Theory]
    [InlineData("""{ "applicationIdentifier": "not an id" }""", "applicationIdentifier")]
    [InlineData("""{ "applicationIdentifier": "single" }""", "applicationIdentifier")]
    [InlineData("""{ "applicationIdentifier": 42 }""", "applicationIdentifier")]
    [InlineData("""{ "version": "one" }""", "version")]
    [InlineData("""{ "version": 1.0 }""", "version")]
    [InlineData("""{ "adsAppKey": "has space" }""", "adsAppKey")]
    [InlineData("""{ "iosAppID": "12ab" }""", "iosAppID")]
    [InlineData("""{ "ratingRequestsDisabled": "yes" }""", "ratingRequestsDisabled")]
    [InlineData("""{ "storeUrlPrefix": "javascript:alert(1)//" }""", "storeUrlPrefix")]
    [InlineData("""{ "storeUrlPrefix": "file:///tmp/" }""", "storeUrlPrefix")]
    [InlineData("""{ "colour": "red" }""", "colour")]
    public void A_bad_field_falls_back_to_its_default_and_is_reported_by_file_and_field(string json, string field)
    {
        var s = AppSettings.Parse(json, "content/settings.json");
        var problem = Assert.Single(s.problems);
        Assert.StartsWith("content/settings.json: ", problem);
        Assert.Contains($"\"{field}\"", problem);
        // Parsing an empty object gives the reference values. Each case holds one bad field, so
        // the whole result must equal these, including the store address built from the prefix and
        // identifier.
        var defaults = AppSettings.Parse("{}", "defaults");
        Assert.Equal(defaults.applicationIdentifier, s.applicationIdentifier);
        Assert.Equal(defaults.version, s.version);
        Assert.Equal(defaults.storeUrl, s.storeUrl);
        Assert.Equal(defaults.adsAppKey, s.adsAppKey);
        Assert.Equal(defaults.iosAppID, s.iosAppID);
        Assert.False(s.ratingRequestsDisabled);
    }

    [Fact]
    public void One_bad_field_leaves_the_good_ones()
    {
        var s = AppSettings.Parse("""{ "version": "x", "applicationIdentifier": "com.example.ok" }""", "settings.json");
        Assert.Single(s.problems);
        Assert.Equal("com.example.ok", s.applicationIdentifier);
        Assert.Equal(AppSettings.DefaultVersion, s.version);
    }

    /// <summary>
    /// The array is valid JSON but not an object, and the empty text is no JSON at all. Each gives
    /// exactly one problem, which names the file because no field can be blamed.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("")]
    public void A_broken_file_gives_the_defaults_and_names_the_file(string text)
    {
        var s = AppSettings.Parse(text, "content/settings.json");
        var problem = Assert.Single(s.problems);
        Assert.StartsWith("content/settings.json: ", problem);
        Assert.Equal(AppSettings.DefaultIdentifier, s.applicationIdentifier);
        Assert.Equal(AppSettings.DefaultVersion, s.version);
    }

    [Fact]
    public void A_missing_file_gives_the_defaults()
    {
        // The random folder name is never created, so the load fails on a missing folder as well
        // as a missing file.
        string path = Path.Combine(Path.GetTempPath(), $"shadowstrike-missing-{Guid.NewGuid():N}", "settings.json");
        var s = AppSettings.Load(path);
        Assert.Contains(path, Assert.Single(s.problems));
        Assert.Equal(AppSettings.DefaultIdentifier, s.applicationIdentifier);
    }

    [Fact]
    public void The_shipped_settings_file_loads_cleanly()
    {
        // Tests run from a build output folder, so this climbs through the parents until it finds
        // the one holding the solution file. Reaching the drive's root without it leaves null,
        // which the next assertion reports.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Shadowstrike.sln"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var s = AppSettings.Load(Path.Combine(dir!.FullName, "content", AppSettings.FileName));
        Assert.Empty(s.problems);
        // The prefix and identifier can each be valid alone, so the joined address is also put
        // through the policy that guards opening.
        Assert.True(UrlPolicy.IsAllowed(s.storeUrl, out _));
    }
}
