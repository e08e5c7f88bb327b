/*
 * Checks the synthesised sound set as plain data: how long and loud the clips are, which clip sits
 * at each number, whether the music joins up, and whether a second build repeats the first. The
 * numbers are array indexes into effects and music, so an entry in the wrong place shifts what the
 * game plays without any error, and the name checks are there to catch that. The tests read one
 * shared set, and the determinism test builds another to compare with it.
 */
using Shadowstrike.Game.Audio;
using Shadowstrike.Game;

namespace Shadowstrike.Game.Tests.Audio;

public class GameSoundsTests
{
    /// <summary>
    /// SoundManagerInGameTests takes its expected clips from the same Shared set, so tests must
    /// only read these clips.
    /// </summary>
    static readonly GameSounds sounds = GameSounds.Shared;

    /// <summary>
    /// Feeds the per-effect test with 0 up to EffectCount - 1, so a new effect is measured without
    /// an edit here, while its name still needs a row of its own below.
    /// </summary>
    public static TheoryData<int> EffectIds()
    {
        var d = new TheoryData<int>();
        for (int i = 0; i < GameSounds.EffectCount; i++) d.Add(i);
        return d;
    }

    [Theory]
    [MemberData(nameof(EffectIds))]
    public void Every_effect_is_a_short_audible_clip_within_full_scale(int id)
    {
        var clip = sounds.effects[id];
        Assert.InRange(clip.length, 0.03f, 2.5f);
        Assert.InRange(clip.Peak(), 0.3f, 1f);
        // A single loud spike would satisfy the peak check, so the average level is checked too.
        Assert.True(clip.Rms() > 0.02f, $"{clip.name} is nearly silent (rms {clip.Rms()})");
        Assert.Equal(0, clip.invalidSamples);
        // The number is padded to two digits: id 3 must start with "sfx_03_".
        Assert.StartsWith($"sfx_{id:00}_", clip.name);
    }

    // Each number the game plays by must land on the recipe made for it.
    [Theory]
    [InlineData(GameSounds.PopupOpen, "sfx_00_popup_open")]
    [InlineData(GameSounds.PopupClose, "sfx_01_popup_close")]
    [InlineData(GameSounds.EnemyAlert, "sfx_02_enemy_alert")]
    [InlineData(GameSounds.Button, "sfx_03_button")]
    [InlineData(GameSounds.DiamondBurst, "sfx_04_diamond_burst")]
    [InlineData(GameSounds.EnemyShot, "sfx_05_enemy_shot")]
    [InlineData(GameSounds.BladeKill, "sfx_06_blade_kill")]
    [InlineData(GameSounds.PlayerDeath, "sfx_07_player_death")]
    [InlineData(GameSounds.LevelWon, "sfx_08_level_won")]
    [InlineData(GameSounds.WinRecorded, "sfx_09_win_recorded")]
    [InlineData(GameSounds.Streak2, "sfx_10_streak_2")]
    [InlineData(GameSounds.Streak6, "sfx_14_streak_6")]
    [InlineData(GameSounds.Refused, "sfx_15_refused")]
    [InlineData(GameSounds.Coins, "sfx_16_coins")]
    [InlineData(GameSounds.LaserZap, "sfx_17_laser_zap")]
    [InlineData(GameSounds.CoinCountUp, "sfx_18_coin_count_up")]
    [InlineData(GameSounds.ResultLine, "sfx_19_result_line")]
    [InlineData(GameSounds.ClosingLine, "sfx_20_closing_line")]
    [InlineData(GameSounds.ChestOpen, "sfx_21_chest_open")]
    public void Every_effect_number_plays_the_sound_made_for_it(int id, string name)
        => Assert.Equal(name, sounds.effects[id].name);

    [Theory]
    [InlineData(GameSounds.LobbyMusic, "music_00_lobby")]
    [InlineData(GameSounds.LevelMusic, "music_01_level")]
    public void Each_music_number_plays_its_loop(int id, string name) => Assert.Equal(name, sounds.music[id].name);

    [Fact]
    public void No_two_effects_are_the_same_sound()
    {
        // Starting j at i + 1 compares each pair once and never a clip with itself.
        for (int i = 0; i < GameSounds.EffectCount; i++)
            for (int j = i + 1; j < GameSounds.EffectCount; j++)
                Assert.False(sounds.effects[i].Pcm.SequenceEqual(sounds.effects[j].Pcm),
                    $"effects {i} and {j} are identical");
    }

    [Theory]
    [InlineData(GameSounds.LobbyMusic)]
    [InlineData(GameSounds.LevelMusic)]
    public void The_music_loops_are_long_audible_and_join_without_a_jump(int id)
    {
        var clip = sounds.music[id];
        Assert.True(clip.length > 10f);
        Assert.True(clip.Rms() > 0.03f);
        Assert.InRange(clip.Peak(), 0.3f, 1f);
        // Going round the loop, the step from the last sample to the first is an ordinary one.
        var s = clip.ToFloats();
        float jump = MathF.Abs(s[0] - s[^1]);
        var steps = new float[s.Length - 1];
        for (int i = 1; i < s.Length; i++) steps[i - 1] = MathF.Abs(s[i] - s[i - 1]);
        Array.Sort(steps);
        // The seam is held to the 99th percentile, not the largest step, because one sharp attack
        // in the music would raise the maximum enough to hide a click. With 1000 sorted steps this
        // picks index 990, leaving nine after it.
        float p99 = steps[(int)(steps.Length * 0.99)];
        Assert.True(jump <= p99, $"loop seam jumps {jump}; 99% of the steps inside are below {p99}");
    }

    [Fact]
    public void Synthesis_is_deterministic()
    {
        // Samples must match exactly, so an unseeded random source in a recipe would fail here.
        var again = GameSounds.Build();
        for (int i = 0; i < GameSounds.EffectCount; i++)
            Assert.True(sounds.effects[i].Pcm.SequenceEqual(again.effects[i].Pcm), $"effect {i} differs between builds");
        for (int i = 0; i < GameSounds.MusicCount; i++)
            Assert.True(sounds.music[i].Pcm.SequenceEqual(again.music[i].Pcm), $"music {i} differs between builds");
    }
}
