using System.Collections;
using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.Scenes;

namespace Shadowstrike.Platform.Timing;

/// <summary>Handle of a running timed routine.</summary>
public sealed class Coroutine
{
    internal Coroutine(Component owner, IEnumerator body) { this.owner = owner; stack.Push(body); }

    internal readonly Component owner;
    internal readonly Stack<IEnumerator> stack = new(2);
    internal WaitKind wait;
    internal double wakeAt;
    internal int notBeforeFrame;
    internal Coroutine? waitingFor;
    internal Func<bool>? until;
    internal bool untilValue;

    public bool isDone { get; internal set; }
}

internal enum WaitKind { Frame, GameSeconds, RealSeconds, EndOfFrame, FixedStep, Routine, Until }

/// <summary>Waits seconds of game time (stops while the time scale is 0). Safe to cache and yield again.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public readonly float seconds = seconds;
}

/// <summary>Waits seconds of real time, ignoring the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public readonly float seconds = seconds;
}

/// <summary>Resumes after the frame's after-frame and destruction passes.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resumes after the next fixed step.</summary>
public sealed class WaitForFixedUpdate
{
    public static readonly WaitForFixedUpdate Instance = new();
}

/// <summary>Resumes on the first frame the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public readonly Func<bool> condition = condition;
}

/// <summary>Resumes on the first frame the condition no longer holds.</summary>
public sealed class WaitWhile(Func<bool> condition)
{
    public readonly Func<bool> condition = condition;
}

/// <summary>
/// Runs timed routines (C# iterators). A routine belongs to the component that started it: deactivating
/// the component's object or destroying the component ends it. Waits never resume inside the frame in
/// which they were yielded.
/// </summary>
public sealed class RoutineRunner
{
    readonly Engine engine;
    readonly List<Coroutine> running = new();
    readonly List<Coroutine> scratch = new();

    internal RoutineRunner(Engine engine) { this.engine = engine; }

    // Waits are given in float seconds (0.2f is a hair over 0.2): without a little slack a 0.2 s wait would
    // take 13 frames of 1/60 s instead of 12, depending on how the rounding of each number fell.
    const double WakeSlack = 1e-5;

    public int Count => running.Count;

    internal Coroutine Start(Component owner, IEnumerator body)
    {
        var co = new Coroutine(owner, body);
        if (owner.IsDestroyed || !owner.gameObject.activeInHierarchy)
        {
            Log.Warning($"Routine not started: {owner} is inactive");
            co.isDone = true;
            return co;
        }
        running.Add(co);
        Step(co); // the first step runs at once
        return co;
    }

    internal void Stop(Coroutine co)
    {
        if (co.isDone) return;
        co.isDone = true;
        co.stack.Clear();
    }

    internal void StopAll(Component owner)
    {
        for (int i = 0; i < running.Count; i++)
            if (running[i].owner == owner) Stop(running[i]);
    }

    internal void RemoveDead()
    {
        running.RemoveAll(static c => c.isDone);
    }

    /// <summary>Resumes routines waiting for a frame, game or real seconds, or a condition.</summary>
    internal void RunFrame()
    {
        var t = engine.Time;
        int n = running.Count;
        for (int i = 0; i < n; i++)
        {
            var co = running[i];
            if (co.isDone || t.frameCount < co.notBeforeFrame) continue;
            bool due = co.wait switch
            {
                WaitKind.Frame => true,
                WaitKind.GameSeconds => t.timeAsDouble + WakeSlack >= co.wakeAt,
                WaitKind.RealSeconds => t.realtimeSinceStartupAsDouble + WakeSlack >= co.wakeAt,
                WaitKind.Routine => co.waitingFor!.isDone,
                WaitKind.Until => SafeCondition(co) == co.untilValue,
                _ => false,
            };
            if (due) Step(co);
        }
        Sweep();
    }

    internal void RunEndOfFrame() => RunKind(WaitKind.EndOfFrame);
    internal void RunAfterFixedStep() => RunKind(WaitKind.FixedStep);

    void RunKind(WaitKind kind)
    {
        int n = running.Count;
        for (int i = 0; i < n; i++)
        {
            var co = running[i];
            if (!co.isDone && co.wait == kind && (kind != WaitKind.EndOfFrame || engine.Time.frameCount >= co.notBeforeFrame - 1)) Step(co);
        }
        Sweep();
    }

    void Sweep()
    {
        int w = 0;
        for (int r = 0; r < running.Count; r++)
            if (!running[r].isDone) running[w++] = running[r];
        if (w < running.Count) running.RemoveRange(w, running.Count - w);
    }

    bool SafeCondition(Coroutine co)
    {
        try { return co.until!(); }
        catch (Exception e) { Log.Error($"Routine condition of {co.owner}: {e}"); Stop(co); return !co.untilValue; }
    }

    void Step(Coroutine co)
    {
        var t = engine.Time;
        while (co.stack.Count > 0)
        {
            var it = co.stack.Peek();
            bool more;
            try { more = it.MoveNext(); }
            catch (Exception e)
            {
                Log.Error($"Routine of {co.owner}: {e}");
                Stop(co);
                return;
            }
            if (co.isDone) return; // stopped from inside its own step
            if (!more) { co.stack.Pop(); continue; }

            co.notBeforeFrame = t.frameCount + 1;
            switch (it.Current)
            {
                case null: co.wait = WaitKind.Frame; return;
                case WaitForSeconds w: co.wait = WaitKind.GameSeconds; co.wakeAt = t.timeAsDouble + w.seconds; return;
                case WaitForSecondsRealtime w: co.wait = WaitKind.RealSeconds; co.wakeAt = t.realtimeSinceStartupAsDouble + w.seconds; return;
                case WaitForEndOfFrame: co.wait = WaitKind.EndOfFrame; co.notBeforeFrame = t.frameCount + 1; return;
                case WaitForFixedUpdate: co.wait = WaitKind.FixedStep; return;
                case Coroutine other: co.wait = WaitKind.Routine; co.waitingFor = other; return;
                case WaitUntil u: co.wait = WaitKind.Until; co.until = u.condition; co.untilValue = true; return;
                case WaitWhile u: co.wait = WaitKind.Until; co.until = u.condition; co.untilValue = false; return;
                case IEnumerator nested: co.stack.Push(nested); continue; // a nested routine runs inline
                default: co.wait = WaitKind.Frame; return;
            }
        }
        co.isDone = true;
    }
}
