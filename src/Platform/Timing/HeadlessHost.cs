using System.Numerics;
using Shadowstrike.Platform.Input;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.Storage;

namespace Shadowstrike.Platform.Timing;

/// <summary>
/// Runs the engine without a window: frames of a fixed length, a settable date, the time scale and a
/// scripted finger. Tests, bots and the <c>--headless</c> run use it.
/// </summary>
public sealed class HeadlessHost
{
    public HeadlessHost(double frameSeconds = 1.0 / 60.0, DateTime? utcStart = null, int seed = 1)
    {
        // Same seed, same run: a test sees the same random walks and draws every time it runs.
        Rng.Seed(seed);
        clock = new FixedClock(frameSeconds, utcStart ?? new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc));
        engine = new Engine(clock);
        touch = new ScriptedTouchSource();
        engine.TouchSource = touch;
        // Each host gets a fresh store of its own, so a test can never touch the player's real save
        // or another test's values.
        prefs = PreferenceStore.OpenTemporary();
        PlayerPrefs.UseStore(prefs);
    }

    /// <summary>The preference store of this host's thread (fresh and empty when the host is made).</summary>
    public PreferenceStore prefs { get; }

    public Engine engine { get; }
    public FixedClock clock { get; }
    public ScriptedTouchSource touch { get; }

    /// <summary>A scene built by <paramref name="build"/> at index <paramref name="index"/>, loaded now.</summary>
    public Scene LoadScene(Action<Scene> build, int index = 0, string name = "Test")
    {
        engine.MakeCurrent();
        engine.Scenes.Register(index, name, build);
        engine.Scenes.LoadScene(index);
        return engine.Scenes.activeScene;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) engine.Frame();
    }

    /// <summary>Steps whole frames until at least <paramref name="seconds"/> of real time have passed.</summary>
    public void StepSeconds(float seconds)
    {
        int frames = (int)Math.Ceiling(seconds / clock.frameSeconds - 1e-6);
        Step(Math.Max(1, frames));
    }

    /// <summary>Steps until the condition holds or the frame budget runs out; returns whether it held.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 6000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            engine.Frame();
        }
        return condition();
    }

    public float timeScale { get => engine.Time.timeScale; set => engine.Time.timeScale = value; }

    public void SetUtcNow(DateTime utc) => clock.SetUtcNow(utc);

    /// <summary>Jumps the engine's clocks to <paramref name="seconds"/> since start without running the frames between.</summary>
    public void SkipTo(double seconds) => engine.Time.SkipTo(seconds);

    public void SetScreenSize(int width, int height)
    {
        engine.Touches.screenWidth = width;
        engine.Touches.screenHeight = height;
    }

    public void TouchDown(Vector2 screen) => touch.Down(screen);
    public void TouchMove(Vector2 screen) => touch.Move(screen);
    public void TouchUp() => touch.Up();
}
