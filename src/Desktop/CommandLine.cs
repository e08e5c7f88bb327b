using System.CommandLine;
using Shadowstrike.Platform.Diagnostics;

namespace Shadowstrike.Desktop;

/// <summary>What the command line asked for, checked.</summary>
public sealed record RunOptions
{
    public string? dataDir { get; init; }
    public int? level { get; init; }
    public int? seed { get; init; }
    public int windowWidth { get; init; } = 540;
    public int windowHeight { get; init; } = 960;
    public bool fullscreen { get; init; }
    /// <summary>Quit after this many frames (0 = run until closed).</summary>
    public int frames { get; init; }
    public bool fixedStep { get; init; }
    public string? screenshot { get; init; }
    public string? inputScript { get; init; }
    public bool headless { get; init; }
    public string? stats { get; init; }
    public bool showcase { get; init; }
    public bool checkContent { get; init; }
    /// <summary>Play every stored winning plan headless and say which no longer wins.</summary>
    public bool checkSolutions { get; init; }
    /// <summary>WAV file that receives the game's sound as it is mixed.</summary>
    public string? recordAudio { get; init; }
    /// <summary>Start with the developer aids shown: the on-screen log (F3) and the level field (F4).</summary>
    public bool dev { get; init; }
    /// <summary>Network reachability reports none (adverts and remote configuration take their offline paths).</summary>
    public bool offline { get; init; }
    /// <summary>Share of advert loads that bring an advert.</summary>
    public double adFill { get; init; } = 1;
    /// <summary>Remote configuration address or file, instead of the settings file's.</summary>
    public string? remoteConfig { get; init; }
    /// <summary>The bot plays, through the touch screen.</summary>
    public bool autoplay { get; init; }
    /// <summary>The bot takes the revive offer (yes) or gives it up (no).</summary>
    public bool autoplayRevive { get; init; }
    /// <summary>The levels the bot plays, in order; null: from the saved level on.</summary>
    public (int first, int last)? levels { get; init; }
    public int attempts { get; init; } = 1;
    /// <summary>Print the per-level table from the analytics event store and quit.</summary>
    public bool analyticsReport { get; init; }
    /// <summary>Also draw win rate and plays per level into this PNG.</summary>
    public string? analyticsChart { get; init; }
    /// <summary>Post the reminders that are due and quit.</summary>
    public bool deliverReminders { get; init; }
    /// <summary>The date and time the run takes as now (UTC); the machine's clock when absent.</summary>
    public DateTime? now { get; init; }
    /// <summary>How long <c>--deliver-reminders</c> stays to hear a click on what it posted.</summary>
    public int clickWaitSeconds { get; init; } = 300;
    /// <summary>Events are not stored (kept in memory only), for comparing the frame cost.</summary>
    public bool noAnalytics { get; init; }
    /// <summary>A recorded level to play (in the window, headless to check it, or into a GIF).</summary>
    public string? replay { get; init; }
    /// <summary>With <see cref="replay"/>: write the level as an animated GIF here instead of showing it.</summary>
    public string? exportGif { get; init; }
    /// <summary>A level file played in place of the shipped level of its id (read and checked here).</summary>
    public string? playLevel { get; init; }
    public Shadowstrike.Game.Content.MapData? playLevelMap { get; init; }
    /// <summary>Open the level editor: on a copy of shipped level N, or on a new level when N is 0.</summary>
    public int? editor { get; init; }
    /// <summary>A level file whose winning plans are searched (the editor's search), read and checked here.</summary>
    public string? searchLevel { get; init; }
    public Shadowstrike.Game.Content.MapData? searchLevelMap { get; init; }
    /// <summary>Games the search may play on each seed before it gives up.</summary>
    public int searchBudget { get; init; } = Editor.PlanSearchCommand.DefaultBudget;
}

/// <summary>The command line: parsing, checking and help.</summary>
public static class CommandLineOptions
{
    public const int UsageError = 2;

    /// <summary>
    /// The latest start <c>--now</c> takes: the game's clock runs on from it, and timers, saved times and
    /// reminder dates add days and years to it, so a century must fit before the calendar's end.
    /// </summary>
    public static readonly DateTime LatestNow = new(9899, 12, 31, 23, 59, 59, DateTimeKind.Utc);

    /// <summary>How much of a value an error message quotes.</summary>
    public const int MaxShownLength = 200;

    /// <summary>A value as an error message shows it: control characters as '?', cut when long.</summary>
    public static string Shown(string value) => PrintableText.Of(value, MaxShownLength);

    /// <summary>A value as an error message quotes it: <see cref="Shown"/> in single quotes.</summary>
    public static string Quoted(string value) => "'" + Shown(value) + "'";

    static readonly Option<string> dataDir = new("--data-dir") { Description = "Folder for saves and logs (default: $XDG_DATA_HOME/shadowstrike).", HelpName = "DIR" };
    static readonly Option<string> level = new("--level") { Description = "Save N (1 to 1000000) as the level to play before the game scene loads.", HelpName = "N" };
    static readonly Option<string> seed = new("--seed") { Description = "Seed every random draw, so a run can be replayed.", HelpName = "N" };
    static readonly Option<string> window = new("--window") { Description = "Window size in pixels (default 540x960).", HelpName = "WxH" };
    static readonly Option<bool> fullscreen = new("--fullscreen") { Description = "Start in fullscreen (F11 toggles)." };
    static readonly Option<string> frames = new("--frames") { Description = "Quit after N frames.", HelpName = "N" };
    static readonly Option<bool> fixedStep = new("--fixed-step") { Description = "Every frame advances exactly 1/60 s of game time." };
    static readonly Option<string> screenshot = new("--screenshot") { Description = "Save a PNG of the last frame at quit.", HelpName = "FILE" };
    static readonly Option<string> inputScript = new("--input-script") { Description = "Timed touches, one per line: SECONDS down|move|up X Y (X, Y fractions of the game view from its top-left corner; seconds count the run's own frames at 1/60 s, whatever the time scale; at most 4 MiB).", HelpName = "FILE" };
    static readonly Option<bool> headless = new("--headless") { Description = "No window, GPU or sound: the whole game loop at full speed, 1/60 s per frame." };
    static readonly Option<string> stats = new("--stats") { Description = "At quit, write frame timings, allocations, memory, scene loads and game state as JSON.", HelpName = "FILE" };
    static readonly Option<bool> showcase = new("--showcase") { Description = "Show the gallery of everything the platform draws." };
    static readonly Option<string> recordAudio = new("--record-audio") { Description = "Write the game's sound, as it is mixed, to a WAV file (also headless and without a sound device).", HelpName = "FILE.wav" };
    static readonly Option<bool> dev = new("--dev") { Description = "Start with the on-screen log (F3) and the level field (F4) shown." };
    static readonly Option<bool> offline = new("--offline") { Description = "Play as if the machine had no network: adverts and remote configuration take their offline paths." };
    static readonly Option<string> adFill = new("--ad-fill") { Description = "Share of advert loads that bring an advert, 0 to 1 (default 1).", HelpName = "RATE" };
    static readonly Option<string> remoteConfig = new("--remote-config") { Description = "Fetch the remote configuration from this http(s) address or JSON file instead of the settings file's remoteConfigUrl.", HelpName = "URL|FILE" };
    static readonly Option<bool> autoplay = new("--autoplay") { Description = "A bot plays the game through the touch screen (headless or in the window)." };
    static readonly Option<string> autoplayRevive = new("--autoplay-revive") { Description = "Whether the bot takes the revive offer: yes or no (default no).", HelpName = "yes|no" };
    static readonly Option<string> levels = new("--levels") { Description = "With --autoplay: play levels A to B in order, then quit.", HelpName = "A-B" };
    static readonly Option<string> attempts = new("--attempts") { Description = "With --autoplay: tries per level before moving on (default 1).", HelpName = "N" };
    static readonly Option<bool> analyticsReport = new("--analytics-report") { Description = "Print plays, results, attempts, frame rate, coins and the advert funnel per level from the analytics event store, and quit." };
    static readonly Option<string> analyticsChart = new("--analytics-chart") { Description = "With the report, draw win rate and plays per level into a PNG.", HelpName = "FILE.png" };
    static readonly Option<bool> deliverReminders = new("--deliver-reminders") { Description = "Post the reminders that are due as desktop notifications, and quit (for a cron job or a systemd user timer)." };
    static readonly Option<string> now = new("--now") { Description = "Take this UTC date and time as now (e.g. 2026-03-01T12:00:00Z), for the game's clock and --deliver-reminders.", HelpName = "TIME" };
    static readonly Option<string> clickWait = new("--click-wait") { Description = "With --deliver-reminders: seconds to stay for a click on a posted reminder (default 300, 0 to quit at once).", HelpName = "SECONDS" };
    static readonly Option<bool> noAnalytics = new("--no-analytics") { Description = "Do not store analytics events in this run." };
    static readonly Option<string> replay = new("--replay") { Description = "Play a recorded level from the replays folder: in the window (Space pause, Left/Right seek 5 s, Home start, 1/2/4/8 speed, Esc quit), or with --headless check that it plays the same.", HelpName = "FILE" };
    static readonly Option<string> exportGif = new("--export-gif") { Description = "With --replay: write the level as an animated GIF (15 frames a second, at most 540 pixels high).", HelpName = "OUT.gif" };
    static readonly Option<string> playLevel = new("--play-level") { Description = "Play this level file as the level of its id is played (headless too, and with --autoplay).", HelpName = "FILE" };
    static readonly Option<string> editor = new("--editor") { Description = "Open the level editor on a copy of shipped level N, or on a new level without N.", HelpName = "N", Arity = ArgumentArity.ZeroOrOne };
    static readonly Option<string> searchLevel = new("--search-level") { Description = "Search winning plans without a revive for this level file on seeds 1 to 3, printing the progress and, last, the shortest plan found (the level editor runs it), and quit.", HelpName = "FILE" };
    static readonly Option<string> searchBudget = new("--search-budget") { Description = "With --search-level: games played on each seed before the search gives up (default 800).", HelpName = "N" };
    static readonly Option<bool> checkContent = new("--check-content") { Description = "Check the content files and quit (exit 1 when a problem is found)." };
    static readonly Option<bool> checkSolutions = new("--check-solutions") { Description = "Play every stored winning plan (content/solutions) headless, print one line per level and seed, and quit (exit 1 when a plan is missing or no longer wins without a revive)." };

    public static RootCommand Build()
    {
        var root = new RootCommand("Shadowstrike: a stealth-action game.");
        foreach (Option o in new Option[] { dataDir, level, seed, window, fullscreen, frames, fixedStep, screenshot, inputScript, headless, stats, showcase, checkContent, recordAudio, offline, adFill, remoteConfig, dev, autoplay, autoplayRevive, levels, attempts, analyticsReport, analyticsChart, deliverReminders, now, clickWait, noAnalytics, checkSolutions, replay, exportGif, playLevel, editor, searchLevel, searchBudget })
            root.Options.Add(o);
        return root;
    }

    /// <summary>
    /// Parses the arguments as given. An argument starting with "@" is not read as a file of more arguments:
    /// the game takes its options from the command line alone, and a value such as "@x" is a value.
    /// </summary>
    public static ParseResult Parse(RootCommand root, IReadOnlyList<string> args)
        => root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });

    /// <summary>Checks a parse; returns the options or the messages that explain what is wrong.</summary>
    public static (RunOptions? options, List<string> errors) Read(ParseResult parse)
    {
        var errors = new List<string>();
        foreach (var e in parse.Errors) errors.Add(Shown(e.Message));
        if (errors.Count > 0) return (null, errors);

        int w = 540, h = 960;
        string? win = parse.GetValue(window);
        if (win != null && !TryParseSize(win, out w, out h))
            errors.Add($"--window: {Quoted(win)} is not a size like 540x960 (each side 100 to 10000 pixels).");

        int? lv = Integer(parse.GetValue(level), "--level", 1, errors, Shadowstrike.Game.Progression.Progress.MaxLevel);
        int? sd = Integer(parse.GetValue(seed), "--seed", int.MinValue, errors);
        int? n = Integer(parse.GetValue(frames), "--frames", 1, errors);

        string? script = parse.GetValue(inputScript);
        if (script != null && !File.Exists(script)) errors.Add($"--input-script: no file {Quoted(script)}.");

        bool isHeadless = parse.GetValue(headless);
        string? shot = parse.GetValue(screenshot);
        if (isHeadless && shot != null) errors.Add("--screenshot needs a window; it cannot be used with --headless.");
        if (isHeadless && parse.GetValue(fullscreen)) errors.Add("--fullscreen needs a window; it cannot be used with --headless.");
        if (shot != null && !shot.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) errors.Add($"--screenshot: {Quoted(shot)} must be a .png file.");

        string? audioFile = parse.GetValue(recordAudio);
        if (audioFile != null && !audioFile.EndsWith(".wav", StringComparison.OrdinalIgnoreCase)) errors.Add($"--record-audio: {Quoted(audioFile)} must be a .wav file.");

        double fill = 1;
        string? fillText = parse.GetValue(adFill);
        if (fillText != null && (!double.TryParse(fillText, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out fill) || !(fill >= 0 && fill <= 1)))
            errors.Add($"--ad-fill: {Quoted(fillText)} is not a number from 0 to 1.");

        string? rc = parse.GetValue(remoteConfig);
        if (rc != null && string.IsNullOrWhiteSpace(rc)) errors.Add("--remote-config: the address is empty.");

        string? dir = parse.GetValue(dataDir);
        if (dir != null && string.IsNullOrWhiteSpace(dir)) errors.Add("--data-dir: the folder name is empty.");

        bool bot = parse.GetValue(autoplay);
        bool revive = false;
        string? reviveText = parse.GetValue(autoplayRevive);
        if (reviveText != null)
        {
            if (reviveText.Equals("yes", StringComparison.OrdinalIgnoreCase)) revive = true;
            else if (!reviveText.Equals("no", StringComparison.OrdinalIgnoreCase)) errors.Add($"--autoplay-revive: {Quoted(reviveText)} is not yes or no.");
        }
        (int, int)? range = null;
        string? rangeText = parse.GetValue(levels);
        if (rangeText != null)
        {
            if (TryParseRange(rangeText, out int first, out int last)) range = (first, last);
            else errors.Add($"--levels: {Quoted(rangeText)} is not a range of levels like 1-10 (from 1 to {Shadowstrike.Game.Progression.Progress.MaxLevel}, the first not after the last).");
        }
        int? tries = Integer(parse.GetValue(attempts), "--attempts", 1, errors, 1000);
        if (!bot)
            foreach (var (given, name) in new[] { (reviveText != null, "--autoplay-revive"), (rangeText != null, "--levels"), (tries != null, "--attempts") })
                if (given) errors.Add($"{name} needs --autoplay.");
        if (bot && script != null) errors.Add("--input-script and --autoplay both play the game; give one of them.");
        if (range != null && lv != null) errors.Add("--level and --levels both choose the level to play; give one of them.");
        string? chart = parse.GetValue(analyticsChart);
        if (chart != null && !chart.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) errors.Add($"--analytics-chart: {Quoted(chart)} must be a .png file.");
        DateTime? nowValue = null;
        string? nowText = parse.GetValue(now);
        if (nowText != null)
        {
            if (DateTime.TryParse(nowText, System.Globalization.CultureInfo.InvariantCulture,
                    System.Globalization.DateTimeStyles.AdjustToUniversal | System.Globalization.DateTimeStyles.AssumeUniversal, out var parsed))
            {
                nowValue = DateTime.SpecifyKind(parsed, DateTimeKind.Utc);
                if (nowValue > LatestNow)
                {
                    errors.Add($"--now: {Quoted(nowText)} is too late: the game's clock must be able to run a hundred years from it (at most {LatestNow:yyyy-MM-dd'T'HH:mm:ss'Z'}).");
                    nowValue = null;
                }
            }
            else errors.Add($"--now: {Quoted(nowText)} is not a date and time such as 2026-03-01T12:00:00Z.");
        }
        int? wait = Integer(parse.GetValue(clickWait), "--click-wait", 0, errors, 86400);
        string? replayFile = parse.GetValue(replay);
        string? gif = parse.GetValue(exportGif);
        if (replayFile != null && !File.Exists(replayFile)) errors.Add($"--replay: no file {Quoted(replayFile)}.");
        if (gif != null && replayFile == null) errors.Add("--export-gif needs --replay.");
        if (gif != null && !gif.EndsWith(".gif", StringComparison.OrdinalIgnoreCase)) errors.Add($"--export-gif: {Quoted(gif)} must be a .gif file.");
        if (gif != null && isHeadless) errors.Add("--export-gif draws with the game's renderer; it cannot be used with --headless.");
        if (replayFile != null)
            foreach (var (given, name) in new[] { (bot, "--autoplay"), (script != null, "--input-script"), (lv != null, "--level"), (sd != null, "--seed") })
                if (given) errors.Add($"--replay plays a recorded level; {name} cannot be used with it.");

        string? levelFile = parse.GetValue(playLevel);
        var levelMap = LevelFileValue(levelFile, "--play-level", errors);
        if (levelFile != null)
        {
            if (lv != null || range != null) errors.Add("--play-level plays the level of its file; it cannot be given with --level or --levels.");
        }
        int? editorLevel = null;
        if (parse.GetResult(editor) is { } editorGiven)
        {
            string? text = parse.GetValue(editor);
            editorLevel = text == null ? 0 : Integer(text, "--editor", 1, errors, Shadowstrike.Game.Progression.Progress.MaxLevel);
            if (isHeadless) errors.Add("--editor needs a window; it cannot be used with --headless.");
            if (bot || levelFile != null) errors.Add("--editor cannot be given with --autoplay or --play-level.");
        }

        string? searchFile = parse.GetValue(searchLevel);
        var searchMap = LevelFileValue(searchFile, "--search-level", errors);
        int? budget = Integer(parse.GetValue(searchBudget), "--search-budget", 1, errors, 1_000_000);
        if (searchFile == null && budget != null) errors.Add("--search-budget needs --search-level.");

        if (errors.Count > 0) return (null, errors);
        return (new RunOptions
        {
            searchLevel = searchFile,
            searchLevelMap = searchMap,
            searchBudget = budget ?? Editor.PlanSearchCommand.DefaultBudget,
            playLevel = levelFile,
            playLevelMap = levelMap,
            editor = editorLevel,
            dataDir = dir,
            level = lv,
            seed = sd,
            // The editor wants the map and its panels side by side.
            windowWidth = editorLevel != null && win == null ? 1280 : w,
            windowHeight = editorLevel != null && win == null ? 800 : h,
            fullscreen = parse.GetValue(fullscreen),
            frames = n ?? 0,
            fixedStep = parse.GetValue(fixedStep),
            screenshot = shot,
            inputScript = script,
            headless = isHeadless,
            stats = parse.GetValue(stats),
            showcase = parse.GetValue(showcase),
            checkContent = parse.GetValue(checkContent),
            checkSolutions = parse.GetValue(checkSolutions),
            recordAudio = audioFile,
            dev = parse.GetValue(dev),
            offline = parse.GetValue(offline),
            adFill = fill,
            remoteConfig = rc,
            autoplay = bot,
            autoplayRevive = revive,
            levels = range,
            attempts = tries ?? 1,
            analyticsReport = parse.GetValue(analyticsReport) || chart != null,
            analyticsChart = chart,
            deliverReminders = parse.GetValue(deliverReminders),
            now = nowValue,
            clickWaitSeconds = wait ?? 300,
            noAnalytics = parse.GetValue(noAnalytics),
            replay = replayFile,
            exportGif = gif,
        }, errors);
    }

    /// <summary>A level file an option names, read and checked as the game reads one; null (with the checker's lines) when it has a problem.</summary>
    static Shadowstrike.Game.Content.MapData? LevelFileValue(string? file, string option, List<string> errors)
    {
        if (file == null) return null;
        if (!File.Exists(file)) { errors.Add($"{option}: no file {Quoted(file)}."); return null; }
        var problems = new Shadowstrike.Game.Content.ProblemList(Shown(file));
        var map = Shadowstrike.Game.Content.LevelFile.Load(file, problems);
        foreach (var line in problems.Lines) errors.Add($"{option}: {line}");
        return map;
    }

    static int? Integer(string? text, string option, int min, List<string> errors, int max = int.MaxValue)
    {
        if (text == null) return null;
        if (!int.TryParse(text, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out int v))
        {
            errors.Add($"{option}: {Quoted(text)} is not a whole number.");
            return null;
        }
        if (v < min)
        {
            errors.Add($"{option}: {v} is too small (at least {min}).");
            return null;
        }
        if (v > max)
        {
            errors.Add($"{option}: {v} is too large (at most {max}).");
            return null;
        }
        return v;
    }

    /// <summary>"A-B": two level numbers, the first not after the last.</summary>
    public static bool TryParseRange(string text, out int first, out int last)
    {
        // The out values mean something only when the result is true; after a failure they may be
        // zero or hold a half-checked number.
        first = last = 0;
        var parts = text.Trim().Split('-');
        // The minus sign is the separator, so "3-7" gives two parts, while "5" gives one and
        // "-1-5" gives three and both are refused.
        if (parts.Length != 2) return false;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        // Digits only, with no sign or spaces: blanks round the whole text were trimmed above, but
        // "1 - 10" still fails here.
        if (!int.TryParse(parts[0], System.Globalization.NumberStyles.None, inv, out first)) return false;
        if (!int.TryParse(parts[1], System.Globalization.NumberStyles.None, inv, out last)) return false;
        // Equal ends are allowed, so "4-4" is a range of one level. With first at least 1 and last
        // at most MaxLevel, the order test keeps both ends in bounds.
        return first >= 1 && first <= last && last <= Shadowstrike.Game.Progression.Progress.MaxLevel;
    }

    /// <summary>
    /// Reads a size such as "800x600" into its two sides. The out values are valid only when the
    /// result is true: "99x960" returns false yet leaves 99 and 960 behind.
    /// </summary>
    public static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        // Lower-casing first lets "800X600" through with a single separator to split on.
        var parts = text.Trim().ToLowerInvariant().Split('x');
        // A missing or extra side, as in "800" or "800x600x2", is refused by the number of parts.
        if (parts.Length != 2) return false;
        if (!int.TryParse(parts[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out width)) return false;
        if (!int.TryParse(parts[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out height)) return false;
        // The limits are inclusive and apply to each side alone; the message in Read and this test
        // state the same 100 to 10000 and have to change together.
        return width is >= 100 and <= 10000 && height is >= 100 and <= 10000;
    }
}
