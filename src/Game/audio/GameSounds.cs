using System.Diagnostics;
using Shadowstrike.Platform.Audio;
using Shadowstrike.Platform.Diagnostics;

namespace Shadowstrike.Game.Audio;

/// <summary>
/// Every sound of the game, synthesised in code: the numbered effects and the two music loops. Nothing is
/// loaded from disk. <see cref="Shared"/> builds them once per run, so reloading a scene costs nothing.
/// </summary>
public sealed class GameSounds
{
    // Effect numbers, as the sound manager's list holds them.
    public const int PopupOpen = 0;
    public const int PopupClose = 1;
    public const int EnemyAlert = 2;
    public const int Button = 3;
    public const int DiamondBurst = 4;
    public const int EnemyShot = 5;
    public const int BladeKill = 6;
    public const int PlayerDeath = 7;
    public const int LevelWon = 8;
    public const int WinRecorded = 9;
    public const int Streak2 = 10;
    public const int Streak3 = 11;
    public const int Streak4 = 12;
    public const int Streak5 = 13;
    public const int Streak6 = 14;
    public const int Refused = 15;
    public const int Coins = 16;
    public const int LaserZap = 17;
    public const int CoinCountUp = 18;
    public const int ResultLine = 19;
    public const int ClosingLine = 20;
    public const int ChestOpen = 21;
    public const int EffectCount = 22;

    public const int LobbyMusic = 0;
    public const int LevelMusic = 1;
    public const int MusicCount = 2;

    static Task<GameSounds>? building;

    // Logged by the thread that first takes the sounds, not by the worker that made them: a headless run's
    // log then has the line in the same place every time.
    static readonly Lazy<GameSounds> shared = new(() =>
    {
        var sounds = building?.Result ?? Build();
        Log.Info($"GameSounds: {EffectCount} effects and {MusicCount} music loops synthesised in {sounds.buildMs:0} ms");
        return sounds;
    }, LazyThreadSafetyMode.ExecutionAndPublication);

    GameSounds(AudioClip[] effects, AudioClip[] music, double buildMs)
    {
        this.effects = effects;
        this.music = music;
        this.buildMs = buildMs;
    }

    /// <summary>The effects by number.</summary>
    public IReadOnlyList<AudioClip> effects { get; }

    /// <summary>The music by number: 0 the lobby, 1 the level.</summary>
    public IReadOnlyList<AudioClip> music { get; }

    /// <summary>How long synthesis took, in milliseconds.</summary>
    public double buildMs { get; }

    /// <summary>The sounds of this run, built on first use (waiting for a <see cref="Preload"/> under way).</summary>
    public static GameSounds Shared => shared.Value;

    /// <summary>
    /// Starts synthesis on a worker, so it overlaps the rest of start-up and the game scene's build only
    /// takes the result. Call it once, from the main thread, before anything reads <see cref="Shared"/>.
    /// </summary>
    public static void Preload() => building ??= Task.Run(Build);

    /// <summary>Synthesises every clip. Each recipe has its own noise seed, so the result never varies.</summary>
    public static GameSounds Build()
    {
        var watch = Stopwatch.StartNew();
        var recipes = EffectRecipes();
        var effects = new AudioClip[EffectCount];
        var music = new AudioClip[MusicCount];
        // The music loops are the long ones and the big ones (megabytes of working buffers each): one worker
        // renders them one after the other through the same buffers, longest first, while the effects,
        // independent and small, are built side by side.
        var loops = Task.Run(() =>
        {
            var scratch = new RenderScratch();
            music[LobbyMusic] = BuildLobbyMusic(scratch);
            music[LevelMusic] = BuildLevelMusic(scratch);
        });
        Parallel.For(0, EffectCount, i => effects[i] = recipes[i]());
        loops.Wait();
        return new GameSounds(effects, music, watch.Elapsed.TotalMilliseconds);
    }

    /// <summary>Writes every clip as a WAV file into <paramref name="folder"/> (for listening while tuning); returns how many were written.</summary>
    public int WriteWavFiles(string folder)
    {
        int n = 0;
        foreach (var c in effects) if (WavFile.Save(c, Path.Combine(folder, c.name + ".wav"))) n++;
        foreach (var c in music) if (WavFile.Save(c, Path.Combine(folder, c.name + ".wav"))) n++;
        return n;
    }

    // ---------------------------------------------------------------- effects

    static Tone T(Waveform w, float f, float gate, Envelope e, float gain = 1f) => new(w, f, gate, e, gain);

    const float White = 44100f;
    static Envelope Pluck(float decay) => Envelope.Pluck(decay);

    static Func<AudioClip>[] EffectRecipes() => new Func<AudioClip>[]
    {
        PopupOpenSound, PopupCloseSound, EnemyAlertSound, ButtonSound, DiamondSound, EnemyShotSound,
        BladeKillSound, PlayerDeathSound, LevelWonSound, WinRecordedSound,
        () => StreakSound(2), () => StreakSound(3), () => StreakSound(4), () => StreakSound(5), () => StreakSound(6),
        RefusedSound, CoinsSound, LaserZapSound, CoinCountUpSound, ResultLineSound, ClosingLineSound, ChestOpenSound,
    };

    static AudioClip Finish(SynthBuffer b, string name, float peak = 0.8f) => b.HighPass(25).Normalize(peak).TrimEnd().Declick().ToClip(name);

    // A soft upward "bloop" with a breath of air: a panel popping in.
    static AudioClip PopupOpenSound()
    {
        var b = new SynthBuffer(0.24f, 100);
        b.Add(T(Waveform.Sine, 380, 0.09f, new Envelope(0.004f, 0.06f, 0.5f, 0.1f), 0.8f).Sweep(1000));
        b.Add(T(Waveform.Triangle, 760, 0.06f, new Envelope(0.004f, 0.05f, 0.3f, 0.08f), 0.25f).Sweep(2000));
        b.Add(T(Waveform.Noise, White, 0.02f, Pluck(0.06f), 0.12f).High(3000));
        return Finish(b, "sfx_00_popup_open", 0.7f);
    }

    // The same gesture falling: a panel going away.
    static AudioClip PopupCloseSound()
    {
        var b = new SynthBuffer(0.22f, 101);
        b.Add(T(Waveform.Sine, 950, 0.08f, new Envelope(0.003f, 0.06f, 0.4f, 0.09f), 0.8f).Sweep(320));
        b.Add(T(Waveform.Triangle, 1900, 0.05f, new Envelope(0.003f, 0.04f, 0.2f, 0.06f), 0.2f).Sweep(640));
        b.Add(T(Waveform.Noise, White, 0.015f, Pluck(0.05f), 0.1f).High(2500));
        return Finish(b, "sfx_01_popup_close", 0.65f);
    }

    // The moment the guards notice: a hard stab, then a two-tone alarm that rises.
    static AudioClip EnemyAlertSound()
    {
        var b = new SynthBuffer(0.95f, 102);
        b.Add(T(Waveform.Sine, 180, 0.02f, Pluck(0.25f), 0.9f).Sweep(50));
        b.Add(T(Waveform.Saw, 294, 0.12f, new Envelope(0.002f, 0.1f, 0.5f, 0.12f), 0.35f).Low(3000, 800));
        b.Add(T(Waveform.Saw, 311, 0.12f, new Envelope(0.002f, 0.1f, 0.5f, 0.12f), 0.3f).Low(3000, 800));
        float[] tones = { 988f, 1319f, 988f, 1319f };
        for (int i = 0; i < tones.Length; i++)
        {
            float at = 0.12f + i * 0.16f;
            b.Add(T(Waveform.Square, tones[i], 0.12f, new Envelope(0.004f, 0.04f, 0.8f, 0.03f), 0.3f).Low(5000), at);
            b.Add(T(Waveform.Sine, tones[i] * 0.5f, 0.12f, new Envelope(0.004f, 0.04f, 0.8f, 0.03f), 0.25f), at);
        }
        return Finish(b, "sfx_02_enemy_alert");
    }

    // A short, dry tick with a little body under it.
    static AudioClip ButtonSound()
    {
        var b = new SynthBuffer(0.08f, 103);
        b.Add(T(Waveform.Sine, 1900, 0.004f, Pluck(0.03f), 0.7f).Sweep(900));
        b.Add(T(Waveform.Triangle, 620, 0.005f, Pluck(0.045f), 0.45f).Sweep(480));
        b.Add(T(Waveform.Noise, White, 0.002f, Pluck(0.008f), 0.5f).High(2500));
        return Finish(b, "sfx_03_button", 0.75f);
    }

    // Gems spilling: quick bright blips on a pentatonic scale over a thin shimmer.
    static AudioClip DiamondSound()
    {
        var b = new SynthBuffer(0.62f, 104);
        int[] scale = { 88, 91, 93, 96, 98, 100, 103 }; // E6 .. G7
        var r = new Random(104);
        for (int i = 0; i < 9; i++)
        {
            float f = Notes.Frequency(scale[r.Next(scale.Length)]);
            float at = i * 0.04f + (float)r.NextDouble() * 0.015f;
            b.Add(T(Waveform.Sine, f, 0.01f, Pluck(0.14f), 0.5f).Sweep(f * 1.06f), at);
            b.Add(T(Waveform.Triangle, f * 2, 0.005f, Pluck(0.06f), 0.12f), at);
        }
        b.Add(T(Waveform.Noise, White, 0.15f, new Envelope(0.01f, 0.2f, 0.3f, 0.15f), 0.06f).High(7000));
        return Finish(b, "sfx_04_diamond_burst", 0.7f);
    }

    // A gunshot: a bright crack, a noise blast whose top closes fast, a chest-deep thump and a short room tail.
    static AudioClip EnemyShotSound()
    {
        var b = new SynthBuffer(0.5f, 105);
        b.Add(T(Waveform.Noise, White, 0.002f, Pluck(0.025f), 0.7f).High(2500));
        b.Add(T(Waveform.Noise, White, 0.01f, Pluck(0.18f), 1f).Low(9000, 500));
        b.Add(T(Waveform.Sine, 165, 0.005f, Pluck(0.2f), 0.9f).Sweep(42));
        b.Add(T(Waveform.Noise, White, 0.02f, new Envelope(0.005f, 0.35f, 0f, 0.02f), 0.22f).Low(900), 0.02f);
        return Finish(b, "sfx_05_enemy_shot", 0.9f);
    }

    // The blade: an airy swish, then a heavy, wet thud as it lands.
    static AudioClip BladeKillSound()
    {
        var b = new SynthBuffer(0.5f, 106);
        b.Add(T(Waveform.Noise, White, 0.05f, new Envelope(0.03f, 0.04f, 0.3f, 0.04f), 0.45f).High(1500, 4500).Low(7000));
        const float hit = 0.07f;
        b.Add(T(Waveform.Sine, 120, 0.01f, Pluck(0.26f), 1f).Sweep(38), hit);
        b.Add(T(Waveform.Noise, White, 0.01f, Pluck(0.12f), 0.55f).Low(500), hit);
        b.Add(T(Waveform.Saw, 230, 0.01f, Pluck(0.12f), 0.3f).Sweep(85).Low(900), hit);
        return Finish(b, "sfx_06_blade_kill", 0.9f);
    }

    // Defeat: a falling minor line, ending on a low note that wavers and fades.
    static AudioClip PlayerDeathSound()
    {
        var b = new SynthBuffer(1.6f, 107);
        b.Add(T(Waveform.Sine, 110, 0.01f, Pluck(0.35f), 0.8f).Sweep(35));
        b.Add(T(Waveform.Noise, White, 0.01f, Pluck(0.15f), 0.35f).Low(600));
        int[] line = { 72, 67, 63 }; // C5 G4 Eb4
        for (int i = 0; i < line.Length; i++)
        {
            float f = Notes.Frequency(line[i]);
            float at = 0.12f + i * 0.2f;
            b.Add(T(Waveform.Saw, f, 0.15f, new Envelope(0.01f, 0.1f, 0.6f, 0.08f), 0.3f).Low(1800), at);
            b.Add(T(Waveform.Triangle, f, 0.15f, new Envelope(0.01f, 0.1f, 0.6f, 0.08f), 0.3f), at);
        }
        float last = Notes.Frequency(60); // C4, sliding down a touch as it dies
        b.Add(T(Waveform.Saw, last, 0.55f, new Envelope(0.02f, 0.3f, 0.6f, 0.35f), 0.3f).Sweep(last * 0.94f).Low(1500, 500).Vibrato(0.35f, 5f), 0.72f);
        b.Add(T(Waveform.Triangle, last, 0.55f, new Envelope(0.02f, 0.3f, 0.6f, 0.35f), 0.35f).Sweep(last * 0.94f).Vibrato(0.35f, 5f), 0.72f);
        return Finish(b, "sfx_07_player_death");
    }

    // Victory: a quick major arpeggio into a held, bright chord over a drum hit.
    static AudioClip LevelWonSound()
    {
        var b = new SynthBuffer(1.5f, 108);
        int[] run = { 67, 72, 76, 79 }; // G4 C5 E5 G5
        for (int i = 0; i < run.Length; i++)
        {
            float f = Notes.Frequency(run[i]);
            b.Add(T(Waveform.Square, f, 0.08f, new Envelope(0.003f, 0.05f, 0.6f, 0.04f), 0.25f).Duty(0.25f).Low(5000), i * 0.1f);
            b.Add(T(Waveform.Triangle, f, 0.08f, new Envelope(0.003f, 0.05f, 0.6f, 0.04f), 0.3f), i * 0.1f);
        }
        const float chordAt = 0.42f;
        foreach (int n in new[] { 72, 76, 79, 84 })
        {
            float f = Notes.Frequency(n);
            b.Add(T(Waveform.Square, f, 0.55f, new Envelope(0.01f, 0.2f, 0.7f, 0.4f), 0.12f).Duty(0.3f).Low(4000).Vibrato(0.1f, 6f), chordAt);
            b.Add(T(Waveform.Triangle, f, 0.55f, new Envelope(0.01f, 0.2f, 0.7f, 0.4f), 0.18f), chordAt);
        }
        b.Add(T(Waveform.Sine, 150, 0.01f, Pluck(0.25f), 0.6f).Sweep(50), chordAt);
        b.Add(T(Waveform.Noise, White, 0.01f, Pluck(0.3f), 0.25f).High(3000), chordAt);
        return Finish(b, "sfx_08_level_won");
    }

    // A rising whoosh that lands on a bell: the result is in.
    static AudioClip WinRecordedSound()
    {
        var b = new SynthBuffer(1.25f, 109);
        b.Add(T(Waveform.Noise, White, 0.3f, new Envelope(0.28f, 0.02f, 1f, 0.05f), 0.35f).Low(400, 9000));
        const float bell = 0.33f;
        float f = Notes.Frequency(84); // C6
        b.Add(T(Waveform.Sine, f, 0.01f, Pluck(0.85f), 0.6f), bell);
        b.Add(T(Waveform.Sine, f * 2.76f, 0.01f, Pluck(0.45f), 0.25f), bell);
        b.Add(T(Waveform.Sine, f * 5.4f, 0.01f, Pluck(0.2f), 0.12f), bell);
        b.Add(T(Waveform.Sine, f * 1.5f, 0.01f, Pluck(0.7f), 0.3f), bell + 0.06f);
        return Finish(b, "sfx_09_win_recorded");
    }

    // Kill streaks: a punch and a rising arpeggio, one note longer and a tone higher for every extra kill.
    static AudioClip StreakSound(int streak)
    {
        int k = streak - 2;
        var b = new SynthBuffer(0.45f + streak * 0.07f + 0.35f, (uint)(110 + k));
        int[] intervals = { 0, 7, 12, 16, 19, 24 };
        int root = 72 + 2 * k;
        b.Add(T(Waveform.Sine, 160, 0.01f, Pluck(0.2f), 0.8f).Sweep(48));
        b.Add(T(Waveform.Noise, White, 0.005f, Pluck(0.06f), 0.3f).High(2000));
        for (int i = 0; i < streak; i++)
        {
            float f = Notes.Frequency(root + intervals[i]);
            bool last = i == streak - 1;
            float gate = last ? 0.28f : 0.055f;
            var env = new Envelope(0.003f, 0.05f, 0.7f, last ? 0.25f : 0.03f);
            float at = 0.02f + i * 0.07f;
            var lead = T(Waveform.Square, f, gate, env, 0.22f).Duty(0.5f).Low(6000);
            b.Add(last ? lead.Vibrato(0.15f, 7f) : lead, at);
            b.Add(T(Waveform.Saw, f * 0.5f, gate, env, 0.14f).Low(2500), at);
        }
        return Finish(b, $"sfx_{10 + k:00}_streak_{streak}");
    }

    // No: two low, rough buzzes.
    static AudioClip RefusedSound()
    {
        var b = new SynthBuffer(0.4f, 115);
        for (int i = 0; i < 2; i++)
        {
            float at = i * 0.17f;
            var env = new Envelope(0.004f, 0.02f, 0.9f, 0.03f);
            b.Add(T(Waveform.Square, 98, 0.11f, env, 0.5f).Low(1400), at);
            b.Add(T(Waveform.Saw, 104, 0.11f, env, 0.45f).Low(1400), at);
        }
        return Finish(b, "sfx_15_refused", 0.75f);
    }

    // The coin: two quick bright notes, the second ringing out.
    static AudioClip CoinsSound()
    {
        var b = new SynthBuffer(0.42f, 116);
        b.Add(T(Waveform.Square, 988, 0.06f, new Envelope(0.002f, 0.02f, 0.8f, 0.01f), 0.35f).Low(7000));
        b.Add(T(Waveform.Square, 1319, 0.03f, Pluck(0.3f), 0.35f).Low(7000), 0.07f);
        b.Add(T(Waveform.Sine, 2638, 0.01f, Pluck(0.2f), 0.15f), 0.07f);
        return Finish(b, "sfx_16_coins", 0.7f);
    }

    // A laser: a buzzing saw that dives from a scream to a growl.
    static AudioClip LaserZapSound()
    {
        var b = new SynthBuffer(0.3f, 117);
        var env = new Envelope(0.002f, 0.05f, 0.6f, 0.08f);
        b.Add(T(Waveform.Saw, 2400, 0.17f, env, 0.45f).Sweep(180).Vibrato(1f, 32f).High(150));
        b.Add(T(Waveform.Square, 1200, 0.17f, env, 0.3f).Duty(0.15f).Sweep(90).High(150));
        return Finish(b, "sfx_17_laser_zap", 0.75f);
    }

    // Counting coins up: a run of ticks that speeds up and rises.
    static AudioClip CoinCountUpSound()
    {
        var b = new SynthBuffer(1.05f, 118);
        float at = 0;
        const int ticks = 16;
        for (int i = 0; i < ticks; i++)
        {
            float u = i / (float)(ticks - 1);
            float f = 1200f * MathF.Pow(2000f / 1200f, u);
            b.Add(T(Waveform.Square, f, 0.012f, Pluck(0.035f), 0.3f).Low(6000), at);
            b.Add(T(Waveform.Sine, f * 2, 0.005f, Pluck(0.02f), 0.1f), at);
            at += 0.085f - 0.045f * u;
        }
        return Finish(b, "sfx_18_coin_count_up", 0.65f);
    }

    // A line of text landing: a soft boom with a warm major third on top.
    static AudioClip ResultLineSound()
    {
        var b = new SynthBuffer(0.6f, 119);
        b.Add(T(Waveform.Sine, 95, 0.01f, Pluck(0.3f), 0.9f).Sweep(40));
        b.Add(T(Waveform.Noise, White, 0.01f, Pluck(0.25f), 0.35f).Low(2000, 200));
        foreach (int n in new[] { 72, 76 })
            b.Add(T(Waveform.Triangle, Notes.Frequency(n), 0.2f, new Envelope(0.01f, 0.15f, 0.5f, 0.2f), 0.3f), 0.02f);
        return Finish(b, "sfx_19_result_line");
    }

    // The last line: a light two-note pop.
    static AudioClip ClosingLineSound()
    {
        var b = new SynthBuffer(0.38f, 120);
        int[] notes = { 76, 81 }; // E5 A5
        for (int i = 0; i < notes.Length; i++)
        {
            float f = Notes.Frequency(notes[i]);
            b.Add(T(Waveform.Triangle, f, 0.01f, Pluck(0.22f), 0.5f), i * 0.08f);
            b.Add(T(Waveform.Sine, f * 2, 0.01f, Pluck(0.12f), 0.15f), i * 0.08f);
        }
        return Finish(b, "sfx_20_closing_line", 0.65f);
    }

    // A chest: the lid creaks, pops open, and treasure sparkles up into a shimmering chord.
    static AudioClip ChestOpenSound()
    {
        var b = new SynthBuffer(1.6f, 121);
        b.Add(T(Waveform.Saw, 70, 0.28f, new Envelope(0.05f, 0.05f, 0.8f, 0.05f), 0.4f).Vibrato(3f, 9f).Low(900));
        const float pop = 0.36f;
        b.Add(T(Waveform.Noise, White, 0.01f, Pluck(0.08f), 0.5f).Low(3000), pop);
        b.Add(T(Waveform.Sine, 210, 0.01f, Pluck(0.15f), 0.7f).Sweep(80), pop);
        int[] sparkle = { 84, 88, 91, 96, 100 }; // C6 E6 G6 C7 E7
        for (int i = 0; i < sparkle.Length; i++)
            b.Add(T(Waveform.Sine, Notes.Frequency(sparkle[i]), 0.01f, Pluck(0.2f), 0.35f), pop + 0.05f + i * 0.05f);
        const float chord = pop + 0.32f;
        foreach (int n in new[] { 84, 88, 91 })
            b.Add(T(Waveform.Triangle, Notes.Frequency(n), 0.3f, new Envelope(0.02f, 0.3f, 0.5f, 0.5f), 0.2f).Vibrato(0.08f, 6f), chord);
        b.Add(T(Waveform.Noise, White, 0.3f, new Envelope(0.05f, 0.3f, 0.3f, 0.3f), 0.05f).High(8000), chord);
        return Finish(b, "sfx_21_chest_open");
    }

    // ---------------------------------------------------------------- music

    static string Bars(params string[] bars) => string.Join(" | ", bars);
    static string Hold(string chord) => chord + string.Concat(Enumerable.Repeat(" -", 15));

    // The lobby: relaxed, warm and unhurried; soft pad, round bass, a gentle lead and brushed drums.
    static AudioClip BuildLobbyMusic(RenderScratch scratch)
    {
        var pad = Instrument.Pitched(
            T(Waveform.Triangle, 1f, 0, new Envelope(0.25f, 0.4f, 0.7f, 0.8f), 0.16f).Low(1800),
            T(Waveform.Sine, 2f, 0, new Envelope(0.3f, 0.4f, 0.6f, 0.8f), 0.05f));
        var bass = Instrument.Pitched(
            T(Waveform.Sine, 1f, 0, new Envelope(0.005f, 0.25f, 0.6f, 0.08f), 0.55f),
            T(Waveform.Triangle, 2f, 0, new Envelope(0.005f, 0.2f, 0.3f, 0.08f), 0.1f));
        var lead = Instrument.Pitched(
            T(Waveform.Square, 1f, 0, new Envelope(0.01f, 0.2f, 0.55f, 0.25f), 0.13f).Duty(0.3f).Low(2400).Vibrato(0.12f, 5f),
            T(Waveform.Sine, 1f, 0, new Envelope(0.01f, 0.3f, 0.6f, 0.3f), 0.1f));
        var kick = Instrument.Drum(T(Waveform.Sine, 130, 0.02f, Pluck(0.22f), 0.6f).Sweep(42));
        var snap = Instrument.Drum(T(Waveform.Noise, White, 0.005f, Pluck(0.07f), 0.22f).High(1800).Low(6000));
        var hat = Instrument.Drum(T(Waveform.Noise, White, 0.002f, Pluck(0.06f), 0.16f).High(7000));

        string chords = Bars(Hold("C4+E4+G4+B4"), Hold("A3+C4+E4+G4"), Hold("F3+A3+C4+E4"), Hold("G3+B3+D4+F4"));
        static string BassBar(string root, string fifth, string octave) => $"{root} - - - - - {fifth} - {root} - - - {octave} - {fifth} -";
        string bassLine = Bars(BassBar("C2", "G2", "C3"), BassBar("A1", "E2", "A2"), BassBar("F1", "C2", "F2"), BassBar("G1", "D2", "G2"));
        string melody = Bars(
            "E5 - - - G5 - - - . . A5 - G5 - - -",
            "E5 - - - . . D5 - C5 - - - . . . .",
            "A4 - - - C5 - - - D5 - - - E5 - - -",
            "D5 - - - - - - - . . . . . . . .",
            "E5 - - - G5 - - - C6 - - - B5 - A5 -",
            "G5 - - - E5 - - - . . D5 - E5 - - -",
            "F5 - - - E5 - D5 - C5 - - - A4 - - -",
            "C5 - - - - - - - . . . . . . . .");

        return new MusicLoop(92, 4, 128)
            .Track(pad, chords)
            .Track(bass, bassLine)
            .Track(lead, melody)
            .Track(kick, "x . . . . . . . x . . o . . . .")
            .Track(snap, ". . . . x . . . . . . . x . . o")
            .Track(hat, "o . o . o . o . o . o . o . o o")
            .Render("music_00_lobby", 200, 0.55f, scratch);
    }

    // The level: tense and sneaking; a pulsing low bass, a heartbeat kick, a ticking hat, a dark drone and
    // a sparse lead that leans on half-steps, with a faint echo.
    static AudioClip BuildLevelMusic(RenderScratch scratch)
    {
        var bass = Instrument.Pitched(
            T(Waveform.Saw, 1f, 0, new Envelope(0.003f, 0.12f, 0.3f, 0.05f), 0.45f).Low(1300, 300),
            T(Waveform.Sine, 1f, 0, new Envelope(0.003f, 0.15f, 0.4f, 0.05f), 0.35f));
        var drone = Instrument.Pitched(
            T(Waveform.Saw, 1f, 0, new Envelope(0.8f, 0.5f, 0.8f, 1f), 0.1f).Low(420),
            T(Waveform.Sine, 0.5f, 0, new Envelope(0.8f, 0.5f, 0.8f, 1f), 0.12f));
        var lead = Instrument.Pitched(
            T(Waveform.Sine, 1f, 0, new Envelope(0.02f, 0.3f, 0.6f, 0.6f), 0.22f).Vibrato(0.15f, 4.5f),
            T(Waveform.Triangle, 2f, 0, new Envelope(0.02f, 0.3f, 0.4f, 0.5f), 0.04f));
        var kick = Instrument.Drum(T(Waveform.Sine, 110, 0.02f, Pluck(0.2f), 0.7f).Sweep(38));
        var hat = Instrument.Drum(T(Waveform.Noise, White, 0.002f, Pluck(0.04f), 0.14f).High(7500));
        var rim = Instrument.Drum(
            T(Waveform.Noise, White, 0.003f, Pluck(0.04f), 0.25f).High(2500),
            T(Waveform.Sine, 1700, 0.003f, Pluck(0.03f), 0.12f));

        const string pulseA = "D2 . D2 . D2 . D2 . D2 . D2 . F2 . E2 .";
        const string pulseB = "D2 . D2 . D2 . D2 . Bb1 . Bb1 . A1 . A1 .";
        const string pulseC = "D2 . D2 . F2 . G2 . Ab2 . G2 . F2 . E2 .";
        string bassLine = Bars(pulseA, pulseA, pulseB, pulseA, pulseA, pulseA, pulseB, pulseC);
        string drones = Bars(Hold("D3+A3"), "- - - - - - - - - - - - - - - -", Hold("Bb2+F3"), Hold("A2+E3"));
        string melody = Bars(
            ". . . . . . . . . . . . . . . .",
            "A4 - - - - - Bb4 - - - - - - - . .",
            ". . . . . . . . . . . . . . . .",
            "F4 - - - E4 - - - - - - - . . . .",
            ". . . . . . . . . . . . . . . .",
            "A4 - - - - - Bb4 - - - C5 - - - Bb4 -",
            "A4 - - - - - - - . . . . . . . .",
            "D5 - - - C#5 - - - - - - - . . . .");

        return new MusicLoop(112, 4, 128)
            .Track(drone, drones)
            .Track(bass, bassLine)
            .Track(lead, melody)
            .Track(lead, ". . . " + melody, gain: 0.3f)
            .Track(kick, "x . . o . . . . x . . o . . . .")
            .Track(hat, "x . o . x . o . x . o . x . o o")
            .Track(rim, Bars(". . . . . . . . . . . . . . . .", ". . . . . . . . . . . . x . . ."))
            .Render("music_01_level", 201, 0.55f, scratch);
    }
}
