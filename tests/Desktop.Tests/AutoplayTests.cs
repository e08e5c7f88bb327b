using System.Diagnostics;
using System.Text.Json;

namespace Shadowstrike.Desktop.Tests;

/// <summary>The bot that plays through the touch screen, its options, and the soak run built on it.</summary>
public class AutoplayTests
{
    // A seeded headless run replays exactly, so these seeds always give the same game. Every run has a
    // frame cap: a bot stuck on a screen ends the run there, and the asserts say what it did not do.
    const string FrameCap = "--frames 40000";

    [Theory]
    [InlineData(1, 1)]
    [InlineData(25, 1)] // a helicopter and a laser door

    public void The_bot_wins_a_level_headless_with_a_fixed_seed(int level, int seed)
    {
        string dir = Game.TempDir();
        string stats = Path.Combine(dir, "stats.json");
        var r = Game.Run($"--autoplay --levels {level}-{level} --headless --seed {seed} {FrameCap} --data-dir {dir} --stats {stats}", timeoutSeconds: 90);
        Assert.True(r.exitCode == 0, $"exit {r.exitCode}: {r.stderr}");

        using var doc = JsonDocument.Parse(File.ReadAllText(stats));
        var bot = doc.RootElement.GetProperty("autoplay");
        Assert.Equal(1, bot.GetProperty("played").GetInt32());
        Assert.Equal(1, bot.GetProperty("won").GetInt32());
        Assert.Equal(0, bot.GetProperty("lost").GetInt32());
        var only = Assert.Single(bot.GetProperty("byLevel").EnumerateArray());
        Assert.Equal(level, only.GetProperty("level").GetInt32());
        Assert.True(only.GetProperty("won").GetBoolean());
        Assert.InRange(only.GetProperty("seconds").GetDouble(), 1.0, 300.0);

        // The win went through the game's own books: the next level is the one saved.
        using var store = Platform.Storage.PreferenceStore.Open(Path.Combine(dir, Platform.Storage.PlayerPrefs.FileName));
        Assert.Equal(level + 1, store.GetInt("CUR_LEVEL_KEY", 0));
    }

    [Fact]
    public void The_bot_never_taps_the_banner_advert_over_the_level()
    {
        // From the fifth level started the banner runs along the bottom of the screen. With this seed the
        // bot once aimed at ground under it on level 40: the banner took the taps, the character stood
        // still, and in a level without a clock that went on for ever.
        string dir = Game.TempDir();
        var r = Game.Run($"--autoplay --levels 36-40 --headless --seed 5 {FrameCap} --data-dir {dir}", timeoutSeconds: 90);
        Assert.True(r.exitCode == 0, $"exit {r.exitCode}: {r.stderr}");
        string log = File.ReadAllText(Path.Combine(dir, "shadowstrike.log"));
        Assert.Contains("banner_show", log);
        Assert.Contains("Autoplay: level 40 attempt 1", log);
        Assert.DoesNotContain("BannerAdClickedEvent", log);
    }

    [Theory]
    [InlineData("--autoplay --levels 5-3", "--levels")]
    [InlineData("--autoplay --levels 0-4", "--levels")]
    [InlineData("--autoplay --levels 1-", "--levels")]
    [InlineData("--autoplay --levels ten", "--levels")]
    [InlineData("--autoplay --levels 1-2000000", "--levels")]
    [InlineData("--levels 1-3", "--autoplay")]
    [InlineData("--autoplay --level 2 --levels 1-3", "--level")]
    [InlineData("--autoplay --attempts 0", "--attempts")]
    [InlineData("--autoplay --autoplay-revive maybe", "--autoplay-revive")]
    public void A_bad_autoplay_option_is_refused_with_exit_2(string args, string named)
    {
        var r = Game.Run($"--headless --data-dir {Game.TempDir()} {args}");
        Assert.Equal(2, r.exitCode);
        Assert.Contains(named, r.stderr);
    }

    [Fact]
    public void A_level_lost_on_every_attempt_is_skipped_by_its_advert_and_the_run_ends_after_the_last()
    {
        // With seed 1 levels 13 and 14 are each lost twice. Level 13's loss is followed by an interstitial
        // the bot closes; it then takes SKIP LEVEL and watches that advert through, so the game itself moves
        // it on to level 14; after level 14 the run ends by itself.
        string dir = Game.TempDir();
        string stats = Path.Combine(dir, "stats.json");
        var r = Game.Run($"--autoplay --levels 13-14 --attempts 2 --headless --seed 1 {FrameCap} --data-dir {dir} --stats {stats}", timeoutSeconds: 90);
        Assert.True(r.exitCode == 0, $"exit {r.exitCode}: {r.stderr}");
        using var doc = JsonDocument.Parse(File.ReadAllText(stats));
        var bot = doc.RootElement.GetProperty("autoplay");
        var levels = bot.GetProperty("byLevel").EnumerateArray().ToList();
        Assert.Equal(new[] { 13, 14 }, levels.Select(l => l.GetProperty("level").GetInt32()));
        Assert.All(levels, l => Assert.False(l.GetProperty("won").GetBoolean()));
        Assert.All(levels, l => Assert.Equal(2, l.GetProperty("deaths").GetInt32()));
        // Game time of both attempts, not zero for a lost level.
        Assert.All(levels, l => Assert.InRange(l.GetProperty("seconds").GetDouble(), 2.0, 300.0));
        Assert.Equal(2, bot.GetProperty("played").GetInt32());
        Assert.Equal(0, bot.GetProperty("won").GetInt32());
        Assert.Equal(2, bot.GetProperty("lost").GetInt32());

        string log = File.ReadAllText(Path.Combine(dir, "shadowstrike.log"));
        Assert.Contains("inters_close", log);
        Assert.Contains("skip_level :::::  level:13", log);
        Assert.Contains("rewarded_complete :::::  type:Skip", log);
        Assert.DoesNotContain("not skipped by its advert", log);
        using var store = Platform.Storage.PreferenceStore.Open(Path.Combine(dir, Platform.Storage.PlayerPrefs.FileName));
        Assert.Equal(14, store.GetInt("CUR_LEVEL_KEY", 0));
    }

    [Fact]
    public void With_revive_yes_the_bot_watches_the_revive_advert_to_its_end()
    {
        // With seed 2 each level's first death is revived by a watched advert, and both are then won.
        string dir = Game.TempDir();
        string stats = Path.Combine(dir, "stats.json");
        var r = Game.Run($"--autoplay --levels 13-14 --autoplay-revive yes --headless --seed 2 {FrameCap} --data-dir {dir} --stats {stats}", timeoutSeconds: 90);
        Assert.True(r.exitCode == 0, $"exit {r.exitCode}: {r.stderr}");
        using var doc = JsonDocument.Parse(File.ReadAllText(stats));
        var levels = doc.RootElement.GetProperty("autoplay").GetProperty("byLevel").EnumerateArray().ToList();
        Assert.Equal(2, levels.Count);
        Assert.All(levels, l => Assert.Equal(1, l.GetProperty("deaths").GetInt32()));
        string log = File.ReadAllText(Path.Combine(dir, "shadowstrike.log"));
        Assert.Equal(2, CountOf(log, "rewarded_complete :::::  type:Revive"));
    }

    static int CountOf(string text, string what)
    {
        int n = 0;
        for (int i = text.IndexOf(what, StringComparison.Ordinal); i >= 0; i = text.IndexOf(what, i + what.Length, StringComparison.Ordinal)) n++;
        return n;
    }

    [Fact]
    public async Task A_soak_of_five_levels_logs_no_exception()
    {
        string out_ = Game.TempDir();
        string script = Path.Combine(RepoRoot(), "tools", "soak.sh");
        var psi = new ProcessStartInfo("bash", $"{script} --rounds 1 --levels 1-5 --frames 100000 --game {Game.Executable} --out {out_}")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(90));
        await p.WaitForExitAsync(timeout.Token);
        string text = await stdout;
        Assert.True(p.ExitCode == 0, $"soak exit {p.ExitCode}:\n{text}\n{await stderr}");
        Assert.Contains("levels played 5, exceptions logged 0", text);
        Assert.Contains("save checks: ok (5 levels)", text);
        for (int level = 1; level <= 5; level++) Assert.Contains($"| {level} | ", text);
    }

    internal static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Shadowstrike.sln"))) return d.FullName;
        throw new DirectoryNotFoundException("the repository root (Shadowstrike.sln) was not found above " + AppContext.BaseDirectory);
    }
}
