using System.Numerics;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.Timing;

namespace Shadowstrike.Game.Effects;

/// <summary>
/// One pooled diamond: it drifts out of the burst, brakes to a stop, waits a moment and flies into the
/// character, then goes back to the pool. A death drop leaves out the flight: those diamonds lie on the
/// ground until a revive calls them back.
/// </summary>
/// <remarks>
/// The drift is integrated here rather than by the physics engine: a ring of a dozen bodies spawned on one
/// spot would be pushed apart by the solver, which costs contacts every step and spreads them differently
/// on every frame rate. Here each diamond is aimed at its own point of the ring and gets there in the same
/// time at any frame rate, and a frame of flying diamonds allocates nothing.
/// </remarks>
public sealed class ItemDiamond : Component
{
    /// <summary>Time to brake the drift to a stop.</summary>
    public float timeSlowDown = 0.2f;
    /// <summary>Where the diamond flies back to.</summary>
    public Transform? player;
    /// <summary>The pool that gave this diamond out and takes it back after its flight.</summary>
    public ObjectPool? pool;
    /// <summary>The turning gem inside, so the facets catch the light as it flies; optional, a bare diamond still flies.</summary>
    public Transform? trfModel;
    /// <summary>Degrees per second the gem turns about its upright axis.</summary>
    public float spinSpeed = 300f;
    public Vector3 vecZero = Vector3.Zero;

    /// <summary>Drift before braking.</summary>
    public const float timeExpand = 0.25f;
    /// <summary>Pause between braking and flying back.</summary>
    public const float timeIdle = 0.3f;
    /// <summary>The flight back into the character.</summary>
    public const float timeMoveBack = 0.2f;

    public enum Phase { Parked, Drifting, Braking, Resting, FlyingBack }

    public Phase phase { get; private set; }
    public Vector3 velocity { get; private set; }
    public bool hasMoveBackAnim { get; private set; }

    float phaseTime, sinceStop;
    Vector3 brakeFrom;

    /// <summary>The life of a diamond that flies back, from its burst to the pool.</summary>
    public static float GetTotalTimeAppear() => timeExpand + timeIdle + timeMoveBack;

    /// <summary>
    /// Starts this diamond at <paramref name="startPoint"/>, drifting toward <paramref name="destinationPoint"/>
    /// on the ground plane; with <paramref name="hasMoveBackAnim"/> it flies into <paramref name="player"/>
    /// once it has settled.
    /// </summary>
    public void ActiveAndExpand(Transform? player, Vector3 startPoint, Vector3 destinationPoint, bool hasMoveBackAnim = true)
    {
        this.player = player;
        this.hasMoveBackAnim = hasMoveBackAnim;
        transform.position = startPoint;
        if (!gameObject.activeSelf) gameObject.SetActive(true);
        Vector3 d = destinationPoint - startPoint;
        d.Y = 0;
        // Constant speed for the drift, then a linear brake: together they cover the whole way to the ring.
        velocity = d / (timeExpand + timeSlowDown * 0.5f);
        phase = Phase.Drifting;
        phaseTime = 0;
        sinceStop = 0;
    }

    /// <summary>Flies into the character and back to the pool; a diamond already flying or parked is left alone.</summary>
    public void MoveBackToTarget()
    {
        if (phase == Phase.Parked || phase == Phase.FlyingBack || !gameObject.activeInHierarchy) return;
        phase = Phase.FlyingBack;
        phaseTime = 0;
        velocity = vecZero;
    }

    protected override void OnDisable()
    {
        // Switched off by the pool or the scene: whatever it was doing is over.
        phase = Phase.Parked;
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        if (dt <= 0 || phase == Phase.Parked) return;
        if (trfModel != null) trfModel.Rotate(new Vector3(0, spinSpeed * dt, 0));
        phaseTime += dt;
        switch (phase)
        {
            case Phase.Drifting:
                float drift = MathF.Min(dt, MathF.Max(0f, timeExpand - (phaseTime - dt)));
                transform.position += velocity * drift;
                if (phaseTime >= timeExpand)
                {
                    phase = Phase.Braking;
                    brakeFrom = velocity;
                    // The rest of this step already brakes.
                    phaseTime -= timeExpand;
                    sinceStop = phaseTime;
                    float T = MathF.Max(timeSlowDown, 1e-4f), t1 = MathF.Min(phaseTime, T);
                    transform.position += brakeFrom * (t1 - t1 * t1 / (2f * T));
                }
                break;
            case Phase.Braking:
            case Phase.Resting:
                sinceStop += dt;
                if (phase == Phase.Braking)
                {
                    // The exact way a linear brake covers over this step, so the ring comes out the same at any frame rate.
                    float T = MathF.Max(timeSlowDown, 1e-4f);
                    float t1 = MathF.Min(phaseTime, T), t0 = MathF.Min(MathF.Max(phaseTime - dt, 0f), T);
                    transform.position += brakeFrom * ((t1 - t0) - (t1 * t1 - t0 * t0) / (2f * T));
                    velocity = Vector3.Lerp(brakeFrom, vecZero, t1 / T);
                    if (phaseTime >= T) { phase = Phase.Resting; velocity = vecZero; }
                }
                if (hasMoveBackAnim && sinceStop >= timeIdle)
                {
                    phase = Phase.FlyingBack;
                    phaseTime = sinceStop - timeIdle;
                }
                break;
            case Phase.FlyingBack:
                float t = timeMoveBack > 0 ? Math.Clamp(phaseTime / timeMoveBack, 0f, 1f) : 1f;
                // Homes in on a character that moves: each step closes the given fraction of what is left.
                Vector3 target = player != null && GameObject.IsAlive(player.gameObject) ? player.position : transform.position;
                transform.position = Vector3.Lerp(transform.position, target, t);
                if (t >= 1f) Finish();
                break;
        }
    }

    void Finish()
    {
        phase = Phase.Parked;
        if (pool != null && IsAlive(pool)) pool.Return(gameObject);
        else gameObject.SetActive(false);
    }
}
