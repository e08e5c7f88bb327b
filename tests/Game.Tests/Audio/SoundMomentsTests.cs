using System.Numerics;
using Shadowstrike.Game.Audio;
using Shadowstrike.Game.Enemies;
using Shadowstrike.Game.Tests.Enemies;
using Shadowstrike.Platform.Audio;
using Xunit.Abstractions;

namespace Shadowstrike.Game.Tests.Audio;

/// <summary>
/// What the player hears, taken from the mix itself: the recording of a played level must sound a shot when
/// the guard fires, a slash when the enemy falls and the win when the level ends, and stay quiet between.
/// </summary>
public class SoundMomentsTests(ITestOutputHelper output)
{
    /// <summary>Keeps every mixed sample, in order.</summary>
    sealed class Tape : ISampleSink
    {
        public readonly List<float> samples = new();
        public void Write(ReadOnlySpan<float> s) { foreach (var v in s) samples.Add(v); }

        public double Rms(int from, int count)
        {
            from = Math.Max(0, from);
            count = Math.Min(count, samples.Count - from);
            if (count <= 0) return 0;
            double sum = 0;
            for (int i = from; i < from + count; i++) sum += samples[i] * (double)samples[i];
            return Math.Sqrt(sum / count);
        }
    }

    const double Heard = 0.02, Quiet = 0.005;

    [Fact]
    public void A_shot_a_kill_and_the_win_sound_at_their_moments_over_a_quiet_level()
    {
        // Music off, so what sounds is the game's effects alone; one shooter down an open lane.
        var w = EnemyLevel.Yard(1, 50, EnemyLevel.NoWalls, EnemyLevel.At(0, 5, 10, 180));
        SoundManager.Instance!.SetSettingMusic(false);
        var tape = new Tape();
        AudioMixer.For(w.host.engine).recorder = tape;

        var shooter = EnemyLevel.Play(w).listActiveEnemy[0];
        w.host.StepSeconds(0.5f);
        int quietFrom = tape.samples.Count;
        w.host.StepSeconds(0.5f);
        double before = tape.Rms(quietFrom, tape.samples.Count - quietFrom);

        // The player steps into the lane: the guard fires on sight, and is blinded at once so it fires once.
        // A sound started in a frame is mixed with the next one, so each window is read after it has played.
        int health = w.player.playerHealth!.health;
        w.player.navMeshAgent!.Warp(new Vector3(5, 0, 7));
        Assert.True(w.host.StepUntil(() => w.player.playerHealth!.health < health, 60), "the guard never fired");
        shooter.perspective!.fieldOfView!.gameObject.SetActive(false);
        int shotAt = tape.samples.Count;
        w.host.StepSeconds(0.3f);
        double shot = tape.Rms(shotAt, AudioClip.Frequency / 5);

        // Once the shot has died away the level is quiet again; then the guard is brought onto the blade.
        w.host.StepSeconds(0.5f);
        int lullFrom = tape.samples.Count;
        w.host.StepSeconds(0.3f);
        double lull = tape.Rms(lullFrom, tape.samples.Count - lullFrom);
        Assert.True(shooter.navMeshAgent!.Warp(w.player.transform.position));
        Assert.True(w.host.StepUntil(() => shooter.isDead, 10), "the guard was not killed");
        int killAt = tape.samples.Count;
        w.host.StepSeconds(0.3f);
        double kill = tape.Rms(killAt, AudioClip.Frequency / 5);

        // The last kill wins the level: the win sounds, and the end screen's own sound when it opens.
        var end = w.ui.uiEndGame;
        Assert.True(w.host.StepUntil(() => end.gameObject.activeInHierarchy, 240), "the end screen never opened");
        int endAt = tape.samples.Count;
        w.host.StepSeconds(0.3f);
        double endScreen = tape.Rms(endAt, AudioClip.Frequency / 4);

        output.WriteLine($"rms before {before:0.0000} shot {shot:0.0000} lull {lull:0.0000} kill {kill:0.0000} end {endScreen:0.0000}");
        Assert.True(before < Quiet, $"the level before the shot is not quiet: {before:0.0000}");
        Assert.True(shot > Heard, $"the shot is not heard: {shot:0.0000}");
        Assert.True(lull < Quiet, $"the shot did not die away: {lull:0.0000}");
        Assert.True(kill > Heard, $"the kill is not heard: {kill:0.0000}");
        Assert.True(endScreen > Heard, $"the end screen is not heard: {endScreen:0.0000}");
    }
}
