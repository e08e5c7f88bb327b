using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.Scenes;

namespace Shadowstrike.Platform.Tweens;

/// <summary>
/// The engine module that plays tweens: once per frame, after the components' per-frame callbacks and
/// before timed routines. The static helpers on <see cref="Tween"/> add it to the engine the first time a
/// tween is made. The running list is reused from frame to frame, so playing tweens allocates nothing.
/// </summary>
public sealed class TweenRunner : IEngineModule
{
    readonly Engine engine;
    readonly List<Tween> running = new(256);
    readonly List<Tween> added = new(64);

    public TweenRunner(Engine engine) { this.engine = engine; }

    /// <summary>The runner of <paramref name="engine"/>, added to it if it has none yet.</summary>
    public static TweenRunner Of(Engine engine) => engine.GetModule<TweenRunner>() ?? engine.AddModule(new TweenRunner(engine));

    /// <summary>Tweens that are playing on their own (sequence members count as part of their sequence).</summary>
    public int Count
    {
        get
        {
            int n = 0;
            for (int i = 0; i < running.Count; i++) if (IsLive(running[i])) n++;
            for (int i = 0; i < added.Count; i++) if (IsLive(added[i])) n++;
            return n;
        }
    }

    static bool IsLive(Tween t) => t.parent == null && !t.killed && !t.finished;

    internal T Add<T>(T tween) where T : Tween
    {
        tween.runner = this;
        tween.createdFrame = engine.Time.frameCount;
        added.Add(tween);
        return tween;
    }

    void IEngineModule.Update()
    {
        var time = engine.Time;
        int frame = time.frameCount;
        for (int i = 0; i < added.Count; i++) running.Add(added[i]);
        added.Clear();

        float scaled = time.deltaTime, unscaled = time.unscaledDeltaTime;
        int n = running.Count; // tweens made by callbacks during the pass start next frame
        for (int i = 0; i < n; i++)
        {
            var t = running[i];
            // A tween starts on the frame after the one that made it, so its first step covers time it existed.
            if (t.parent != null || t.killed || t.finished || t.createdFrame >= frame) continue;
            try { t.Step(t.ignoreTimeScale ? unscaled : scaled); }
            catch (Exception e)
            {
                Log.Error($"Tween on {t.target ?? "a value"}: {e}");
                t.killed = true;
            }
        }

        int w = 0;
        for (int r = 0; r < running.Count; r++)
        {
            var t = running[r];
            if (t.parent == null && !t.killed && !t.finished) running[w++] = t;
        }
        if (w < running.Count) running.RemoveRange(w, running.Count - w);
    }

    /// <summary>Kills every tween that animates <paramref name="target"/> and every sequence holding one; returns how many.</summary>
    public int KillAll(object target, bool complete = false)
    {
        int killedCount = KillIn(running, target, complete);
        killedCount += KillIn(added, target, complete);
        return killedCount;
    }

    /// <summary>True while some tween animating <paramref name="target"/> is playing.</summary>
    public bool IsTweening(object target)
    {
        for (int i = 0; i < running.Count; i++) if (IsLive(running[i]) && Animates(running[i], target)) return true;
        for (int i = 0; i < added.Count; i++) if (IsLive(added[i]) && Animates(added[i], target)) return true;
        return false;
    }

    /// <summary>Kills every tween of this engine.</summary>
    public int KillAll(bool complete = false)
    {
        int killedCount = 0;
        // Completion callbacks may make new tweens; those survive, like any tween made after the call.
        int a = running.Count, b = added.Count;
        for (int i = 0; i < a; i++) if (IsLive(running[i])) { running[i].Kill(complete); killedCount++; }
        for (int i = 0; i < b && i < added.Count; i++) if (IsLive(added[i])) { added[i].Kill(complete); killedCount++; }
        return killedCount;
    }

    static int KillIn(List<Tween> list, object target, bool complete)
    {
        int killedCount = 0;
        int n = list.Count;
        for (int i = 0; i < n && i < list.Count; i++)
        {
            var t = list[i];
            if (!IsLive(t) || !Animates(t, target)) continue;
            t.Kill(complete);
            killedCount++;
        }
        return killedCount;
    }

    /// <summary>A tween animates a target it was made for; a scene object also stands for everything on it.</summary>
    internal static bool Animates(Tween t, object target)
    {
        if (t is TweenSequence s) return s.AnyChildAnimates(target);
        if (ReferenceEquals(t.target, target)) return true;
        return target is GameObject go && t.boundObject == go;
    }
}
