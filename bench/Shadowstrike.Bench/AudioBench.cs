using BenchmarkDotNet.Attributes;
using Shadowstrike.Game.Audio;
using Shadowstrike.Game;
using Shadowstrike.Platform.Audio;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.Timing;

namespace Shadowstrike.Bench;

/// <summary>
/// The sound card's pull: one 2048-sample block of the mix with the level music looping on one source and
/// a busy effects source (12 overlapping one-shots, some at a shifted pitch). The goal is no allocation and
/// a small fraction of the block's 46 ms.
/// </summary>
[MemoryDiagnoser]
public class AudioMixBench
{
    HeadlessHost host = null!;
    AudioMixer mixer = null!;
    AudioSource sfx = null!;
    readonly float[] block = new float[2048];
    GameSounds sounds = null!;
    int round;

    [GlobalSetup]
    public void Setup()
    {
        sounds = GameSounds.Shared;
        host = new HeadlessHost();
        AudioSource music = null!;
        host.LoadScene(_ =>
        {
            music = new GameObject("Music").AddComponent<AudioSource>();
            sfx = new GameObject("Sfx").AddComponent<AudioSource>();
        });
        mixer = AudioMixer.For(host.engine);
        mixer.outputDriven = true;
        music.clip = sounds.music[GameSounds.LevelMusic];
        music.loop = true;
        music.Play();
        sfx.pitch = 1.03f;
        for (int i = 0; i < 12; i++) sfx.PlayOneShot(sounds.effects[i], 0.8f);
    }

    [Benchmark]
    public float MixBlock()
    {
        // Keep the effects source busy: a new shot every few blocks, as a fire fight would.
        if (++round % 4 == 0) sfx.PlayOneShot(sounds.effects[GameSounds.EnemyShot]);
        mixer.Mix(block);
        return block[100];
    }
}

/// <summary>Start-up cost of synthesising every effect and both music loops.</summary>
public class SoundSynthesisBench
{
    [Benchmark]
    public int BuildAll() => GameSounds.Build().effects.Count;
}
