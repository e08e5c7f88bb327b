using System.Diagnostics;
using Shadowstrike.Desktop.Ui;
using Shadowstrike.Platform.UI;

namespace Shadowstrike.Desktop.Tests;

/// <summary>The UI's font lookup: fontconfig's answer, the fallbacks, and a matcher that never answers.</summary>
public class FontLookupTests
{
    static readonly TimeSpan Deadline = TimeSpan.FromSeconds(1);

    /// <summary>A stand-in for fontconfig's matcher: a shell script with the given body.</summary>
    static string Matcher(string dir, string body)
    {
        string path = Path.Combine(dir, $"match-{Guid.NewGuid():N}");
        File.WriteAllText(path, "#!/bin/sh\n" + body + "\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }

    public static TheoryData<string, string> Answers => new()
    {
        // name of the case, script body ({ttf} and {bitmap} are files that exist)
        { "a scalable font", "printf '%s' '{ttf}'" },
        { "a bitmap font", "printf '%s' '{bitmap}'" },
        { "a file that does not exist", "printf '/nowhere/Missing.ttf'" },
        { "nothing", "exit 1" },
        { "hangs before answering", "sleep 60" },
        { "answers but never exits", "printf '%s' '{ttf}'; exec sleep 60" },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void The_lookup_takes_only_a_scalable_answer_given_in_time_and_else_the_known_paths(string name, string body)
    {
        string dir = Game.TempDir();
        string ttf = Path.Combine(dir, "Sans.ttf"), bitmap = Path.Combine(dir, "Sans.pcf.gz"), known = Path.Combine(dir, "Known.ttf");
        foreach (var f in new[] { ttf, bitmap, known }) File.WriteAllText(f, "");
        string matcher = Matcher(dir, body.Replace("{ttf}", ttf).Replace("{bitmap}", bitmap));
        bool answers = name == "a scalable font";

        var watch = Stopwatch.StartNew();
        string? withKnown = FontLookup.Find(FontStyle.Bold, matcher, new[] { Path.Combine(dir, "absent.ttf"), known }, Deadline);
        string? withoutKnown = FontLookup.Find(FontStyle.Regular, matcher, Array.Empty<string>(), Deadline);
        watch.Stop();

        Assert.Equal(answers ? ttf : known, withKnown);
        Assert.Equal(answers ? ttf : null, withoutKnown); // null: the UI draws with the built-in font
        // Two lookups against a 1 s deadline; the matcher itself would sleep for a minute.
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20), $"{name}: the lookup waited {watch.Elapsed.TotalSeconds:0.0} s");
    }

    [Fact]
    public void A_matcher_that_hangs_is_stopped_not_left_behind()
    {
        string dir = Game.TempDir();
        string pidFile = Path.Combine(dir, "pid");
        string matcher = Matcher(dir, $"echo $$ > '{pidFile}'; exec sleep 60");

        Assert.Null(FontLookup.Match(matcher, "sans:bold", Deadline));

        int pid = int.Parse(File.ReadAllText(pidFile).Trim());
        var wait = Stopwatch.StartNew();
        while (IsRunning(pid) && wait.Elapsed < TimeSpan.FromSeconds(5)) Thread.Sleep(20);
        Assert.False(IsRunning(pid), $"the matcher (pid {pid}) still runs after the lookup gave up");
    }

    [Fact]
    public void A_missing_matcher_falls_back_to_the_known_paths()
    {
        string dir = Game.TempDir();
        string known = Path.Combine(dir, "Known.ttf");
        File.WriteAllText(known, "");
        Assert.Equal(known, FontLookup.Find(FontStyle.Bold, Path.Combine(dir, "no-such-matcher"), new[] { known }, Deadline));
    }

    static bool IsRunning(int pid)
    {
        // A killed child that its parent has not reaped yet is a zombie: gone for every purpose here.
        string stat = $"/proc/{pid}/stat";
        if (!File.Exists(stat)) return false;
        try
        {
            string s = File.ReadAllText(stat);
            int close = s.LastIndexOf(')');
            return close < 0 || s.Length <= close + 2 || s[close + 2] != 'Z';
        }
        catch (IOException) { return false; }
    }
}
