namespace Shadowstrike.Platform.Animation;

public enum AnimatorParameterType { Bool, Trigger, Int, Float }

/// <summary>How a condition compares its parameter: bools and triggers use If / IfNot, numbers the rest.</summary>
public enum ConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

public readonly record struct AnimatorCondition(string parameter, ConditionMode mode, float threshold = 0f);

/// <summary>A named state of an animation graph: which clip a renderer or rig plays there, how long one pass is, whether it loops.</summary>
public sealed class AnimatorState
{
    internal readonly List<AnimatorTransition> transitions = new();

    internal AnimatorState(string name, float length, bool loop)
    {
        this.name = name;
        this.length = length > 0f && float.IsFinite(length) ? length : 1f;
        this.loop = loop;
        clip = name;
    }

    public string name { get; }

    /// <summary>Seconds of one pass of the state's clip; normalized time 1 is one pass.</summary>
    public float length { get; }

    public bool loop { get; }

    /// <summary>Playback speed of this state, multiplied by the animator's own speed.</summary>
    public float speed = 1f;

    /// <summary>Name of the clip the renderer or rig plays in this state; the state's own name unless set.</summary>
    public string clip;

    public IReadOnlyList<AnimatorTransition> Transitions => transitions;

    public override string ToString() => name;
}

/// <summary>
/// An arrow of the graph: taken when every condition holds (and, with an exit time, once the state has
/// played that far). Taking it consumes the triggers among its conditions. Transitions are instant.
/// </summary>
public sealed class AnimatorTransition
{
    internal readonly List<AnimatorCondition> conditions = new();

    internal AnimatorTransition(AnimatorState? from, AnimatorState to) { this.from = from; this.to = to; }

    /// <summary>The source state; null for a transition that leaves any state.</summary>
    public AnimatorState? from { get; }
    public AnimatorState to { get; }

    /// <summary>Normalized time the source state must reach first; null for none.</summary>
    public float? exitTime { get; private set; }

    /// <summary>For a transition from any state: whether it may restart its own target state.</summary>
    public bool canTransitionToSelf { get; set; }

    public IReadOnlyList<AnimatorCondition> Conditions => conditions;

    public AnimatorTransition When(string parameter, ConditionMode mode, float threshold = 0f)
    {
        conditions.Add(new AnimatorCondition(parameter, mode, threshold));
        return this;
    }

    /// <summary>Taken when the bool is true or the trigger is set.</summary>
    public AnimatorTransition WhenTrue(string parameter) => When(parameter, ConditionMode.If);
    public AnimatorTransition WhenFalse(string parameter) => When(parameter, ConditionMode.IfNot);

    public AnimatorTransition AfterExitTime(float normalizedTime)
    {
        exitTime = MathF.Max(0f, normalizedTime);
        return this;
    }
}

/// <summary>
/// An animation graph shared by every animator that uses it: the parameters with their defaults, the named
/// states, the default state and the transitions. Scene code builds one per kind of object.
/// </summary>
public sealed class AnimatorController
{
    internal readonly List<AnimatorState> states = new();
    internal readonly List<AnimatorTransition> anyState = new();
    internal readonly Dictionary<string, (AnimatorParameterType type, float value)> parameters = new();

    public AnimatorController(string name = "Animator") { this.name = name; }

    public string name { get; }

    /// <summary>The state entered when the animator starts or is switched back on; the first state added unless set.</summary>
    public AnimatorState? defaultState { get; set; }

    public IReadOnlyList<AnimatorState> States => states;
    public IReadOnlyList<AnimatorTransition> AnyStateTransitions => anyState;

    public AnimatorController AddParameter(string parameter, AnimatorParameterType type, float defaultValue = 0f)
    {
        parameters[parameter] = (type, type == AnimatorParameterType.Trigger ? 0f : defaultValue);
        return this;
    }

    public AnimatorController AddBool(string parameter, bool defaultValue = false) => AddParameter(parameter, AnimatorParameterType.Bool, defaultValue ? 1f : 0f);
    public AnimatorController AddTrigger(string parameter) => AddParameter(parameter, AnimatorParameterType.Trigger);

    /// <summary>Adds a state; a second state of the same name returns the first one.</summary>
    public AnimatorState AddState(string stateName, float length = 1f, bool loop = true)
    {
        var existing = FindState(stateName);
        if (existing != null) return existing;
        var s = new AnimatorState(stateName, length, loop);
        states.Add(s);
        defaultState ??= s;
        return s;
    }

    public AnimatorState? FindState(string stateName)
    {
        for (int i = 0; i < states.Count; i++) if (states[i].name == stateName) return states[i];
        return null;
    }

    public AnimatorTransition AddTransition(AnimatorState from, AnimatorState to)
    {
        var t = new AnimatorTransition(from, to);
        from.transitions.Add(t);
        return t;
    }

    /// <summary>A transition checked before the current state's own, whatever the current state is.</summary>
    public AnimatorTransition AddAnyStateTransition(AnimatorState to)
    {
        var t = new AnimatorTransition(null, to);
        anyState.Add(t);
        return t;
    }
}
