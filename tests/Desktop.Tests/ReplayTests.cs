using System.Text.Json;
using System.Text.RegularExpressions;
using Shadowstrike.Platform.Audio;

namespace Shadowstrike.Desktop.Tests;

/// <summary>A seeded, scripted headless run is a replay: the same game, log and sound every time.</summary>
public class ReplayTests
{
    // The log's own timestamps, and the durations it measures on the wall clock, differ from run to run.
    static readonly Regex Stamp = new(@"^\S+Z ", RegexOptions.Compiled);
    static readonly Regex Duration = new(@"\b\d+(\.\d+)? ms\b", RegexOptions.Compiled);

    [Fact]
    public void Three_runs_of_one_scripted_level_play_the_same_game_log_and_sound()
    {
        string root = Game.TempDir();
        string script = Path.Combine(root, "walk.txt");
        // After the entry walk, a tap beyond the wall ahead: the walk turns through its gap, into sight.
        File.WriteAllText(script, "4.0 down 0.55 0.15\n4.05 up 0.55 0.15\n");
        string data = Path.Combine(root, "data"); // the same folder name each run, fresh each time

        var runs = new List<(string game, string[] log, byte[] sound)>();
        for (int run = 0; run < 3; run++)
        {
            if (Directory.Exists(data)) Directory.Delete(data, true);
            string stats = Path.Combine(root, "stats.json"), wav = Path.Combine(root, "run.wav");
            var r = Game.Run($"--headless --level 1 --seed 7 --frames 900 --data-dir {data} --input-script {script} --stats {stats} --record-audio {wav}");
            Assert.True(r.exitCode == 0, $"run {run}: exit {r.exitCode}: {r.stderr}");
            using var doc = JsonDocument.Parse(File.ReadAllText(stats));
            string game = doc.RootElement.GetProperty("game").GetRawText();
            var log = File.ReadAllLines(Path.Combine(data, "shadowstrike.log")).Select(l => Duration.Replace(Stamp.Replace(l, ""), "# ms")).ToArray();
            runs.Add((game, log, File.ReadAllBytes(wav)));
        }

        // The run must have played: the level started and its music sounds from the end of the title screen on.
        Assert.Contains("\"levelStarted\":true", runs[0].game.Replace(" ", ""));
        var samples = WavRecorder.Read(Path.Combine(root, "run.wav"))!;
        Assert.Equal(900 * 735, samples.Length);
        double Rms(int from, int count) => Math.Sqrt(samples.Skip(from).Take(count).Sum(v => (double)v * v) / count);
        for (int second = 3; second < 15; second++) Assert.True(Rms(second * 44100, 44100) > 0.02, $"silent in second {second}");

        for (int run = 1; run < 3; run++)
        {
            Assert.Equal(runs[0].game, runs[run].game);
            Assert.Equal(runs[0].log, runs[run].log);
            Assert.True(runs[0].sound.AsSpan().SequenceEqual(runs[run].sound), $"run {run} sounded different");
        }
    }

    [Fact]
    public void Record_audio_wants_a_wav_file_it_can_write()
    {
        string dir = Game.TempDir();
        var r = Game.Run($"--headless --frames 5 --data-dir {dir} --record-audio {Path.Combine(dir, "run.mp3")}");
        Assert.Equal(2, r.exitCode);
        Assert.Contains("--record-audio", r.stderr);
        File.WriteAllText(Path.Combine(dir, "file"), "");
        r = Game.Run($"--headless --frames 5 --data-dir {dir} --record-audio {Path.Combine(dir, "file", "run.wav")}");
        Assert.Equal(2, r.exitCode);
        Assert.Contains("--record-audio", r.stderr);
    }
}
