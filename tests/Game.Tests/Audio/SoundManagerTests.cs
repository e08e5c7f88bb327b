/*
 * Checks how SoundManager handles effects, music, vibration and their stored settings, first on
 * its own and then inside the real game scene. The first group of tests goes through Rig, which
 * stores settings, loads a scene holding one manager with made-up clips, and then swaps in a
 * RecordingHaptics for the motor. The second group builds a GameWorld or an enemy level and
 * reaches the manager through the static SoundManager.Instance, comparing what sounds with the
 * clips in GameSounds.Shared. Tests advance time by stepping the host, so a check made without a
 * step sees the state the call itself left behind. Settings have to be stored before the scene
 * loads, because the manager has read them by the time the load returns.
 */
using Shadowstrike.Game.Audio;
using Shadowstrike.Game.Progression;
using Shadowstrike.Game.Scenes;
using Shadowstrike.Game.Session;
using Shadowstrike.Game.Tests.Enemies;
using Shadowstrike.Game.Tests.Screens;
using Shadowstrike.Platform.Audio;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.Services;
using Shadowstrike.Platform.Storage;
using Shadowstrike.Platform.Timing;

namespace Shadowstrike.Game.Tests.Audio;

/// <summary>Counts the pulses asked of the motor, or fails each one when told to.</summary>
sealed class RecordingHaptics : IHaptics
{
    public readonly List<HapticImpact> impacts = new();
    /// <summary>
    /// Null lets pulses through; any other text becomes the message of the exception thrown by
    /// Impact.
    /// </summary>
    public string? failWith;

    public void Impact(HapticImpact style)
    {
        // Throws before recording, so a failed pulse never counts in impacts.
        if (failWith != null) throw new InvalidOperationException(failWith);
        impacts.Add(style);
    }

    /// <summary>
    /// Throws so that a manager calling the long buzz instead of Impact cannot pass for one that
    /// gave no pulse or the right one.
    /// </summary>
    public void Vibrate() => throw new InvalidOperationException("the long buzz is not the game's pulse");
}

/// <summary>
/// Each test makes its own host and manager through Rig; only the clips are shared, and they are
/// compared by reference to tell which sound is playing.
/// </summary>
public class SoundManagerTests
{
    // Small stand-in clips: long enough to still sound a few frames after they start.
    static readonly AudioClip[] effects = Enumerable.Range(0, GameSounds.EffectCount).Select(i => Clip($"effect {i}", 0.5f)).ToArray();
    /// <summary>
    /// The order matters: tests index this array with GameSounds.LobbyMusic and
    /// GameSounds.LevelMusic. At 20 seconds a track does not run out within the few steps a test
    /// takes.
    /// </summary>
    static readonly AudioClip[] music = { Clip("lobby", 20f), Clip("level", 20f) };

    /// <summary>
    /// Fills the clip with one constant, non-zero sample value; the count is seconds times
    /// AudioClip.Frequency, cut down to a whole number.
    /// </summary>
    static AudioClip Clip(string name, float seconds) => new(name, Enumerable.Repeat(0.25f, (int)(seconds * AudioClip.Frequency)).ToArray());

    /// <summary>A scene with nothing but a sound manager, built the way the game scene builds it.</summary>
    static (HeadlessHost host, SoundManager sound, RecordingHaptics motor) Rig(Action? prefs = null)
    {
        var host = new HeadlessHost();
        // Runs after the host exists and before the scene is loaded, so the manager finds the
        // values when it reads its settings.
        prefs?.Invoke();
        SoundManager? sound = null;
        host.LoadScene(_ =>
        {
            var go = new GameObject("SoundManager");
            // The component is added before its sources and clip lists are filled in, so nothing
            // that runs during AddComponent can count on them.
            sound = go.AddComponent<SoundManager>();
            sound.sfxSource = new GameObject("Sfx", go.transform).AddComponent<AudioSource>();
            sound.musicSource = new GameObject("Music", go.transform).AddComponent<AudioSource>();
            sound.musicSource.loop = true;
            sound.listSfxSource.AddRange(effects);
            sound.listMusicSource.AddRange(music);
        });
        var motor = new RecordingHaptics();
        // The recorder goes in after the load, so it sees only the pulses that the test itself
        // brings about.
        sound!.haptics = motor;
        return (host, sound, motor);
    }

    static readonly string[] keys = { KeyGame.SETTING_SFX_KEY, KeyGame.SETTING_MUSIC_KEY, KeyGame.SETTING_VIBRATE };

    [Theory]
    [InlineData(null, true)] // first run: no keys at all
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]   // only exactly 1 means on
    [InlineData(-1, false)]
    public void Settings_load_on_exactly_when_stored_as_1(int? stored, bool on)
    {
        var (_, sound, _) = Rig(() =>
        {
            // With null nothing is written, which leaves the keys missing rather than set to 0;
            // that case has to come out as on.
            if (stored is int v) foreach (var k in keys) PlayerPrefs.SetInt(k, v);
        });
        Assert.Equal(on, sound.isSettingSfx);
        Assert.Equal(on, sound.isSettingMusic);
        Assert.Equal(on, sound.isSettingVibrate);
        // Instance is static, so this also shows that it points to this scene's manager and not to
        // one left by another test.
        Assert.Same(sound, SoundManager.Instance);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void Switching_a_setting_sets_the_flag_and_stores_1_or_0(bool isOn, int stored)
    {
        // Starts from the opposite value: for isOn true, stored is 1 and the keys begin at 0. A
        // setter that did nothing would therefore fail on both the flag and the key.
        var (_, sound, _) = Rig(() => { foreach (var k in keys) PlayerPrefs.SetInt(k, 1 - stored); });
        sound.SetSettingSfx(isOn);
        sound.SetSettingMusic(isOn);
        sound.SetSettingVibrate(isOn);
        Assert.Equal(new[] { isOn, isOn, isOn }, new[] { sound.isSettingSfx, sound.isSettingMusic, sound.isSettingVibrate });
        // The default of -9 tells a missing key apart from a stored 0.
        foreach (var k in keys) Assert.Equal(stored, PlayerPrefs.GetInt(k, -9));
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]  // an effect of something off screen
    [InlineData(false, true, false)]
    [InlineData(false, false, false)]
    public void Effects_follow_the_effects_setting_and_the_target_s_visibility(bool sfxOn, bool visible, bool heard)
    {
        var (host, sound, _) = Rig(() => PlayerPrefX.SetBool(KeyGame.SETTING_SFX_KEY, sfxOn));
        sound.PlaySingleSfx(GameSounds.BladeKill, visible);
        host.Step();
        Assert.Equal(heard, sound.sfxSource!.IsPlaying(effects[GameSounds.BladeKill]));
        // The first check asks about the one clip, this one about the source as a whole, so a
        // wrong effect playing in its place would fail too.
        Assert.Equal(heard, sound.sfxSource.isPlaying);
    }

    [Fact]
    public void Effects_overlap_and_the_popup_sounds_are_effects_0_and_1()
    {
        var (host, sound, _) = Rig();
        sound.PlayPopupOpenSound();
        host.Step(3);
        // Only three frames into a half-second clip, so the first effect must still be sounding
        // when the next two start on the same source.
        sound.PlayPopupCloseSound();
        sound.PlaySingleSfx(GameSounds.Coins);
        var sfx = sound.sfxSource!;
        Assert.True(sfx.IsPlaying(effects[0]), "the first effect was cut off by the later ones");
        Assert.True(sfx.IsPlaying(effects[1]));
        Assert.True(sfx.IsPlaying(effects[GameSounds.Coins]));
        Assert.Null(sfx.clip); // effects never take over the source's own clip
    }

    /// <summary>
    /// The two cases are the nearest numbers outside the list: one below the first and one past the
    /// last. The same number is given to PlayMusic, whose list is shorter, so it is out of range
    /// there too.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(GameSounds.EffectCount)]
    public void An_effect_number_outside_the_list_is_skipped_without_throwing(int id)
    {
        var (host, sound, _) = Rig();
        var lines = EnemyLevel.LogOf(() =>
        {
            sound.PlaySingleSfx(id);
            sound.PlayMusic(id);
        });
        host.Step();
        Assert.False(sound.sfxSource!.isPlaying);
        Assert.False(sound.musicSource!.isPlaying);
        // The index must not take the rejected number; it stays at the 0 it had before the call.
        Assert.Equal(0, sound.playingMusicIndex);
        Assert.Contains(lines, l => l.Contains($"no effect number {id}"));
    }

    [Fact]
    public void Music_plays_from_its_start_time_and_music_off_leaves_everything_as_it_was()
    {
        var (host, sound, _) = Rig();
        var source = sound.musicSource!;
        sound.PlayMusic(GameSounds.LevelMusic, 3);
        host.Step();
        Assert.Equal(GameSounds.LevelMusic, sound.playingMusicIndex);
        Assert.True(source.IsPlaying(music[GameSounds.LevelMusic]));
        // The upper bound leaves room for the frame stepped since the start at 3 seconds.
        Assert.InRange(source.time, 3f, 3.1f);

        // Switched off while the level music plays: what plays goes on, and a new request changes nothing.
        sound.SetSettingMusic(false);
        sound.PlayMusic(GameSounds.LobbyMusic);
        host.Step();
        Assert.Equal(GameSounds.LevelMusic, sound.playingMusicIndex);
        Assert.True(source.IsPlaying(music[GameSounds.LevelMusic]));
        Assert.True(source.time > 3f);

        // Stopping works although the setting is off; the setting only holds back new requests.
        sound.StopMusic();
        Assert.False(source.isPlaying);
        sound.SetSettingMusic(true);
        sound.PlayMusic(GameSounds.LobbyMusic);
        Assert.Equal(GameSounds.LobbyMusic, sound.playingMusicIndex);
        Assert.True(source.IsPlaying(music[GameSounds.LobbyMusic]));
        // No frame has passed since the call, so the time is exactly 0: the track starts from the
        // top and keeps nothing of the level music's position.
        Assert.Equal(0f, source.time);
    }

    [Fact]
    public void With_music_off_from_the_start_nothing_plays_and_the_index_keeps_its_old_value()
    {
        var (host, sound, _) = Rig(() => PlayerPrefX.SetBool(KeyGame.SETTING_MUSIC_KEY, false));
        sound.playingMusicIndex = 0;
        sound.PlayMusic(GameSounds.LevelMusic);
        host.Step();
        Assert.Equal(0, sound.playingMusicIndex);
        Assert.False(sound.musicSource!.isPlaying);
        // The clip is still null, so PlayMusic turned the request down before touching the source,
        // not after loading the track into it.
        Assert.Null(sound.musicSource.clip);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void Vibrate_gives_one_rigid_pulse_only_with_vibration_on(bool vibrateOn, int pulses)
    {
        var (_, sound, motor) = Rig(() => PlayerPrefX.SetBool(KeyGame.SETTING_VIBRATE, vibrateOn));
        sound.Vibrate();
        Assert.Equal(pulses, motor.impacts.Count);
        // This holds trivially for an empty list, so the count above is what proves the silent
        // case.
        Assert.All(motor.impacts, s => Assert.Equal(HapticImpact.Rigid, s));
    }

    [Fact]
    public void A_failing_motor_is_logged_and_never_reaches_the_caller()
    {
        var (_, sound, motor) = Rig();
        motor.failWith = "motor stalled";
        var lines = EnemyLevel.LogOf(sound.Vibrate);
        // Compares whole log lines, so the text before the exception's message is part of what is
        // fixed here.
        Assert.Contains("Vibrate wrong! motor stalled", lines);
    }

    [Fact]
    public void The_delayed_effect_counts_real_time_and_fires_while_the_game_is_paused()
    {
        var (host, sound, _) = Rig();
        host.Step();
        // With a time scale of 0 game time stands still, so a delay counted in game time would
        // never run out.
        host.timeScale = 0;
        float gameTime = host.engine.Time.time;
        sound.PlayDelaySingleSfx(GameSounds.LevelWon, 0.5f);
        host.StepSeconds(0.4f);
        Assert.False(sound.sfxSource!.isPlaying);
        // 0.4 and 0.15 make 0.55 seconds, just past the 0.5 delay, and the half-second clip has
        // only begun.
        host.StepSeconds(0.15f);
        Assert.True(sound.sfxSource.IsPlaying(effects[GameSounds.LevelWon]));
        Assert.Equal(gameTime, host.engine.Time.time);
    }

    [Fact]
    public void The_delayed_effect_checks_the_setting_when_it_fires()
    {
        var (host, sound, _) = Rig();
        sound.PlayDelaySingleSfx(GameSounds.LevelWon, 0.2f);
        sound.SetSettingSfx(false);
        // At 0.3 seconds an effect fired at 0.2 would still be sounding, so silence here means it
        // never started.
        host.StepSeconds(0.3f);
        Assert.False(sound.sfxSource!.isPlaying);
    }

    [Fact]
    public void The_fade_lowers_full_volume_to_0_in_14_steps_and_pauses_the_music()
    {
        var (host, sound, _) = Rig();
        var source = sound.musicSource!;
        sound.PlayMusic(GameSounds.LevelMusic);
        host.Step(10);
        Assert.Equal(1f, source.volume);

        // Holds each distinct volume in order. Frames in which the volume stays the same add
        // nothing, so the count gives steps and not frames.
        var volumes = new List<float> { source.volume };
        sound.FadeOutMusic();
        // The limit of 40 frames ends the loop if the fade never pauses the source; the assertion
        // on isPaused then fails.
        for (int i = 0; i < 40 && !source.isPaused; i++)
        {
            if (source.volume != volumes[^1]) volumes.Add(source.volume);
            host.Step();
        }
        // The step that pauses the music also ends the loop before its volume is noted, so the
        // last value is picked up here.
        if (source.volume != volumes[^1]) volumes.Add(source.volume);

        Assert.True(source.isPaused);
        Assert.Equal(15, volumes.Count); // the starting volume and 14 steps down
        // Each step takes off 0.075. Step 13 leaves 0.025, and step 14 would give -0.05, which is
        // held at 0. Three decimals allow for rounding in the repeated subtraction.
        for (int k = 0; k < volumes.Count; k++) Assert.Equal(Math.Max(0f, 1f - 0.075f * k), volumes[k], 3);
        float held = source.time;
        host.Step(5);
        Assert.Equal(held, source.time);
        Assert.Equal(0f, source.volume);
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void A_random_effect_replaces_the_source_s_clip_at_a_pitch_in_range_only_when_effects_are_stored_on(int? stored, bool plays)
    {
        var (host, sound, _) = Rig(() => { if (stored is int v) PlayerPrefs.SetInt(KeyGame.SETTING_SFX_KEY, v); });
        var sfx = sound.sfxSource!;
        // The choice of clip and pitch is random, so several rounds are checked against the
        // allowed ranges rather than one exact result.
        for (int i = 0; i < 5; i++)
        {
            sound.RandomizeSfx();
            host.Step();
            Assert.Equal(plays, sfx.isPlaying);
            if (!plays) { Assert.Null(sfx.clip); continue; }
            Assert.Contains(sfx.clip!, effects);
            Assert.True(sfx.IsPlaying(sfx.clip));
            Assert.InRange(sfx.pitch, sound.lowPitchRange, sound.highPitchRange);
        }
    }

    [Fact]
    public void Mute_all_stops_effects_and_music()
    {
        var (host, sound, _) = Rig();
        sound.PlayMusic(GameSounds.LobbyMusic);
        sound.PlaySingleSfx(GameSounds.Button);
        host.Step();
        sound.MuteAllSound();
        Assert.False(sound.sfxSource!.isPlaying);
        Assert.False(sound.musicSource!.isPlaying);
    }
}

/// <summary>The sound manager in the real game scene: its one surviving instance and the game's calls into it.</summary>
public class SoundManagerInGameTests
{
    /// <summary>
    /// Clips are matched by reference, so these must be the very objects the scene's manager was
    /// given.
    /// </summary>
    static AudioClip Music(int id) => GameSounds.Shared.music[id];
    static AudioClip Effect(int id) => GameSounds.Shared.effects[id];

    /// <summary>
    /// Pulses given before this call are not recorded, so where a test calls it decides what the
    /// count covers.
    /// </summary>
    static RecordingHaptics Motor(SoundManager sound)
    {
        var motor = new RecordingHaptics();
        sound.haptics = motor;
        return motor;
    }

    [Fact]
    public void The_first_frame_plays_the_lobby_music_and_the_level_start_switches_to_the_level_music_with_one_pulse()
    {
        var w = new GameWorld();
        var sound = SoundManager.Instance!;
        Assert.NotNull(sound);
        var motor = Motor(sound);
        var source = sound.musicSource!;

        // The recorder is in place before this first frame, so the later count of one covers the
        // whole way from lobby to level.
        w.host.Step();
        Assert.False(w.gm.isLevelStarted);
        Assert.Equal(GameSounds.LobbyMusic, sound.playingMusicIndex);
        Assert.True(source.IsPlaying(Music(GameSounds.LobbyMusic)));
        Assert.InRange(source.time, 0f, 0.05f);
        Assert.Empty(motor.impacts);

        // Stepping ends on the frame that starts the level, which is why the level music's time
        // can be checked to lie near 0.
        Assert.True(w.host.StepUntil(() => w.gm.isLevelStarted, 10));
        Assert.Equal(GameSounds.LevelMusic, sound.playingMusicIndex);
        Assert.True(source.IsPlaying(Music(GameSounds.LevelMusic)));
        Assert.InRange(source.time, 0f, 0.05f);
        Assert.Single(motor.impacts);
        // Thirty more frames show that the pulse is not repeated and that the music runs on
        // instead of being restarted each frame.
        w.host.Step(30);
        Assert.Single(motor.impacts);
        Assert.True(source.time > 0.4f);
    }

    [Fact]
    public void With_music_and_vibration_off_the_level_starts_in_silence_and_without_a_pulse()
    {
        var w = new GameWorld(() =>
        {
            PlayerPrefX.SetBool(KeyGame.SETTING_MUSIC_KEY, false);
            PlayerPrefX.SetBool(KeyGame.SETTING_VIBRATE, false);
        });
        var sound = SoundManager.Instance!;
        var motor = Motor(sound);
        Assert.True(w.host.StepUntil(() => w.gm.isLevelStarted, 10));
        // One more frame, so that music or a pulse coming just after the level's start would be
        // caught as well.
        w.host.Step();
        Assert.False(sound.musicSource!.isPlaying);
        Assert.Empty(motor.impacts);
    }

    [Fact]
    public void A_reload_keeps_the_one_sound_manager_silences_it_and_restarts_the_lobby_music_from_the_top()
    {
        var w = new GameWorld();
        var survivor = SoundManager.Instance!;
        Assert.True(w.host.StepUntil(() => w.gm.isLevelStarted, 10));
        // Takes the level music well past the 0.05 seconds allowed later, so a low time after the
        // reload can only come from a restart.
        w.host.StepSeconds(1f);
        var music = survivor.musicSource!;
        Assert.True(music.time > 0.9f);

        // Kept because the reload brings a new GameManager; the destruction of this one marks the
        // moment the scenes have changed over.
        var old = w.gm;
        old.ReloadScene();
        Assert.True(w.host.StepUntil(() => old.IsDestroyed, 60));
        // The scene was rebuilt at the end of that frame, copy included; the copy removed itself as it woke.
        var fresh = w.host.engine.Scenes.FindObjectOfType<GameManager>()!;
        Assert.False(fresh.isLevelStarted);
        Assert.Same(survivor, SoundManager.Instance);
        // Living in the persistent scene is what lets the manager outlast the unloading of the
        // game scene.
        Assert.Same(w.host.engine.Scenes.persistentScene, survivor.gameObject.scene);

        w.host.Step();
        // Inactive objects are searched too, so a copy that was merely switched off would still be
        // found.
        Assert.Single(w.host.engine.Scenes.FindObjectsOfType<SoundManager>(includeInactive: true));
        Assert.False(survivor.IsDestroyed);
        Assert.Equal(GameSounds.LobbyMusic, survivor.playingMusicIndex);
        Assert.True(music.IsPlaying(Music(GameSounds.LobbyMusic)));
        Assert.InRange(music.time, 0f, 0.05f);

        Assert.True(w.host.StepUntil(() => fresh.isLevelStarted, 10));
        Assert.True(music.IsPlaying(Music(GameSounds.LevelMusic)));
        Assert.InRange(music.time, 0f, 0.05f);
    }

    [Fact]
    public void The_copy_a_reloaded_scene_brings_stops_the_survivor_s_effects()
    {
        var w = new GameWorld();
        var survivor = SoundManager.Instance!;
        w.host.Step(3);
        survivor.PlaySingleSfx(GameSounds.PlayerDeath); // 1.6 s long
        w.host.engine.Scenes.LoadScene(GameScenes.GameSceneIndex);
        Assert.Same(survivor, SoundManager.Instance);
        // No frame is stepped after the load, so the 1.6-second effect cannot have ended by
        // itself; loading the scene stopped it.
        Assert.False(survivor.sfxSource!.isPlaying);
        Assert.False(survivor.musicSource!.isPlaying);
        Assert.Equal(0f, survivor.musicSource.time);
    }

    [Fact]
    public void Hits_vibrate_and_the_death_plays_its_sound()
    {
        var w = EnemyLevel.With(0, EnemyLevel.At(0, 5, 17));
        EnemyLevel.Play(w);
        var sound = SoundManager.Instance!;
        // Put in after the level is under way, since the level's start gives a pulse of its own
        // that must not be counted.
        var motor = Motor(sound);
        var health = w.player.playerHealth!;
        var sfx = sound.sfxSource!;

        health.TakeDamage(30);
        Assert.Single(motor.impacts);
        Assert.False(sfx.IsPlaying(Effect(GameSounds.PlayerDeath)));

        // Together with the first hit this makes 130 damage, enough to kill. The fatal hit gives
        // its own pulse besides the death sound.
        health.TakeDamage(100);
        Assert.Equal(2, motor.impacts.Count);
        Assert.True(sfx.IsPlaying(Effect(GameSounds.PlayerDeath)));

        health.TakeDamage(10); // a dead character takes no hit, so nothing shakes
        Assert.Equal(2, motor.impacts.Count);
    }

    [Fact]
    public void A_blade_kill_plays_the_blade_sound_and_vibrates()
    {
        var w = EnemyLevel.With(0, EnemyLevel.At(0, 5, 9));
        var registry = EnemyLevel.Play(w);
        var enemy = registry.listActiveEnemy[0];
        var sound = SoundManager.Instance!;
        var motor = Motor(sound);

        // Warp reports whether the move worked; without that check a failed move would only show
        // up as a kill that never comes.
        Assert.True(enemy.navMeshAgent!.Warp(w.player.transform.position));
        Assert.True(w.host.StepUntil(() => enemy.isDead, 10));
        Assert.True(sound.sfxSource!.IsPlaying(Effect(GameSounds.BladeKill)));
        Assert.Single(motor.impacts);
    }

    [Fact]
    public void A_soldier_s_shot_sounds_when_it_hits_and_a_shot_into_open_ground_is_silent()
    {
        // One soldier looking down the yard toward the player's spawn, one looking away.
        var w = EnemyLevel.With(50, EnemyLevel.At(0, 5, 10, 180), EnemyLevel.At(0, 2, 18, 0));
        var registry = EnemyLevel.Play(w);
        var sfx = SoundManager.Instance!.sfxSource!;
        var shot = Effect(GameSounds.EnemyShot);

        var away = registry.listActiveEnemy[1];
        // With its field of view off and its agent stopped, this soldier neither spots the player
        // nor walks, so its only shot is the one started by hand below.
        away.perspective!.fieldOfView!.gameObject.SetActive(false);
        away.navMeshAgent!.isStopped = true;
        away.enemyWeapon!.StartCoroutine(away.enemyWeapon.IEShoot());
        w.host.Step(2);
        Assert.False(sfx.IsPlaying(shot));

        // Now the player stands where the first soldier is looking, so the same clip must sound
        // once a shot hits.
        w.player.navMeshAgent!.Warp(new System.Numerics.Vector3(5, 0, 7));
        Assert.True(w.host.StepUntil(() => sfx.IsPlaying(shot), 30), "the shot at the player made no sound");
    }

    [Fact]
    public void The_listening_point_follows_the_character()
    {
        var w = new GameWorld();
        var listener = w.host.engine.Scenes.FindObjectOfType<AudioListenerManager>()!;
        Assert.NotNull(listener.GetComponent<AudioListener>());
        w.UntilReady(); // the entry walk has moved the character from where the scene put it
        w.host.Step();
        Assert.Equal(w.player.transform.position, listener.transform.position);
        // Moves along both x and z, so a listener that followed on one axis only would be caught;
        // a single frame must be enough to catch up.
        w.player.navMeshAgent!.Warp(w.player.transform.position + new System.Numerics.Vector3(1, 0, 2));
        w.host.Step();
        Assert.Equal(w.player.transform.position, listener.transform.position);
    }

    [Fact]
    public void The_alarm_sounds_on_the_level_s_first_sighting_only()
    {
        var w = EnemyLevel.With(0, EnemyLevel.At(0, 2, 15), EnemyLevel.At(0, 8, 15));
        var registry = EnemyLevel.Play(w);
        var sfx = SoundManager.Instance!.sfxSource!;
        var alarm = Effect(GameSounds.EnemyAlert);
        Assert.False(sfx.IsPlaying(alarm));

        registry.BroadcastMessageAlert(registry.listActiveEnemy[0]);
        Assert.True(sfx.IsPlaying(alarm));
        // Silences the first alarm, so that the last sound check can only be true if the second
        // sighting started a new one.
        sfx.Stop();
        registry.BroadcastMessageAlert(registry.listActiveEnemy[1]);
        Assert.False(sfx.IsPlaying(alarm));
        Assert.True(registry.isAlert);
    }
}
