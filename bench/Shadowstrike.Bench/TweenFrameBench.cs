/*
 * Builds a scene of tickers, walkers and tweened objects once, runs it past its start-up, and then
 * times single engine frames over it. Setup fills the host field that Frame uses, so it has to run
 * first; BenchmarkDotNet does that through the global setup attribute. Setup also counts the live
 * tweens and routines before any timing and throws when the load is not the expected one.
 */
using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.Timing;
using Shadowstrike.Platform.Tweens;

namespace Shadowstrike.Bench;

/// <summary>
/// One frame of a busy level: 1,000 components with per-frame callbacks, 200 timed routines and 200
/// tweens, all in steady state (the tweens loop forever, the routines never end). The frame should take
/// at most 0.2 ms and allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class TweenFrameBench
{
    sealed class Ticker : Component
    {
        public float sum;
        protected internal override void Update() => sum += Time.deltaTime;
    }

    sealed class Walker : Component
    {
        /// <summary>
        /// One wait object serves every walker on every pass, so the loop creates no new one each
        /// time it pauses.
        /// </summary>
        static readonly WaitForSeconds pause = new(0.05f);
        public int steps;

        protected internal override void Start() => StartCoroutine(IEWalk());

        IEnumerator IEWalk()
        {
            // The loop has no exit, so each walker holds exactly one routine, which the count in
            // Setup relies on.
            while (true)
            {
                steps++;
                yield return null;
                yield return pause;
            }
        }
    }

    HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.toConsole = false;
        host = new HeadlessHost();
        host.LoadScene(_ =>
        {
            for (int i = 0; i < 1000; i++) new GameObject("ticker" + i).AddComponent<Ticker>();
            for (int i = 0; i < 200; i++) new GameObject("walker" + i).AddComponent<Walker>();
            for (int i = 0; i < 200; i++)
            {
                var t = new GameObject("tweened" + i).transform;
                t.position = new Vector3(i, 0, 0);
                // The remainder splits the 200 objects evenly, 50 to each kind of tween.
                switch (i % 4)
                {
                    case 0: Tween.Move(t, new Vector3(i, 0, 5), 1f).Looping(Tween.Forever, LoopStyle.BackAndForth); break;
                    case 1: Tween.Rotate(t, new Vector3(0, 120, 0), 0.7f).Looping(Tween.Forever, LoopStyle.BackAndForth); break;
                    case 2: Tween.Scale(t, 2f, 0.4f).WithEase(Easing.BackOut).Looping(Tween.Forever); break;
                    default:
                        Tween.Sequence()
                            .Append(Tween.Rotate(t, new Vector3(0, -20, 0), 1f))
                            .Append(Tween.Rotate(t, new Vector3(0, 20, 0), 2f))
                            .PrependInterval(0.5f)
                            .Looping(Tween.Forever, LoopStyle.BackAndForth);
                        break;
                }
            }
        });
        host.Step(600); // past every first pass and every list's growth
        // The 150 single tweens and 50 sequences add up to 200 only if a sequence counts as one
        // entry, without its two rotations.
        int tweens = TweenRunner.Of(host.engine).Count, routines = host.engine.Routines.Count;
        if (tweens != 200 || routines != 200)
            throw new InvalidOperationException($"Steady state not reached: {tweens} tweens, {routines} routines");
    }

    [Benchmark]
    public void Frame() => host.engine.Frame();
}
