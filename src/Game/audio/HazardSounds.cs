using Shadowstrike.Platform.Audio;

namespace Shadowstrike.Game.Audio;

/// <summary>
/// The looping sounds of the level's hazards, synthesised in code like the rest: a helicopter's rotor and
/// a laser door's hum. Each loop holds a whole number of every cycle in it, so it repeats without a seam.
/// Built once per run on first use.
/// </summary>
public static class HazardSounds
{
    const int Rate = AudioClip.Frequency;

    static readonly Lazy<AudioClip> rotor = new(BuildRotor, LazyThreadSafetyMode.ExecutionAndPublication);
    static readonly Lazy<AudioClip> hum = new(BuildHum, LazyThreadSafetyMode.ExecutionAndPublication);

    public static AudioClip Rotor => rotor.Value;
    public static AudioClip Hum => hum.Value;

    /// <summary>
    /// Blade slap: bursts of dark noise six times a second over a low thump, with a thin turbine whine on
    /// top. One second long: six blade passes and whole cycles of the whine.
    /// </summary>
    static AudioClip BuildRotor()
    {
        // A little past the second, folded back over the start below: the filtered noise carries state that
        // would otherwise jump at the seam.
        const int fold = Rate / 50;
        var data = new float[Rate + fold];
        uint noise = 0x2545F491u;
        float low = 0, lower = 0;
        const float bladeRate = 6f;
        for (int i = 0; i < data.Length; i++)
        {
            float t = i / (float)Rate;
            noise ^= noise << 13; noise ^= noise >> 17; noise ^= noise << 5;
            float n = (noise >> 8) * (2f / 16777216f) - 1f;
            // Two one-pole low-passes: the chop is a thud of air, not a hiss.
            low += (n - low) * 0.08f;
            lower += (low - lower) * 0.15f;
            float phase = t * bladeRate % 1f;
            float slap = MathF.Exp(-phase * 9f);
            float thump = MathF.Sin(2f * MathF.PI * 54f * t) * MathF.Exp(-phase * 14f);
            float whine = MathF.Sin(2f * MathF.PI * 1320f * t) * 0.025f + MathF.Sin(2f * MathF.PI * 660f * t) * 0.02f;
            data[i] = lower * 2.6f * (0.25f + slap) + thump * 0.35f + whine;
        }
        for (int i = 0; i < fold; i++)
        {
            float k = i / (float)fold;
            data[i] = data[i] * k + data[Rate + i] * (1f - k);
        }
        Array.Resize(ref data, Rate);
        return Finish(data, "loop_helicopter_rotor", 0.45f);
    }

    /// <summary>An electric buzz: a mains-like tone and its harmonics, breathing slowly. One second long.</summary>
    static AudioClip BuildHum()
    {
        var data = new float[Rate];
        for (int i = 0; i < data.Length; i++)
        {
            float t = i / (float)Rate;
            float w = 2f * MathF.PI * t;
            float tone = MathF.Sin(w * 60f) * 0.5f + MathF.Sin(w * 120f) * 0.35f + MathF.Sin(w * 180f) * 0.2f
                       + MathF.Sin(w * 240f) * 0.12f + MathF.Sin(w * 300f) * 0.08f;
            float breathe = 0.8f + 0.2f * MathF.Sin(w * 2f);
            data[i] = tone * breathe;
        }
        return Finish(data, "loop_laser_hum", 0.3f);
    }

    static AudioClip Finish(float[] data, string name, float peak)
    {
        float max = 0;
        foreach (float s in data) max = MathF.Max(max, MathF.Abs(s));
        if (max > 0) for (int i = 0; i < data.Length; i++) data[i] *= peak / max;
        return new AudioClip(name, data);
    }
}
