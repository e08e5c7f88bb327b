using Shadowstrike.Platform.Diagnostics;

namespace Shadowstrike.Platform.Tweens;

/// <summary>
/// Tweens laid out on one timeline and played as one tween: it can be delayed, looped (also back and
/// forth, which replays the whole timeline in reverse) and killed like any other. Members capture their
/// start values when the timeline first reaches them. A sequence's own easing is linear unless set.
/// </summary>
public sealed class TweenSequence : Tween
{
    struct Entry
    {
        public Tween tween;
        public double start;
        public double End => start + tween.TotalDuration;
    }

    readonly List<Entry> entries = new();
    double lastStart;

    internal TweenSequence() : base(0f, Easing.Linear) { }

    /// <summary>Adds <paramref name="tween"/> at the end of the timeline.</summary>
    public TweenSequence Append(Tween tween) => Place(tween, duration);

    /// <summary>Adds <paramref name="tween"/> starting together with the last one added.</summary>
    public TweenSequence Join(Tween tween) => Place(tween, lastStart);

    /// <summary>Adds <paramref name="tween"/> starting at <paramref name="atSeconds"/> into the timeline; the timeline grows if it ends later.</summary>
    public TweenSequence Insert(float atSeconds, Tween tween) => Place(tween, Math.Max(0f, atSeconds));

    /// <summary>Adds a pause at the end of the timeline.</summary>
    public TweenSequence AppendInterval(float seconds)
    {
        if (seconds > 0f && float.IsFinite(seconds)) duration += seconds;
        return this;
    }

    /// <summary>Adds a pause at the front of the timeline, pushing everything already in it later.</summary>
    public TweenSequence PrependInterval(float seconds)
    {
        if (!(seconds > 0f) || !float.IsFinite(seconds)) return this;
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            e.start += seconds;
            entries[i] = e;
        }
        lastStart += seconds;
        duration += seconds;
        return this;
    }

    /// <summary>Runs <paramref name="callback"/> when the timeline reaches its current end.</summary>
    public TweenSequence AppendCallback(Action callback) => Place(new CallbackTween(callback), duration);

    /// <summary>Runs <paramref name="callback"/> when the timeline reaches <paramref name="atSeconds"/>.</summary>
    public TweenSequence InsertCallback(float atSeconds, Action callback) => Place(new CallbackTween(callback), Math.Max(0f, atSeconds));

    TweenSequence Place(Tween tween, double at)
    {
        if (tween == null || tween == this || tween.parent != null || tween.killed || tween.finished || tween.started)
        {
            Log.Warning("Sequence: a tween that is running elsewhere, finished or already placed cannot be added");
            return this;
        }
        if (tween.loops < 0)
        {
            Log.Warning("Sequence: a member cannot loop forever; it plays once");
            tween.loops = 1;
        }
        // The member's own delay becomes its offset on the timeline.
        at += tween.delay;
        tween.delay = 0f;
        tween.parent = this;
        var entry = new Entry { tween = tween, start = at };
        int index = entries.Count;
        while (index > 0 && entries[index - 1].start > at) index--;
        entries.Insert(index, entry);
        lastStart = at;
        float end = (float)entry.End;
        if (end > duration) duration = end;
        return this;
    }

    internal override void ApplyFraction(float fraction) => ApplyTime(EaseCurve.Evaluate(ease, fraction) * (double)duration);

    protected override void Evaluate(float t) => ApplyTime(t * (double)duration);

    void ApplyTime(double time)
    {
        // Members not reached yet go back to their start, latest first, so the earliest one's start value
        // wins; then reached members play in timeline order, so the latest one wins on a shared value.
        for (int i = entries.Count - 1; i >= 0; i--)
        {
            var e = entries[i];
            var t = e.tween;
            if (e.start <= time || !t.started || t.killed) continue;
            if (t.Position > 0 || t.HasReachedEnd) t.Render(0);
            if (killed) return;
        }
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            var t = e.tween;
            if (e.start > time || t.killed) continue;
            if (t.TargetGone()) { t.killed = true; continue; }
            double local = Math.Min(time - e.start, t.TotalDuration);
            if (t.started && local == t.Position && (local > 0 || t.HasReachedEnd)) continue;
            t.Render(local);
            if (killed) return;
        }
    }

    internal override bool TargetGone()
    {
        if (base.TargetGone()) return true;
        for (int i = 0; i < entries.Count; i++)
            if (!entries[i].tween.killed && entries[i].tween.TargetGone()) return true;
        return false;
    }

    internal bool AnyChildAnimates(object target)
    {
        if (ReferenceEquals(this.target, target)) return true;
        for (int i = 0; i < entries.Count; i++)
            if (TweenRunner.Animates(entries[i].tween, target)) return true;
        return false;
    }

    sealed class CallbackTween(Action callback) : Tween(0f, Easing.Linear)
    {
        protected override void Evaluate(float t) { }
        protected override void Begin() { }
        internal override void ApplyFraction(float fraction) { if (fraction >= 1f) callback(); }
    }
}
