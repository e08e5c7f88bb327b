using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.Scenes;

namespace Shadowstrike.Platform.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> graph on a scene object: keeps its parameters, the current state
/// and how far it has played, and follows the transitions. Renderers and the character rig read
/// <see cref="currentState"/>, <see cref="normalizedTime"/> and the parameters; game code sets parameters,
/// fires triggers and plays states by name.
/// <para>
/// Parameter changes are checked against the transitions at once, so the state can be read right after a
/// change. A trigger fires at most one transition: the one that consumes it, when it is set or on the
/// animator's next update; one that nothing took by then is dropped, so it cannot fire late in some
/// unrelated state. Switching the animator (or its object) back on starts the default state again;
/// parameters keep their values.
/// </para>
/// </summary>
public sealed class Animator : Component
{
    sealed class Parameter
    {
        public AnimatorParameterType type;
        public float value;
    }

    readonly Dictionary<string, Parameter> parameters = new();
    readonly List<Parameter> setTriggers = new();
    AnimatorController? controller_;

    /// <summary>Playback speed of every state.</summary>
    public float speed = 1f;

    /// <summary>Play on real time (screens that animate while the game's time scale is 0).</summary>
    public bool useUnscaledTime;

    public AnimatorController? controller
    {
        get => controller_;
        set
        {
            controller_ = value;
            if (value != null)
                foreach (var (key, p) in value.parameters)
                    if (!parameters.ContainsKey(key)) parameters[key] = new Parameter { type = p.type, value = p.value };
            EnterDefault();
        }
    }

    /// <summary>The state playing now; null without a controller.</summary>
    public AnimatorState? currentState { get; private set; }

    /// <summary>Name of the state playing now; empty without one.</summary>
    public string currentStateName => currentState?.name ?? "";

    /// <summary>Seconds spent in the current state (scaled by the speeds).</summary>
    public float stateTime { get; private set; }

    /// <summary>Passes of the current state played so far: 0.5 is half way through the first pass; it keeps growing while a state loops.</summary>
    public float normalizedTime => currentState == null ? 0f : stateTime / currentState.length;

    /// <summary>Position in the clip, 0 to 1: wraps while the state loops, holds at 1 when a one-shot state has played.</summary>
    public float phase
    {
        get
        {
            float n = normalizedTime;
            if (currentState == null) return 0f;
            return currentState.loop ? n - MathF.Floor(n) : MathF.Min(n, 1f);
        }
    }

    /// <summary>Grows every time a state is entered (also when a state restarts itself), so a rig can see a restart.</summary>
    public int stateVersion { get; private set; }

    public bool IsInState(string stateName) => currentState != null && currentState.name == stateName;

    public bool HasState(string stateName) => controller_?.FindState(stateName) != null;

    // ---- parameters ----

    public void SetBool(string parameter, bool value) => Set(parameter, AnimatorParameterType.Bool, value ? 1f : 0f);
    public void SetInteger(string parameter, int value) => Set(parameter, AnimatorParameterType.Int, value);
    public void SetFloat(string parameter, float value) => Set(parameter, AnimatorParameterType.Float, value);

    /// <summary>Fires a trigger: it takes one transition that waits for it, now or on the next update, then it is gone.</summary>
    public void SetTrigger(string parameter)
    {
        // A trigger fired at a switched-off animator is lost, as it would be if nobody listened.
        if (!isActiveAndEnabled) return;
        var p = Find(parameter, AnimatorParameterType.Trigger);
        if (p == null) return;
        if (p.value == 0f) setTriggers.Add(p);
        p.value = 1f;
        Evaluate();
    }

    public void ResetTrigger(string parameter)
    {
        var p = Find(parameter, AnimatorParameterType.Trigger);
        if (p != null) p.value = 0f;
    }

    public bool GetBool(string parameter) => Get(parameter, AnimatorParameterType.Bool) != 0f;
    public int GetInteger(string parameter) => (int)Get(parameter, AnimatorParameterType.Int);
    public float GetFloat(string parameter) => Get(parameter, AnimatorParameterType.Float);

    /// <summary>True while a fired trigger waits for a transition to take it.</summary>
    public bool IsTriggerSet(string parameter) => Get(parameter, AnimatorParameterType.Trigger) != 0f;

    void Set(string parameter, AnimatorParameterType type, float value)
    {
        var p = Find(parameter, type);
        if (p == null || p.value == value) return;
        p.value = value;
        if (isActiveAndEnabled) Evaluate();
    }

    float Get(string parameter, AnimatorParameterType type)
    {
        var p = Find(parameter, type);
        return p == null ? 0f : p.value;
    }

    /// <summary>
    /// The parameter of that name as the controller declares it. A name the controller does not declare is
    /// a typo or a builder that forgot it: it is not made up on the spot (a made-up parameter no transition
    /// reads would fail silently), but warned about once and ignored. A parameter of another type is
    /// refused the same way.
    /// </summary>
    Parameter? Find(string parameter, AnimatorParameterType type)
    {
        if (!parameters.TryGetValue(parameter, out var p))
        {
            // Declared on the controller after it was handed to this animator.
            if (controller_ == null || !controller_.parameters.TryGetValue(parameter, out var declared))
            {
                WarnOnce(parameter, $"Animator on {name}: no parameter '{parameter}' in {(controller_ == null ? "its missing controller" : $"controller '{controller_.name}'")}");
                return null;
            }
            p = new Parameter { type = declared.type, value = declared.value };
            parameters[parameter] = p;
        }
        if (p.type == type) return p;
        WarnOnce(parameter, $"Animator on {name}: '{parameter}' is a {p.type} parameter, not a {type}");
        return null;
    }

    // Game code sets parameters every frame; one line per wrong name is enough to find it.
    HashSet<string>? warned;

    void WarnOnce(string parameter, string message)
    {
        warned ??= new HashSet<string>();
        if (warned.Add(parameter)) Log.Warning(message);
    }

    // ---- states ----

    /// <summary>Plays the named state from <paramref name="normalizedStart"/> (0 is its start); an unknown name changes nothing.</summary>
    public void Play(string stateName, float normalizedStart = 0f)
    {
        var s = controller_?.FindState(stateName);
        if (s == null)
        {
            Log.Warning($"Animator on {name}: no state '{stateName}'");
            return;
        }
        Enter(s, normalizedStart);
    }

    void EnterDefault()
    {
        currentState = null;
        stateTime = 0f;
        var s = controller_?.defaultState;
        if (s != null) Enter(s, 0f);
    }

    void Enter(AnimatorState s, float normalizedStart)
    {
        currentState = s;
        stateTime = (float.IsFinite(normalizedStart) ? MathF.Max(0f, normalizedStart) : 0f) * s.length;
        stateVersion++;
    }

    protected internal override void OnEnable()
    {
        ClearTriggers();
        EnterDefault();
    }

    protected internal override void Update()
    {
        var s = currentState;
        if (s == null) return;
        float dt = useUnscaledTime ? engine.Time.unscaledDeltaTime : engine.Time.deltaTime;
        stateTime += dt * speed * s.speed;
        if (!s.loop && stateTime > s.length) stateTime = s.length;
        Evaluate();
        ClearTriggers();
    }

    void ClearTriggers()
    {
        for (int i = 0; i < setTriggers.Count; i++) setTriggers[i].value = 0f;
        setTriggers.Clear();
    }

    /// <summary>Takes the first transition that can go (any-state ones first); at most one per check.</summary>
    void Evaluate()
    {
        var c = controller_;
        var s = currentState;
        if (c == null || s == null) return;
        for (int i = 0; i < c.anyState.Count; i++)
        {
            var t = c.anyState[i];
            if (t.to == s && !t.canTransitionToSelf) continue;
            if (TryTake(t)) return;
        }
        for (int i = 0; i < s.transitions.Count; i++)
            if (TryTake(s.transitions[i])) return;
    }

    bool TryTake(AnimatorTransition t)
    {
        if (t.exitTime is float exit && normalizedTime < exit) return false;
        var conds = t.conditions;
        for (int i = 0; i < conds.Count; i++)
            if (!Holds(conds[i])) return false;
        for (int i = 0; i < conds.Count; i++)
            if (parameters.TryGetValue(conds[i].parameter, out var p) && p.type == AnimatorParameterType.Trigger) p.value = 0f;
        Enter(t.to, 0f);
        return true;
    }

    bool Holds(AnimatorCondition c)
    {
        if (!parameters.TryGetValue(c.parameter, out var p)) return c.mode == ConditionMode.IfNot;
        float v = p.value;
        return c.mode switch
        {
            ConditionMode.If => v != 0f,
            ConditionMode.IfNot => v == 0f,
            ConditionMode.Greater => v > c.threshold,
            ConditionMode.Less => v < c.threshold,
            ConditionMode.Equals => v == c.threshold,
            ConditionMode.NotEqual => v != c.threshold,
            _ => false,
        };
    }
}
