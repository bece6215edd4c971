namespace Peelery.Engine;

public enum AnimatorControllerParameterType { Float = 1, Int = 3, Bool = 4, Trigger = 9 }

/// <summary>A named parameter of a controller with its starting value.</summary>
public sealed class AnimatorControllerParameter
{
    public readonly string name;
    public readonly int nameHash;
    public readonly AnimatorControllerParameterType type;
    public float defaultFloat;
    public int defaultInt;
    public bool defaultBool;

    internal AnimatorControllerParameter(string name, AnimatorControllerParameterType type)
    {
        this.name = name;
        this.type = type;
        nameHash = Animator.StringToHash(name);
    }
}

public enum AnimatorConditionMode { If = 1, IfNot = 2, Greater = 3, Less = 4, Equals = 6, NotEqual = 7 }

/// <summary>A test of one parameter; all conditions of a transition must hold for it to fire.</summary>
public readonly struct AnimatorCondition
{
    public readonly AnimatorConditionMode mode;
    public readonly string parameter;
    public readonly float threshold;
    internal readonly int parameterHash;

    public AnimatorCondition(AnimatorConditionMode mode, string parameter, float threshold = 0f)
    {
        this.mode = mode;
        this.parameter = parameter ?? throw new ArgumentNullException(nameof(parameter));
        this.threshold = threshold;
        parameterHash = Animator.StringToHash(parameter);
    }
}

/// <summary>
/// A move from one state (or from any state) to <see cref="destinationState"/>. It fires when all its
/// conditions hold and, with <see cref="hasExitTime"/>, when the source state's play passes
/// <see cref="exitTime"/> (normalized; below 1 it is tested on every loop, from 1 on once). It then blends
/// over <see cref="duration"/> (seconds, or normalized source time without <see cref="hasFixedDuration"/>);
/// the triggers it tested are used up.
/// </summary>
public sealed class AnimatorStateTransition
{
    public AnimatorState destinationState;
    public bool hasExitTime;
    public float exitTime = 1f;
    public float duration;
    public bool hasFixedDuration = true;
    /// <summary>Normalized time at which the destination starts.</summary>
    public float offset;
    /// <summary>For transitions from any state: whether it may fire while already in (or going to) the destination.</summary>
    public bool canTransitionToSelf = true;
    public readonly List<AnimatorCondition> conditions = new();
    internal readonly bool fromAnyState;

    internal AnimatorStateTransition(AnimatorState destination, bool fromAnyState)
    {
        destinationState = destination ?? throw new ArgumentNullException(nameof(destination));
        this.fromAnyState = fromAnyState;
    }

    public AnimatorStateTransition AddCondition(AnimatorConditionMode mode, float threshold, string parameter)
    {
        conditions.Add(new AnimatorCondition(mode, parameter, threshold));
        return this;
    }

    /// <summary>Fires when the trigger <paramref name="trigger"/> is set (the trigger is used up).</summary>
    public AnimatorStateTransition When(string trigger) => AddCondition(AnimatorConditionMode.If, 0, trigger);

    public AnimatorStateTransition WhenBool(string parameter, bool value)
        => AddCondition(value ? AnimatorConditionMode.If : AnimatorConditionMode.IfNot, 0, parameter);

    public AnimatorStateTransition WithExitTime(float normalizedExitTime = 1f)
    {
        hasExitTime = true;
        exitTime = Math.Max(0f, normalizedExitTime);
        return this;
    }

    public AnimatorStateTransition WithDuration(float seconds, bool fixedDuration = true)
    {
        duration = Math.Max(0f, seconds);
        hasFixedDuration = fixedDuration;
        return this;
    }

    public AnimatorStateTransition WithOffset(float normalizedOffset)
    {
        offset = normalizedOffset;
        return this;
    }

    internal bool IsUsable => hasExitTime || conditions.Count > 0;
}

/// <summary>A named state of a layer, playing its clip (<see cref="motion"/>) at <see cref="speed"/>.</summary>
public sealed class AnimatorState
{
    public readonly string name;
    public readonly int nameHash;
    public readonly AnimatorControllerLayer layer;
    public AnimationClip? motion;
    public float speed = 1f;
    /// <summary>Normalized time at which play of the state starts when entered without an offset.</summary>
    public float cycleOffset;
    public string tag = "";
    public readonly List<AnimatorStateTransition> transitions = new();

    internal AnimatorState(AnimatorControllerLayer layer, string name, AnimationClip? motion)
    {
        this.layer = layer;
        this.name = name;
        this.motion = motion;
        nameHash = Animator.StringToHash(name);
    }

    /// <summary>Seconds of one play of the state (1 without a clip).</summary>
    public float length => motion?.length ?? 1f;

    public AnimatorStateTransition AddTransition(AnimatorState destination)
    {
        if (destination.layer != layer) throw new ArgumentException("A transition must stay inside its layer");
        var t = new AnimatorStateTransition(destination, false);
        transitions.Add(t);
        return t;
    }

    /// <summary>A transition that fires when the trigger is set.</summary>
    public AnimatorStateTransition AddTransition(AnimatorState destination, string trigger) => AddTransition(destination).When(trigger);

    /// <summary>A transition that fires when this state's play ends (exit time 1).</summary>
    public AnimatorStateTransition AddExitTransition(AnimatorState destination, float normalizedExitTime = 1f)
        => AddTransition(destination).WithExitTime(normalizedExitTime);

    public override string ToString() => $"{layer.name}.{name}";
}

/// <summary>One state machine of a controller. Layer 0 is the base layer; later layers are applied after it.</summary>
public sealed class AnimatorControllerLayer
{
    public readonly string name;
    public readonly RuntimeAnimatorController controller;
    public readonly List<AnimatorState> states = new();
    public readonly List<AnimatorStateTransition> anyStateTransitions = new();
    public AnimatorState? defaultState;
    /// <summary>Layers with weight 0 are not applied (their states still run).</summary>
    public float defaultWeight = 1f;

    internal AnimatorControllerLayer(RuntimeAnimatorController controller, string name)
    {
        this.controller = controller;
        this.name = name;
    }

    /// <summary>Adds a state; the first state added becomes the default state.</summary>
    public AnimatorState AddState(string name, AnimationClip? motion = null)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A state needs a name");
        if (FindState(name) != null) throw new ArgumentException($"State '{name}' exists already in layer '{this.name}'");
        var s = new AnimatorState(this, name, motion);
        states.Add(s);
        defaultState ??= s;
        return s;
    }

    public AnimatorState? FindState(string name)
    {
        foreach (var s in states) if (s.name == name) return s;
        return null;
    }

    public AnimatorState? FindState(int hash)
    {
        foreach (var s in states) if (s.nameHash == hash) return s;
        return null;
    }

    public AnimatorStateTransition AddAnyStateTransition(AnimatorState destination)
    {
        if (destination.layer != this) throw new ArgumentException("A transition must stay inside its layer");
        var t = new AnimatorStateTransition(destination, true);
        anyStateTransitions.Add(t);
        return t;
    }

    public AnimatorStateTransition AddAnyStateTransition(AnimatorState destination, string trigger)
        => AddAnyStateTransition(destination).When(trigger);
}

/// <summary>
/// The definition of an animator: parameters and layers of named states joined by transitions. Built in
/// code and shared by every animator that uses it (the play state lives in each <see cref="Animator"/>).
/// </summary>
public sealed class RuntimeAnimatorController : EngineObject
{
    private readonly List<AnimatorControllerParameter> parameters = new();
    private readonly List<AnimatorControllerLayer> layers = new();
    private readonly Dictionary<int, int> parameterIndex = new();

    public RuntimeAnimatorController(string name = "Controller")
    {
        this.name = name;
    }

    public IReadOnlyList<AnimatorControllerParameter> Parameters => parameters;
    public IReadOnlyList<AnimatorControllerLayer> Layers => layers;

    /// <summary>The first layer, made on first use and named "Base Layer".</summary>
    public AnimatorControllerLayer BaseLayer => layers.Count > 0 ? layers[0] : AddLayer("Base Layer");

    public AnimatorControllerLayer AddLayer(string name)
    {
        var l = new AnimatorControllerLayer(this, name);
        if (layers.Count > 0) l.defaultWeight = 1f;
        layers.Add(l);
        return l;
    }

    public AnimatorControllerParameter AddParameter(string name, AnimatorControllerParameterType type)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A parameter needs a name");
        var p = new AnimatorControllerParameter(name, type);
        if (parameterIndex.ContainsKey(p.nameHash)) throw new ArgumentException($"Parameter '{name}' exists already");
        parameterIndex[p.nameHash] = parameters.Count;
        parameters.Add(p);
        return p;
    }

    public RuntimeAnimatorController AddTrigger(string name) { AddParameter(name, AnimatorControllerParameterType.Trigger); return this; }
    public RuntimeAnimatorController AddBool(string name, bool value = false) { AddParameter(name, AnimatorControllerParameterType.Bool).defaultBool = value; return this; }
    public RuntimeAnimatorController AddFloat(string name, float value = 0f) { AddParameter(name, AnimatorControllerParameterType.Float).defaultFloat = value; return this; }
    public RuntimeAnimatorController AddInt(string name, int value = 0) { AddParameter(name, AnimatorControllerParameterType.Int).defaultInt = value; return this; }

    internal int ParameterIndex(int hash) => parameterIndex.TryGetValue(hash, out var i) ? i : -1;

    /// <summary>
    /// Checks the controller: every layer has states and a default state, every condition names an
    /// existing parameter of a fitting type, and every transition can fire. Returns the problems found.
    /// </summary>
    public List<string> Validate()
    {
        var problems = new List<string>();
        if (layers.Count == 0) problems.Add("no layers");
        foreach (var l in layers)
        {
            if (l.states.Count == 0) problems.Add($"layer '{l.name}' has no states");
            if (l.defaultState == null && l.states.Count > 0) problems.Add($"layer '{l.name}' has no default state");
            IEnumerable<(string from, AnimatorStateTransition t)> all =
                l.anyStateTransitions.Select(t => ("Any State", t))
                 .Concat(l.states.SelectMany(s => s.transitions.Select(t => (s.name, t))));
            foreach (var (from, t) in all)
            {
                if (!t.IsUsable) problems.Add($"{l.name}: transition {from} -> {t.destinationState.name} has neither exit time nor conditions");
                foreach (var c in t.conditions)
                {
                    int i = ParameterIndex(c.parameterHash);
                    if (i < 0) { problems.Add($"{l.name}: transition {from} -> {t.destinationState.name} tests unknown parameter '{c.parameter}'"); continue; }
                    var type = parameters[i].type;
                    bool fits = c.mode switch
                    {
                        AnimatorConditionMode.If or AnimatorConditionMode.IfNot => type is AnimatorControllerParameterType.Bool or AnimatorControllerParameterType.Trigger,
                        AnimatorConditionMode.Greater or AnimatorConditionMode.Less => type is AnimatorControllerParameterType.Float or AnimatorControllerParameterType.Int,
                        _ => type is AnimatorControllerParameterType.Int,
                    };
                    if (!fits) problems.Add($"{l.name}: condition {c.mode} does not fit {type} parameter '{c.parameter}'");
                }
            }
        }
        return problems;
    }

    /// <summary>
    /// The usual shown/hidden controller of a screen or popup: <paramref name="inactiveState"/> (default,
    /// holding the end of <paramref name="hide"/>) -showTrigger-> showing (plays <paramref name="show"/>) ->
    /// <paramref name="activeState"/> (holding the end of <paramref name="show"/>) -hideTrigger-> hiding
    /// (plays <paramref name="hide"/>) -> <paramref name="inactiveState"/>. A trigger that arrives during an
    /// animation waits for its end; a repeated show while shown (or hide while hidden) is used up without
    /// effect, so it cannot fire later by surprise.
    /// </summary>
    public static RuntimeAnimatorController ShowHide(string inactiveState, string activeState, AnimationClip show, AnimationClip hide,
        string showTrigger = "Show", string hideTrigger = "Hide", string? showingState = null, string? hidingState = null)
    {
        var c = new RuntimeAnimatorController(activeState.Replace("Active", "", StringComparison.Ordinal) + "Controller");
        c.AddTrigger(showTrigger);
        if (hideTrigger != showTrigger) c.AddTrigger(hideTrigger);
        var layer = c.BaseLayer;
        var inactive = layer.AddState(inactiveState, hide);
        inactive.speed = 0f;
        inactive.cycleOffset = 1f;
        var showing = layer.AddState(showingState ?? activeState + "_Showing", show);
        var active = layer.AddState(activeState, show);
        active.speed = 0f;
        active.cycleOffset = 1f;
        var hiding = layer.AddState(hidingState ?? activeState + "_Hiding", hide);
        layer.defaultState = inactive;

        inactive.AddTransition(showing, showTrigger);
        showing.AddExitTransition(active);
        active.AddTransition(hiding, hideTrigger);
        hiding.AddExitTransition(inactive);
        if (hideTrigger != showTrigger)
        {
            active.AddTransition(active, showTrigger);
            inactive.AddTransition(inactive, hideTrigger);
        }
        return c;
    }
}
