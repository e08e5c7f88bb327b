using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.Scenes;

namespace Shadowstrike.Platform.Tweens;

/// <summary>What a looping tween does when it reaches the end of a pass.</summary>
public enum LoopStyle
{
    /// <summary>Jump back to the start and play forward again.</summary>
    Restart,
    /// <summary>Play forward, then backward, then forward again (back and forth).</summary>
    BackAndForth,
}

/// <summary>
/// A running animation of some value over time, and the handle game code keeps to query or stop it.
/// Create one with the static helpers (<see cref="Move"/>, <see cref="To(Func{float}, Action{float}, float, float)"/>,
/// <see cref="Sequence"/>, ...), shape it with the options in <see cref="TweenOptions"/>, and keep the
/// handle if you need to kill it later. A tween starts on the frame after it was created; its start value
/// is read when its delay has run out. A finished or killed tween stays finished: its handle never comes
/// back to life as some other tween, so a stale handle is always safe to query or kill.
/// </summary>
public abstract partial class Tween
{
    /// <summary>Loop count meaning "never stop".</summary>
    public const int Forever = -1;

    internal TweenRunner? runner;
    internal TweenSequence? parent;
    internal int createdFrame;

    internal float duration;
    internal float delay;
    internal Easing ease;
    internal int loops = 1;
    internal LoopStyle loopStyle;
    internal bool ignoreTimeScale;
    internal object? target;
    internal GameObject? boundObject;
    internal Action? onTick, onLoop, onFinish;

    internal bool started;      // start values captured
    internal bool killed;
    internal bool finished;     // a root tween reached its end
    bool reachedEnd;            // the playhead sits at the end (re-armed when it moves back)
    double position;            // seconds into the playback, delay excluded
    int completedLoops;

    protected Tween(float duration, Easing defaultEase = Easing.QuadOut)
    {
        this.duration = float.IsFinite(duration) && duration > 0 ? duration : 0f;
        ease = defaultEase;
    }

    /// <summary>Seconds of one pass.</summary>
    public float Duration => duration;

    /// <summary>The object this tween animates (for <see cref="KillAll(object, bool)"/>), if any.</summary>
    public object? Target => target;

    /// <summary>True from creation (including its delay) until it finishes or is killed.</summary>
    public bool IsPlaying => !killed && (parent != null ? parent.IsPlaying : !finished);

    /// <summary>True once the tween has played to its end (or was killed with completion).</summary>
    public bool IsComplete => finished || parent != null && reachedEnd;

    /// <summary>Seconds of one pass times the pass count; infinite when looping forever.</summary>
    internal double TotalDuration => loops < 0 ? double.PositiveInfinity : (double)duration * loops;

    /// <summary>
    /// Stops the tween. With <paramref name="complete"/> it first jumps to its end value and runs its
    /// completion callback; without, it stays where it is and no callback runs. Killing a finished or
    /// already killed tween does nothing.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (killed || finished) return;
        // A tween whose object is gone ends silently, completion or not.
        if (complete && !TargetGone())
        {
            try
            {
                EnsureStarted();
                int lastLoop = loops < 0 ? completedLoops : loops - 1;
                ApplyFraction(EndFraction(lastLoop));
                finished = true;
                onFinish?.Invoke();
            }
            catch (Exception e) { Log.Error($"Tween completion: {e}"); }
        }
        killed = true;
    }

    // ---- what each kind of tween does ----

    /// <summary>Reads the start values. Runs once, when the tween (or its place in a sequence) starts.</summary>
    protected virtual void Begin() { }

    /// <summary>Sets the animated value for a progress <paramref name="t"/> already shaped by the easing (0 start, 1 end).</summary>
    protected abstract void Evaluate(float t);

    /// <summary>True when the tween's object is gone, which stops the tween silently.</summary>
    internal virtual bool TargetGone() => boundObject != null && boundObject.IsDestroyed;

    internal virtual void ApplyFraction(float fraction) => Evaluate(EaseCurve.Evaluate(ease, fraction));

    float EndFraction(int loop) => IsBackward(loop) ? 0f : 1f;

    bool IsBackward(int loop) => loopStyle == LoopStyle.BackAndForth && (loop & 1) == 1;

    void EnsureStarted()
    {
        if (started) return;
        started = true;
        Begin();
    }

    // ---- playback ----

    /// <summary>Advances a tween that runs on its own (not inside a sequence) by one frame.</summary>
    internal void Step(float dt)
    {
        if (killed || finished) return;
        if (TargetGone()) { killed = true; return; }
        if (delay > 0f)
        {
            delay -= dt;
            if (delay > 0f) return;
            dt = -delay;
            delay = 0f;
        }
        Render(position + dt);
    }

    /// <summary>
    /// Moves the playhead to <paramref name="pos"/> seconds and applies the value there. Moving forward runs
    /// the callbacks of every loop end and of the end it passes; moving back (a sequence playing in reverse)
    /// runs none and re-arms them.
    /// </summary>
    internal void Render(double pos)
    {
        EnsureStarted();
        double total = TotalDuration;
        if (pos > total) pos = total;
        if (pos < 0) pos = 0;
        bool forward = pos >= position;
        position = pos;

        if (duration <= 0f)
        {
            if (!forward) { reachedEnd = false; completedLoops = 0; ApplyFraction(0f); return; }
            if (reachedEnd) return;
            ApplyFraction(EndFraction(Math.Max(0, loops - 1)));
            reachedEnd = true;
            if (parent == null) finished = true;
            onTick?.Invoke();
            onLoop?.Invoke();
            onFinish?.Invoke();
            return;
        }

        bool atEnd = pos >= total - 1e-6;
        int loop = atEnd ? loops - 1 : (int)(pos / duration);
        if (!forward)
        {
            reachedEnd = atEnd;
            completedLoops = loop;
            ApplyFraction(FractionAt(pos, loop));
            return;
        }

        // Close every pass the playhead went past, so a sequence's children reach their ends and the
        // loop callback runs once per pass even on a long frame.
        if (loop - completedLoops > 1000) completedLoops = loop - 1000;
        while (completedLoops < loop)
        {
            ApplyFraction(EndFraction(completedLoops));
            completedLoops++;
            onLoop?.Invoke();
            if (killed) return;
        }
        if (atEnd)
        {
            if (reachedEnd) return;
            reachedEnd = true;
            ApplyFraction(EndFraction(loop));
            onTick?.Invoke();
            if (killed) return;
            onLoop?.Invoke();
            if (killed) return;
            // A tween of its own is over before its callback runs, so the callback sees it as not playing.
            if (parent == null && loops >= 0) finished = true;
            onFinish?.Invoke();
            return;
        }
        ApplyFraction(FractionAt(pos, loop));
        onTick?.Invoke();
    }

    float FractionAt(double pos, int loop)
    {
        float f = (float)((pos - (double)loop * duration) / duration);
        if (f > 1f) f = 1f;
        return IsBackward(loop) ? 1f - f : f;
    }

    internal double Position => position;
    internal bool HasReachedEnd => reachedEnd;
}
