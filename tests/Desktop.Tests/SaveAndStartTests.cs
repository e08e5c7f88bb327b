/*
 * Runs the built game executable as a child process and judges it from outside, by its exit code,
 * its output and the files it leaves in temporary folders. Running holds one live process and
 * gathers both output streams on background callbacks. Run starts one, waits for its end and
 * returns the result, while tests that need a copy still playing hold a Running themselves and
 * call WaitForPlay before they signal it or start a second one. Folders are filled first and only
 * then made read-only, and runs marked asNobody give up root, whom folder modes do not bind.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using Shadowstrike.Platform.Storage;

namespace Shadowstrike.Desktop.Tests;

/// <summary>
/// What a player meets around the save and the start: a second copy, a folder the game may not write, a
/// report path that would hit the save, levels that cannot be read, Ctrl+C. Each runs the real executable.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class SaveAndStartTests
{
    /// <summary>
    /// The numbers are Linux's, and SIGSTOP in particular differs on some other Unix systems. A
    /// process can catch SIGINT and SIGTERM and quit in order, but it can neither catch nor ignore
    /// SIGKILL and SIGSTOP.
    /// </summary>
    const int SIGINT = 2, SIGKILL = 9, SIGTERM = 15, SIGSTOP = 19;
    [DllImport("libc", SetLastError = true)] static extern int kill(int pid, int sig);
    [DllImport("libc")] static extern uint geteuid();
    /// <summary>
    /// A hard link is a second name for the same file. Unlike a symbolic link it has no target to
    /// follow, so its path alone does not show that it leads to the save.
    /// </summary>
    [DllImport("libc", SetLastError = true)] static extern int link(string existing, string made);

    /// <summary>A game process of this test; its output is gathered as it comes.</summary>
    sealed class Running : IDisposable
    {
        public readonly Process process;
        /// <summary>
        /// Each builder is also the lock for its own text, because the output callbacks append on
        /// other threads while the test reads.
        /// </summary>
        readonly StringBuilder stdout = new(), stderr = new();

        /// <summary>
        /// The arguments are one string that is split at spaces, so a path placed in it must hold
        /// none. Without a display the DISPLAY variable is removed, so a run that reaches for a
        /// window finds none, whatever desktop the tests themselves run on.
        /// </summary>
        public Running(string args, bool asNobody = false, string? content = null, bool display = false)
        {
            // Root reads and writes everything, so a folder the game may not write needs an ordinary user.
            bool drop = asNobody && geteuid() == 0;
            // setpriv changes user and group and then becomes the given program, keeping its
            // process id, so signals and the exit code still belong to the game. A test run that
            // is not root starts the game directly, since folder modes bind that user already.
            var psi = drop
                ? new ProcessStartInfo("setpriv", $"--reuid=65534 --regid=65534 --clear-groups {Game.Executable} {args}")
                : new ProcessStartInfo(Game.Executable, args);
            psi.RedirectStandardOutput = psi.RedirectStandardError = true;
            // Redirected streams and a changed environment both need the process to be started
            // without the shell.
            psi.UseShellExecute = false;
            psi.WorkingDirectory = Path.GetTempPath();
            if (display)
            {
                var d = Display.Shared;
                Assert.True(d.name != null, $"No display for the window test: {d.problem}");
                psi.Environment["DISPLAY"] = d.name;
            }
            else psi.Environment.Remove("DISPLAY");
            if (content != null) psi.Environment["SHADOWSTRIKE_CONTENT"] = content;
            process = Process.Start(psi)!;
            // A null line marks the end of the stream and is not text, so it is skipped.
            process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (stdout) stdout.AppendLine(e.Data); };
            process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (stderr) stderr.AppendLine(e.Data); };
            // Both streams are read from the start, after the handlers are attached. A pipe nobody
            // empties would fill up and block the game in the middle of its run.
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        public string Out { get { lock (stdout) return stdout.ToString(); } }
        public string Err { get { lock (stderr) return stderr.ToString(); } }

        public Game.Result Wait(int seconds = 120)
        {
            // The timed wait covers the process only, and output may still be on its way when it
            // returns true. At the limit the whole process tree is killed, so that no game
            // outlives the failed test.
            if (!process.WaitForExit(seconds * 1000))
            {
                process.Kill(true);
                Assert.Fail($"the game did not finish in {seconds} s: {Err}");
            }
            // Without a time limit this call also waits until both redirected streams have ended,
            // so Out and Err are complete when the result is built.
            process.WaitForExit();
            return new Game.Result(process.ExitCode, Out, Err);
        }

        /// <summary>Waits until the run has opened its data folder and is playing.</summary>
        public void WaitForPlay(string dataDir)
        {
            // Polls ten times a second for up to a minute. A game that has ended fails the test at
            // once, with its error output, instead of using up the minute.
            var watch = Stopwatch.StartNew();
            string log = Path.Combine(dataDir, LogFile.FileName);
            while (watch.Elapsed < TimeSpan.FromSeconds(60))
            {
                Assert.False(process.HasExited, $"the first copy ended early: {Err}");
                // The log file shows that this data folder is in use, and the event on stdout
                // shows that a level has begun. Either alone could be seen before the run is ready
                // for the test.
                if (File.Exists(log) && Out.Contains("ParLogEvent: game_play")) return;
                Thread.Sleep(100);
            }
            Assert.Fail("the first copy never started a level");
        }

        /// <summary>
        /// Zero from kill means the signal was sent, not that the process has acted on it yet.
        /// </summary>
        public void Signal(int sig) => Assert.Equal(0, kill(process.Id, sig));

        public void Dispose()
        {
            // Disposing a Process object does not end the process, so a test that fails halfway
            // has to kill its game here. That works on a copy frozen by SIGSTOP too.
            if (!process.HasExited) process.Kill(true);
            process.Dispose();
        }
    }

    static Game.Result Run(string args, bool asNobody = false, string? content = null, bool display = false)
    {
        using var r = new Running(args, asNobody, content, display);
        return r.Wait();
    }

    /// <summary>
    /// Read and execute for everyone, octal 555: files in the folder can be listed and opened, but
    /// nothing can be created, renamed or deleted there, not even by an owner who is not root.
    /// </summary>
    const UnixFileMode ReadOnlyFolder = UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead
        | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;

    static string Prefs(string dir) => Path.Combine(dir, PlayerPrefs.FileName);

    /// <summary>
    /// Writes the save through the game's own store and closes it on return, so the game and the
    /// byte comparisons that follow meet a file this process no longer holds open.
    /// </summary>
    static void Seed(string dir, int level, int coins)
    {
        using var s = PreferenceStore.Open(Prefs(dir));
        s.SetInt("CUR_LEVEL_KEY", level);
        s.SetInt("TOTAL_COIN_KEY", coins);
        s.Save();
    }

    /// <summary>
    /// Counts matches that do not overlap: "aa" in "aaaa" is found at 0 and 2, which gives 2. The
    /// part must not be empty, because the search would then never move forward.
    /// </summary>
    static int Count(string text, string part)
    {
        int n = 0;
        for (int i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + part.Length, StringComparison.Ordinal)) n++;
        return n;
    }

    static (byte[] bytes, DateTime written) Snapshot(string file) => (File.ReadAllBytes(file), File.GetLastWriteTimeUtc(file));

    [Fact]
    public void A_second_copy_on_the_same_data_folder_is_refused_touching_nothing_and_a_killed_copy_leaves_no_lock()
    {
        string dir = Game.TempDir();
        // The block ends the first copy before the third run starts on the same folder.
        using (var first = new Running($"--headless --data-dir {dir}"))
        {
            first.WaitForPlay(dir);
            // The first copy is frozen, lock held: whatever changes in the folder from here on is the
            // second copy's doing (a running first copy plays on at full speed and writes as it plays).
            first.Signal(SIGSTOP);
            // The signal is only sent when Signal returns, so this pause lets the freeze take hold
            // before the snapshots are taken.
            Thread.Sleep(200);
            var log = Snapshot(Path.Combine(dir, LogFile.FileName));
            var save = Snapshot(Prefs(dir));
            // Directory listings come in no promised order, so both lists are sorted before they
            // are compared.
            var files = Directory.GetFiles(dir).OrderBy(f => f).ToArray();

            var second = Run($"--headless --frames 5 --data-dir {dir}");
            // Exit code 3 stands for the refused second copy. The checks after it show that no
            // file was added or removed, that the log was not written and that the save kept its
            // bytes.
            Assert.Equal(3, second.exitCode);
            Assert.Contains("already running", second.stderr);
            Assert.Contains(dir, second.stderr);
            Assert.Equal(files, Directory.GetFiles(dir).OrderBy(f => f).ToArray());
            Assert.Equal(log.written, File.GetLastWriteTimeUtc(Path.Combine(dir, LogFile.FileName)));
            Assert.Equal(save.bytes, File.ReadAllBytes(Prefs(dir)));
            Assert.DoesNotContain("already running", File.ReadAllText(Path.Combine(dir, LogFile.FileName)));

            // SIGKILL leaves the game no moment to clean up. The third run's exit code 0 therefore
            // shows that what a dead copy leaves behind does not keep the next one out.
            first.Signal(SIGKILL);
            first.process.WaitForExit();
        }
        var third = Run($"--headless --frames 5 --data-dir {dir}");
        Assert.True(third.exitCode == 0, third.stderr);
    }

    [WindowFact]
    public void A_second_copy_with_a_window_says_so_in_the_window()
    {
        string dir = Game.TempDir();
        string shot = Path.Combine(Game.TempDir(), "second.png");
        using var first = new Running($"--headless --data-dir {dir}");
        first.WaitForPlay(dir);
        // The first copy runs headless, so the window and the screenshot belong to the second one
        // alone.
        var second = Run($"--frames 20 --data-dir {dir} --screenshot {shot}", display: true);
        Assert.Equal(3, second.exitCode);
        Assert.Contains("already running", second.stderr);
        var picture = new Picture(shot);
        // Dark background with the message drawn over it: light text pixels in the top half of the view.
        int light = 0;
        // The text itself is not read: pixels with strong red and green are counted, and more than
        // 500 of them are taken as a drawn message.
        for (int y = 0; y < picture.height / 2; y++)
            for (int x = 0; x < picture.width; x++)
                if (picture[x, y].r > 0.8f && picture[x, y].g > 0.8f) light++;
        Assert.True(light > 500, $"{light} light pixels");
    }

    [Theory]
    [InlineData(SIGINT)]
    [InlineData(SIGTERM)]
    public void Ctrl_C_or_a_kill_ends_a_headless_run_as_closing_the_window_does(int sig)
    {
        string dir = Game.TempDir();
        string stats = Path.Combine(dir, "stats.json");
        // There is no frame limit here, so the signal is what must end the run.
        using var run = new Running($"--headless --level 2 --data-dir {dir} --stats {stats}");
        run.WaitForPlay(dir);
        run.Signal(sig);
        var r = run.Wait(60);
        // A process that dies of a signal is reported as 128 plus its number, 130 for SIGINT and
        // 143 for SIGTERM. Zero means the game caught the signal and left by its own quit path,
        // which the report read below confirms.
        Assert.True(r.exitCode == 0, $"exit {r.exitCode}: {r.stderr}");
        using var doc = JsonDocument.Parse(File.ReadAllText(stats));
        Assert.True(doc.RootElement.GetProperty("frames").GetInt32() > 0);
        Assert.Equal(2, doc.RootElement.GetProperty("game").GetProperty("currentMapId").GetInt32());
        // The quit folded the save: the play counted at the start is in the file itself, the log emptied.
        Assert.Equal(0, new FileInfo(Prefs(dir) + "-wal").Length);
        using var store = PreferenceStore.Open(Prefs(dir));
        Assert.True(store.GetInt("COUNT_TIME_PLAY") >= 1);
    }

    /// <summary>
    /// Each row holds a name for failure messages, the arguments, and whether the run must give up
    /// root. The folders exist only once the test runs, so {data}, {other} and {closed} mark their
    /// places and are replaced there.
    /// </summary>
    public static TheoryData<string, string, bool> BadOutputs => new()
    {
        { "the save", "--headless --frames 5 --data-dir {data} --stats {data}/prefs.db", false },
        { "the log", "--headless --frames 5 --data-dir {data} --stats {data}/shadowstrike.log", false },
        { "a save set aside as damaged", "--headless --frames 5 --data-dir {data} --stats {data}/prefs.db.corrupt-20260101T000000Z", false },
        { "the lock", "--headless --frames 5 --data-dir {data} --stats {data}/shadowstrike.lock", false },
        { "a link to the save", "--headless --frames 5 --data-dir {data} --stats {other}/link.json", false },
        { "a folder", "--headless --frames 5 --data-dir {data} --stats {other}", false },
        { "a missing folder", "--headless --frames 5 --data-dir {data} --stats {other}/missing/stats.json", false },
        { "a folder that cannot be written", "--headless --frames 5 --data-dir {data} --stats {closed}/stats.json", true },
        { "a screenshot in a missing folder", "--frames 5 --data-dir {data} --screenshot {other}/missing/shot.png", false },
        { "the remote configuration's cache", "--headless --frames 5 --data-dir {data} --stats {data}/remote_config.db", false },
        { "a hard link to the save", "--headless --frames 5 --data-dir {data} --stats {other}/hard.json", false },
        { "a device that is always full", "--headless --frames 5 --data-dir {data} --stats /dev/full", false },
        { "a device that drops everything", "--headless --frames 5 --data-dir {data} --stats /dev/null", false },
        { "a file of the kernel's process view", "--headless --frames 5 --data-dir {data} --stats /proc/self/comm", false },
        { "a recording onto a link to the save", "--headless --frames 5 --data-dir {data} --record-audio {other}/link.wav", false },
        { "a recording and a report onto one file", "--headless --frames 5 --data-dir {data} --record-audio {other}/both.wav --stats {other}/both.wav", false },
    };

    [Theory]
    [MemberData(nameof(BadOutputs))]
    public void An_output_path_that_cannot_or_must_not_be_written_exits_2_before_the_run(string what, string args, bool asNobody)
    {
        // The data folder belongs to the game, the second folder holds the links and stays
        // writable, and the third is made read-only.
        string data = Game.TempDir(), other = Game.TempDir(), closed = Game.TempDir();
        Seed(data, 9, 300);
        // The links come after Seed, since a hard link can only be made to a file that exists.
        File.CreateSymbolicLink(Path.Combine(other, "link.json"), Prefs(data));
        File.CreateSymbolicLink(Path.Combine(other, "link.wav"), Prefs(data));
        Assert.Equal(0, link(Prefs(data), Path.Combine(other, "hard.json")));
        // Known text in the log and a lock file already in place let the test see whether the
        // refused run opened its log, and let the output path meet files that exist.
        File.WriteAllText(Path.Combine(data, LogFile.FileName), "earlier run\n");
        File.WriteAllText(Path.Combine(data, DataFolder.LockFileName), "");
        var save = File.ReadAllBytes(Prefs(data));
        // Readable by all, writable by nobody but root; the data folder is opened to the run's user.
        File.SetUnixFileMode(closed, ReadOnlyFolder);
        // 0x1FF is octal 777, all rights for everyone. Without it the unprivileged run could fail
        // on its data folder instead of on the output path under test.
        if (asNobody) File.SetUnixFileMode(data, (UnixFileMode)0x1FF);

        var r = Run(args.Replace("{data}", data).Replace("{other}", other).Replace("{closed}", closed), asNobody);
        Assert.True(r.exitCode == 2, $"{what}: exit {r.exitCode}: {r.stderr} {r.stdout}");
        // Picks the first option of this list that occurs in the arguments. The row with both a
        // recording and a report therefore expects --stats to be named in the error.
        Assert.Contains(new[] { "--stats", "--screenshot", "--record-audio" }.First(args.Contains), r.stderr);
        Assert.Equal(save, File.ReadAllBytes(Prefs(data)));
        Assert.Equal("earlier run\n", File.ReadAllText(Path.Combine(data, LogFile.FileName)));
        Assert.False(File.Exists(Path.Combine(closed, "stats.json")));
    }

    [Fact]
    public void Every_file_a_run_leaves_in_the_data_folder_is_refused_as_an_output()
    {
        string data = Game.TempDir(), other = Game.TempDir();
        string remote = Path.Combine(other, "remote.json");
        File.WriteAllText(remote, """{ "inter_period": 3 }""");
        // The remote configuration is given so that the run also leaves its cache file. The check
        // for remote_config.db makes sure the loop below really covers it.
        var r = Run($"--headless --frames 120 --data-dir {data} --remote-config {remote}");
        Assert.True(r.exitCode == 0, $"exit {r.exitCode}: {r.stderr}");
        var kept = Directory.GetFiles(data);
        Assert.Contains(Path.Combine(data, "remote_config.db"), kept);
        // The list comes from what the run left behind, not from fixed names, so a file the game
        // newly starts to keep is tested as well.
        foreach (var file in kept)
        {
            // The check is called directly in this process, with no new game for each file. It
            // must give exactly one error, and for the right reason.
            var errors = Startup.OutputPaths.Check(new RunOptions { stats = file }, data);
            Assert.True(errors.Count == 1 && errors[0].Contains("files the game keeps"), $"{Path.GetFileName(file)}: {string.Join("; ", errors)}");
        }
    }

    [Fact]
    public void A_save_in_a_folder_that_cannot_be_written_is_played_and_the_player_is_told_once()
    {
        string data = Game.TempDir(), reports = Game.TempDir();
        Seed(data, 6, 420);
        var save = File.ReadAllBytes(Prefs(data));
        // The report is written by the unprivileged user, so its folder needs to be open to
        // everyone while the data folder is closed.
        File.SetUnixFileMode(reports, (UnixFileMode)0x1FF);
        string stats = Path.Combine(reports, "stats.json");
        // Read-only to the game's user: the save is readable, nothing can be made beside it.
        File.SetUnixFileMode(data, ReadOnlyFolder);
        var r = Run($"--headless --frames 400 --data-dir {data} --stats {stats}", asNobody: true);
        Assert.True(r.exitCode == 0, $"exit {r.exitCode}: {r.stderr}");
        using var doc = JsonDocument.Parse(File.ReadAllText(stats));
        // Level 6 is what Seed wrote, so the save was read and used although nothing could be
        // written beside it.
        Assert.Equal(6, doc.RootElement.GetProperty("game").GetProperty("currentMapId").GetInt32());
        // Both streams are counted together, so a notice repeated on the other stream would fail
        // the test too.
        Assert.Equal(1, Count(r.stdout + r.stderr, "ToastUI: " + PreferenceStore.NotSavedNotice));
        Assert.Equal(save, File.ReadAllBytes(Prefs(data)));
    }

    /// <summary>A copy of the shipped content whose levels folder the game's user may not open.</summary>
    static string LockedContent()
    {
        // The folder is locked in a copy, because the shipped content is shared with other tests.
        // A mode of None shuts out the owner as well, and only root gets past it.
        string content = Path.Combine(Game.TempDir(), "content");
        CopyFolder(Path.Combine(AppContext.BaseDirectory, "content"), content);
        File.SetUnixFileMode(Path.Combine(content, "levels"), UnixFileMode.None);
        return content;
    }

    /// <summary>
    /// Copies files first and then goes down into each subfolder. File.Copy does not overwrite
    /// here, so the target must not already hold a file of the same name.
    /// </summary>
    internal static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) CopyFolder(d, Path.Combine(to, Path.GetFileName(d)));
    }

    [Fact]
    public void An_unreadable_levels_folder_is_named_by_the_content_check_and_by_a_normal_start()
    {
        string content = LockedContent();
        string data = Game.TempDir();
        // The data folder is open to everyone, so the locked levels folder is the only obstacle
        // the second run meets.
        File.SetUnixFileMode(data, (UnixFileMode)0x1FF);

        var check = Run("--check-content", asNobody: true, content: content);
        Assert.Equal(1, check.exitCode);
        Assert.Contains("content/levels: cannot be read", check.stderr);
        // Three spaces and "at" begin each frame of a .NET stack trace. Their absence shows that
        // the player gets a message and not an unhandled exception.
        Assert.DoesNotContain("   at ", check.stdout + check.stderr);

        var start = Run($"--headless --frames 60 --data-dir {data}", asNobody: true, content: content);
        Assert.Equal(4, start.exitCode);
        Assert.Contains("No level could be loaded from " + Path.Combine(content, "levels"), start.stderr);
        Assert.DoesNotContain("   at ", start.stdout + start.stderr);
    }

    [WindowFact]
    public void Without_levels_the_window_shows_why_instead_of_an_empty_map()
    {
        string content = Path.Combine(Game.TempDir(), "content");
        CopyFolder(Path.Combine(AppContext.BaseDirectory, "content"), content);
        // The levels folder stays and only its files go, so this is the case of a readable but
        // empty folder.
        foreach (var f in Directory.GetFiles(Path.Combine(content, "levels"))) File.Delete(f);
        string shot = Path.Combine(Game.TempDir(), "nolevels.png");
        var r = Run($"--frames 20 --data-dir {Game.TempDir()} --screenshot {shot}", content: content, display: true);
        Assert.Equal(4, r.exitCode);
        var picture = new Picture(shot);
        int light = 0, green = 0;
        for (int y = 0; y < picture.height; y++)
            for (int x = 0; x < picture.width; x++)
            {
                var (red, g, b) = picture[x, y];
                if (red > 0.8f && g > 0.8f && b > 0.8f) light++;
                // Green must lead both other channels by more than 0.15. A pixel of 0.3, 0.6, 0.2
                // counts as map, while white text with three equal channels does not.
                if (g > red + 0.15f && g > b + 0.15f) green++;
            }
        Assert.True(light > 500, $"{light} light pixels: no message drawn");
        Assert.True(green < 100, $"{green} green pixels: a map is drawn");
    }
}
