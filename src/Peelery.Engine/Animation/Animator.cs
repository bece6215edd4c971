/*
 * Steps a layered state machine over animation clips and writes the resulting pose to an object
 * tree. Ensure lazily builds a LayerRun per controller layer and a value per parameter; parameter
 * access, Play and Update go through it first. Update takes the layers in index order: StepLayer
 * advances play time, fires clip events and picks a transition whose exit time and conditions
 * hold, then ApplyLayer samples the clips and writes their tracks to objects found by path. Layers
 * share the parameter values, so a trigger used up by one layer is already cleared for the next.
 */
using System.Numerics;

namespace Peelery.Engine;

public enum AnimatorUpdateMode
{
    /// <summary>Advances with scaled time.</summary>
    Normal = 0,
    /// <summary>Advances with real time, also while the time scale is 0.</summary>
    UnscaledTime = 2,
}

/// <summary>What an animator tells about the state a layer is in.</summary>
public readonly struct AnimatorStateInfo
{
    /// <summary>
    /// Null in a default instance, which is what the animator's queries return for a missing layer
    /// or state; the members that read it check for null first.
    /// </summary>
    private readonly AnimatorState? state;

    /// <summary>Hash of the state's name (<see cref="Animator.StringToHash"/>).</summary>
    public readonly int shortNameHash;
    /// <summary>The same hash as <see cref="shortNameHash"/>: state names are unique within a layer.</summary>
    public readonly int fullPathHash;
    /// <summary>Play position: the integer part counts completed plays, the fraction the position in the current one.</summary>
    public readonly float normalizedTime;
    /// <summary>Seconds of one play of the state.</summary>
    public readonly float length;
    public readonly float speed;
    /// <summary>
    /// The animator's own speed when the snapshot was taken; the state's speed is kept apart in the
    /// field above.
    /// </summary>
    public readonly float speedMultiplier;
    public readonly int tagHash;
    public readonly bool loop;

    internal AnimatorStateInfo(AnimatorState state, float normalizedTime, float animatorSpeed)
    {
        this.state = state;
        shortNameHash = state.nameHash;
        fullPathHash = state.nameHash;
        this.normalizedTime = normalizedTime;
        length = state.length;
        speed = state.speed;
        speedMultiplier = animatorSpeed;
        tagHash = Animator.StringToHash(state.tag);
        // A state without a motion counts as not looping.
        loop = state.motion?.isLooping ?? false;
    }

    /// <summary>The state's name (empty when the layer has no state).</summary>
    public string name => state?.name ?? "";

    /// <summary>True for the state's name, or its name prefixed with the layer name and a dot.</summary>
    public bool IsName(string name)
    {
        if (state == null || name == null) return false;
        if (name == state.name) return true;
        // Comparing hashes after the plain text test also accepts a name whose hash equals the
        // state's.
        int h = Animator.StringToHash(name);
        if (h == shortNameHash) return true;
        var layer = state.layer.name;
        // The length test comes first so that indexing the dot stays in range and the two parts
        // cannot overlap. With layer "Base" and state "Run", "Base.Run" has 4 + 1 + 3 = 8
        // characters and its dot at index 4.
        return name.Length == layer.Length + 1 + state.name.Length && name.StartsWith(layer, StringComparison.Ordinal)
            && name[layer.Length] == '.' && name.EndsWith(state.name, StringComparison.Ordinal);
    }

    public bool IsTag(string tag) => state != null && state.tag == tag;

    public override string ToString() => state == null ? "(no state)" : $"{state.name} @ {normalizedTime:0.###}";
}

/// <summary>
/// Plays a <see cref="RuntimeAnimatorController"/> on its object: keeps the parameter values and, per
/// layer, the current state, its play time and a running transition; applies the clips' poses to the
/// objects under it. Advances in frame stage 4 while active and enabled (or by <see cref="Update(float)"/>).
/// </summary>
public sealed class Animator : Behaviour
{
    private RuntimeAnimatorController? controller;

    /// <summary>Multiplies the play speed of every layer.</summary>
    public float speed = 1f;
    public AnimatorUpdateMode updateMode = AnimatorUpdateMode.Normal;
    /// <summary>Without it, deactivating the object returns the animator to its default states and parameter values.</summary>
    public bool keepAnimatorStateOnDisable;

    /// <summary>
    /// One state being played. The play position is kept in units of the state's length, so 1.5
    /// means halfway through the second play.
    /// </summary>
    private struct StateRun
    {
        public AnimatorState? state;
        public float normalized;
        public bool fresh;  // entered, not yet advanced: events at the entry point still fire
    }

    /// <summary>
    /// Play state of one layer. While transition is set, current is the outgoing state and next the
    /// incoming one; otherwise next is empty. A null current.state means the layer has nothing to
    /// play and Update skips it.
    /// </summary>
    private sealed class LayerRun
    {
        public StateRun current;
        public StateRun next;
        public AnimatorStateTransition? transition;
        public float transitionTime;
        public float transitionDuration;
        public float evalFrom; // normalized time of the current state at the last transition test
    }

    /// <summary>
    /// Holds a value of whichever type the parameter has: f for Float, i for Int, b for both Bool
    /// and Trigger. Param checks the type before the accessors touch a field.
    /// </summary>
    private struct ParamValue
    {
        public float f;
        public int i;
        public bool b;
    }

    /// <summary>
    /// Runs parallel to the controller's layer list, and is null until Ensure builds it.
    /// </summary>
    [NonCloned] private LayerRun[]? layers;
    /// <summary>
    /// Runs parallel to the controller's parameter list, so an index from ParameterIndex is valid
    /// here once Ensure has succeeded.
    /// </summary>
    [NonCloned] private ParamValue[] values = Array.Empty<ParamValue>();
    /// <summary>
    /// The controller that layers and values were built from. Clearing it forces a rebuild, and
    /// Update compares against it to notice a controller swapped from inside an event.
    /// </summary>
    [NonCloned] private RuntimeAnimatorController? builtFor;
    /// <summary>
    /// Objects already resolved by track or motion path. An entry is kept until its object is
    /// destroyed or Rebind clears the map, so renaming or moving a bound object does not change the
    /// target.
    /// </summary>
    [NonCloned] private readonly Dictionary<string, GameObject> bindings = new();
    [NonCloned] private bool resetOnEnable;
    [NonCloned] private HashSet<int>? warned;
    [NonCloned] private bool registered;

    /// <summary>
    /// Small step back from an entry point, in normalized time, so that half-open intervals
    /// starting there include the entry itself. StepLayer also uses it as slack in seconds when
    /// testing whether a blend is over.
    /// </summary>
    private const float EntryEpsilon = 1e-6f;

    public RuntimeAnimatorController? runtimeAnimatorController
    {
        get => controller;
        set
        {
            // Setting the same controller again must not restart its states or reset the
            // parameters.
            if (ReferenceEquals(controller, value)) return;
            controller = value;
            // Nothing is rebuilt here: the next call that goes through Ensure creates the new
            // layers and default values. Resolved bindings stay, since they depend on paths under
            // the owner and not on the controller.
            builtFor = null;
            layers = null;
        }
    }

    public bool hasBoundPlayables => controller != null;
    public int layerCount => controller?.Layers.Count ?? 0;
    public int parameterCount => controller?.Parameters.Count ?? 0;
    public IReadOnlyList<AnimatorControllerParameter> parameters => controller?.Parameters ?? Array.Empty<AnimatorControllerParameter>();

    /// <summary>Stable hash of a name (CRC-32 of its UTF-8 bytes), as used for state and parameter ids.</summary>
    public static int StringToHash(string name)
    {
        if (string.IsNullOrEmpty(name)) return 0;
        int max = System.Text.Encoding.UTF8.GetMaxByteCount(name.Length);
        // Sizing by the worst case keeps the stack buffer within 1 KB. A name of 340 characters
        // gives (340 + 1) * 3 = 1023 and still fits; longer ones take the heap path below, which
        // hashes the same bytes.
        if (max <= 1024)
        {
            Span<byte> buf = stackalloc byte[max];
            int n = System.Text.Encoding.UTF8.GetBytes(name, buf);
            return unchecked((int)Crc32.Compute(buf[..n]));
        }
        var bytes = System.Text.Encoding.UTF8.GetBytes(name);
        return unchecked((int)Crc32.Compute(bytes));
    }

    // ----- lifecycle -----

    protected internal override void Awake()
    {
        Register();
    }

    protected internal override void OnEnable()
    {
        // Repeated from Awake because no world may have been available then; the registered flag
        // turns a second call into a no-op.
        Register();
        if (resetOnEnable)
        {
            // Cleared before the rebuild so that one deactivation causes one reset.
            resetOnEnable = false;
            Rebind();
        }
    }

    protected internal override void OnDisable()
    {
        // Disabling just the component leaves the object active and keeps the play state. The
        // reset is merely noted here and carried out on the next enable, so the last pose and
        // values remain until then.
        if (!keepAnimatorStateOnDisable && owner != null && !owner.activeInHierarchy) resetOnEnable = true;
    }

    protected internal override void OnDestroy()
    {
        registered = false;
        (world ?? World.Current)?.Animators.Unregister(this);
    }

    private void Register()
    {
        if (registered) return;
        var w = world ?? World.Current;
        if (w == null) return;
        // Set once a world is found, so a call made without one can be retried later.
        registered = true;
        w.Animators.Register(this);
    }

    /// <summary>Back to the default states and parameter values, and forgets the resolved targets.</summary>
    public void Rebind()
    {
        // Both resets are needed to make Ensure see a mismatch and rebuild, even though the
        // controller is the same. Without a controller, Ensure returns false and the animator
        // stays unbuilt.
        builtFor = null;
        layers = null;
        bindings.Clear();
        Ensure();
    }

    /// <summary>
    /// Builds the runtime state on first use and returns false when there is no controller. Callers
    /// may use controller and layers without null checks after a true result.
    /// </summary>
    private bool Ensure()
    {
        var c = controller;
        if (c == null) return false;
        // A changed number of layers or parameters in the same controller also triggers a rebuild.
        // That restarts the layers at their default states and puts the parameters back to their
        // defaults, because the arrays must match the controller's lists index by index.
        if (ReferenceEquals(builtFor, c) && layers != null && layers.Length == c.Layers.Count && values.Length == c.Parameters.Count) return true;
        builtFor = c;
        layers = new LayerRun[c.Layers.Count];
        for (int i = 0; i < layers.Length; i++)
        {
            var l = new LayerRun();
            var s = c.Layers[i].defaultState;
            // A layer without a default state keeps a null current state and stays idle until Play
            // or a cross-fade gives it one.
            if (s != null) Enter(l, s, s.cycleOffset);
            layers[i] = l;
        }
        values = new ParamValue[c.Parameters.Count];
        for (int i = 0; i < values.Length; i++)
        {
            var p = c.Parameters[i];
            values[i] = new ParamValue { f = p.defaultFloat, i = p.defaultInt, b = p.defaultBool };
        }
        return true;
    }

    /// <summary>
    /// Puts a layer into a state at once and drops a running blend. Events are considered from the
    /// entry point because the run is marked fresh, and exit times because evalFrom is set just
    /// before it.
    /// </summary>
    private static void Enter(LayerRun l, AnimatorState s, float normalized)
    {
        l.current = new StateRun { state = s, normalized = normalized, fresh = true };
        l.next = default;
        l.transition = null;
        l.transitionTime = 0;
        l.evalFrom = normalized - EntryEpsilon;
    }

    // ----- parameters -----

    private int Param(int hash, AnimatorControllerParameterType type, string? nameForLog)
    {
        // Turns a parameter hash into an index into values, or -1 after a warning when the
        // controller or parameter is missing or the type differs. On -1 the setters do nothing and
        // the getters return false or zero.
        if (!Ensure())
        {
            Warn(0, "Animator on '" + name + "' has no controller");
            return -1;
        }
        int i = controller!.ParameterIndex(hash);
        if (i < 0)
        {
            Warn(hash, $"Animator on '{name}': parameter '{nameForLog ?? hash.ToString(System.Globalization.CultureInfo.InvariantCulture)}' does not exist");
            return -1;
        }
        if (controller.Parameters[i].type != type)
        {
            // Mixing the requested type into the key lets a type mismatch be reported apart from
            // other problems with the same hash.
            Warn(hash ^ (int)type, $"Animator on '{name}': parameter '{controller.Parameters[i].name}' is a {controller.Parameters[i].type}, not a {type}");
            return -1;
        }
        return i;
    }

    private void Warn(int key, string message)
    {
        // Logs a message once per key for the lifetime of this animator, so a call repeated each
        // frame does not flood the log. The set is not cleared by Rebind or by a new controller.
        warned ??= new HashSet<int>();
        if (warned.Add(key)) Debug.LogWarning(message);
    }

    public void SetTrigger(string name) => SetTrigger(StringToHash(name), name);
    public void SetTrigger(int id) => SetTrigger(id, null);
    private void SetTrigger(int id, string? name)
    {
        int i = Param(id, AnimatorControllerParameterType.Trigger, name);
        if (i >= 0) values[i].b = true;
    }

    public void ResetTrigger(string name) => ResetTrigger(StringToHash(name), name);
    public void ResetTrigger(int id) => ResetTrigger(id, null);
    private void ResetTrigger(int id, string? name)
    {
        int i = Param(id, AnimatorControllerParameterType.Trigger, name);
        if (i >= 0) values[i].b = false;
    }

    /// <summary>Whether a trigger is set and not yet used up.</summary>
    public bool IsTriggerSet(string name)
    {
        int i = Param(StringToHash(name), AnimatorControllerParameterType.Trigger, name);
        return i >= 0 && values[i].b;
    }

    public void SetBool(string name, bool value) => SetBool(StringToHash(name), value, name);
    public void SetBool(int id, bool value) => SetBool(id, value, null);
    private void SetBool(int id, bool value, string? name)
    {
        int i = Param(id, AnimatorControllerParameterType.Bool, name);
        if (i >= 0) values[i].b = value;
    }

    public bool GetBool(string name)
    {
        int i = Param(StringToHash(name), AnimatorControllerParameterType.Bool, name);
        return i >= 0 && values[i].b;
    }

    public void SetFloat(string name, float value) => SetFloat(StringToHash(name), value, name);
    public void SetFloat(int id, float value) => SetFloat(id, value, null);
    private void SetFloat(int id, float value, string? name)
    {
        int i = Param(id, AnimatorControllerParameterType.Float, name);
        if (i >= 0) values[i].f = value;
    }

    public float GetFloat(string name)
    {
        int i = Param(StringToHash(name), AnimatorControllerParameterType.Float, name);
        return i >= 0 ? values[i].f : 0f;
    }

    public void SetInteger(string name, int value) => SetInteger(StringToHash(name), value, name);
    public void SetInteger(int id, int value) => SetInteger(id, value, null);
    private void SetInteger(int id, int value, string? name)
    {
        int i = Param(id, AnimatorControllerParameterType.Int, name);
        if (i >= 0) values[i].i = value;
    }

    public int GetInteger(string name)
    {
        int i = Param(StringToHash(name), AnimatorControllerParameterType.Int, name);
        return i >= 0 ? values[i].i : 0;
    }

    // ----- state queries -----

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex)
    {
        var l = Layer(layerIndex);
        // During a blend this still describes the outgoing state; the incoming one becomes current
        // when the blend ends.
        return l?.current.state is { } s ? new AnimatorStateInfo(s, l.current.normalized, speed) : default;
    }

    public AnimatorStateInfo GetNextAnimatorStateInfo(int layerIndex)
    {
        var l = Layer(layerIndex);
        return l?.transition != null && l.next.state is { } s ? new AnimatorStateInfo(s, l.next.normalized, speed) : default;
    }

    public bool IsInTransition(int layerIndex) => Layer(layerIndex)?.transition != null;

    /// <summary>True when layer <paramref name="layerIndex"/> is in the state named <paramref name="stateName"/>.</summary>
    public bool IsInState(string stateName, int layerIndex = 0) => GetCurrentAnimatorStateInfo(layerIndex).IsName(stateName);

    public bool HasState(int layerIndex, int stateHash)
    {
        var c = controller;
        return c != null && layerIndex >= 0 && layerIndex < c.Layers.Count && c.Layers[layerIndex].FindState(stateHash) != null;
    }

    public string GetLayerName(int layerIndex)
    {
        var c = controller;
        return c != null && layerIndex >= 0 && layerIndex < c.Layers.Count ? c.Layers[layerIndex].name : "";
    }

    private LayerRun? Layer(int index)
    {
        // Goes through Ensure, so a query made before the first Update already sees the default
        // states.
        if (!Ensure() || index < 0 || index >= layers!.Length) return null;
        return layers[index];
    }

    // ----- direct control -----

    /// <summary>Jumps to a state at once (layer -1: the first layer that has it), cancelling any transition.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
        => Play(StringToHash(stateName), layer, normalizedTime, stateName);

    public void Play(int stateNameHash, int layer = -1, float normalizedTime = float.NegativeInfinity)
        => Play(stateNameHash, layer, normalizedTime, null);

    private void Play(int hash, int layer, float normalizedTime, string? stateName)
    {
        if (!FindLayerState(hash, layer, stateName, out var l, out var s)) return;
        // A given position replaces the state's cycle offset, while the default of negative
        // infinity, or NaN, starts at that offset. CrossFadeInFixedTime differs: there the offset
        // is added to it.
        Enter(l, s, float.IsNegativeInfinity(normalizedTime) || float.IsNaN(normalizedTime) ? s.cycleOffset : normalizedTime);
    }

    /// <summary>Blends to a state over <paramref name="seconds"/>.</summary>
    public void CrossFadeInFixedTime(string stateName, float seconds, int layer = -1, float normalizedTimeOffset = 0f)
    {
        if (!FindLayerState(StringToHash(stateName), layer, stateName, out var l, out var s)) return;
        // With no duration or nothing to blend from, the change becomes an immediate entry.
        if (seconds <= 0f || l.current.state == null) { Enter(l, s, normalizedTimeOffset + s.cycleOffset); return; }
        // A transition made for this call, not one from the controller; it marks the layer as
        // blending. If a blend was already running, its incoming state is dropped and the new
        // blend starts from the current outgoing state.
        l.transition = new AnimatorStateTransition(s, false) { duration = seconds, offset = normalizedTimeOffset };
        l.next = new StateRun { state = s, normalized = normalizedTimeOffset + s.cycleOffset, fresh = true };
        l.transitionTime = 0;
        l.transitionDuration = seconds;
    }

    private bool FindLayerState(int hash, int layer, string? stateName, out LayerRun l, out AnimatorState s)
    {
        // The outputs are real objects just when the result is true; callers must return on false.
        l = null!;
        s = null!;
        if (!Ensure()) { Warn(0, "Animator on '" + name + "' has no controller"); return false; }
        var c = controller!;
        for (int i = 0; i < c.Layers.Count; i++)
        {
            // A negative layer searches them in order and takes the first that has the state. An
            // index past the end matches nothing and ends in the warning below.
            if (layer >= 0 && i != layer) continue;
            var found = c.Layers[i].FindState(hash);
            if (found != null) { l = layers![i]; s = found; return true; }
        }
        Warn(hash, $"Animator on '{name}': state '{stateName ?? hash.ToString(System.Globalization.CultureInfo.InvariantCulture)}' not found");
        return false;
    }

    // ----- stepping -----

    /// <summary>Advances the animator by <paramref name="deltaTime"/> seconds (before <see cref="speed"/>) and applies the pose.</summary>
    public void Update(float deltaTime)
    {
        if (!Ensure()) return;
        float dt = deltaTime * speed;
        // Time does not run backwards through the animator's speed or a negative delta. A zero
        // step still tests transitions, fires events at a fresh entry point and writes the pose.
        if (float.IsNaN(dt) || dt < 0) dt = 0;
        var c = controller!;
        for (int i = 0; i < layers!.Length; i++)
        {
            var l = layers[i];
            if (l.current.state == null) continue;
            StepLayer(l, dt);
            // A layer with no weight still advances, changes state and fires events, but writes
            // nothing. Layers are written in index order, so a later one overrides an earlier one
            // on the same target value.
            if (c.Layers[i].defaultWeight > 0f) ApplyLayer(l);
            if (destroyed || !ReferenceEquals(builtFor, c)) return; // an event or setter replaced or destroyed us
        }
    }

    private void StepLayer(LayerRun l, float dt)
    {
        if (l.transition != null)
        {
            Advance(ref l.current, dt);
            Advance(ref l.next, dt);
            l.transitionTime += dt;
            // Transitions are not tested during a blend. The slack stops rounding in the summed
            // steps from adding a further frame to it.
            if (l.transitionTime + EntryEpsilon < l.transitionDuration) return;
            l.current = l.next;
            l.next = default;
            l.transition = null;
            l.transitionTime = 0;
            // Exit times passed while blending in are tested from the entry point on.
        }
        else Advance(ref l.current, dt);

        // Read after advancing, because a finished blend or an event callback that called Play may
        // have replaced the current state.
        var state = l.current.state!;
        float prev = l.evalFrom;
        float now = l.current.normalized;
        // Any-state transitions take precedence over the state's own.
        var chosen = Choose(state.layer.anyStateTransitions, l, prev, now) ?? Choose(state.transitions, l, prev, now);
        // Must come before Begin, which overwrites it with the new entry point. Moving it on even
        // when nothing was chosen means an exit point is tested in the step that passes it: if the
        // conditions fail then, a looping exit time below 1 waits for the next round.
        l.evalFrom = now;
        if (chosen != null) Begin(l, chosen);
    }

    private void Advance(ref StateRun run, float dt)
    {
        var s = run.state;
        if (s == null) return;
        float len = s.length;
        float prev = run.normalized;
        // Events fire in an interval that excludes its start, so a fresh run begins slightly
        // earlier to include an event exactly at the entry point.
        if (run.fresh) { prev -= EntryEpsilon; run.fresh = false; }
        // A step of 0.1 s at state speed 2 over a length of 0.5 s adds 0.4. A state without length
        // does not move.
        run.normalized += len > 0 ? dt * s.speed / len : 0f;
        // Fired after the position is stored, so a callback that calls Play can replace this run
        // without its new position being overwritten. A state moving backwards or standing still
        // fires none.
        if (s.motion != null && s.motion.Events.Count > 0 && run.normalized > prev) FireEvents(s.motion, prev * len, run.normalized * len);
    }

    /// <summary>
    /// Returns the first transition in list order that passes, so the order is the priority.
    /// Triggers are consumed for that one alone; those of rejected transitions stay set.
    /// </summary>
    private AnimatorStateTransition? Choose(List<AnimatorStateTransition> list, LayerRun l, float prev, float now)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (!t.IsUsable) continue;
            // Without this, an any-state transition whose condition stays true would restart its
            // own destination again and again.
            if (t.fromAnyState && !t.canTransitionToSelf && ReferenceEquals(t.destinationState, l.current.state)) continue;
            if (t.hasExitTime && !ExitReached(t.exitTime, prev, now)) continue;
            if (!ConditionsHold(t)) continue;
            ConsumeTriggers(t);
            return t;
        }
        return null;
    }

    /// <summary>
    /// Tells whether the step from prev to now passed the exit point. For 0.75, going from 0.7 to
    /// 0.8 lifts the floor from -1 to 0, and going from 1.7 to 1.8 lifts it from 0 to 1, so it is
    /// reached in both plays.
    /// </summary>
    private static bool ExitReached(float exitTime, float prev, float now)
    {
        // A small tolerance keeps sums of frame steps from missing an exact exit point.
        const float tolerance = 1e-5f;
        // From 1 upwards the exit point is a single position counted from the start of the first
        // play: 1.5 is met going from 1.4 to 1.6 and not again in later loops.
        if (exitTime >= 1f) return prev < exitTime - tolerance && now + tolerance >= exitTime;
        // Below 1 the exit point comes round on every loop: k + exitTime for any whole k.
        return MathF.Floor(now + tolerance - exitTime) > MathF.Floor(prev + tolerance - exitTime);
    }

    /// <summary>
    /// The conditions are joined by "and", so an empty list holds. A condition on a parameter the
    /// controller lacks fails its transition.
    /// </summary>
    private bool ConditionsHold(AnimatorStateTransition t)
    {
        var c = controller!;
        for (int k = 0; k < t.conditions.Count; k++)
        {
            var cond = t.conditions[k];
            int i = c.ParameterIndex(cond.parameterHash);
            if (i < 0) return false;
            var v = values[i];
            var type = c.Parameters[i].type;
            bool ok = cond.mode switch
            {
                AnimatorConditionMode.If => v.b,
                AnimatorConditionMode.IfNot => !v.b,
                AnimatorConditionMode.Greater => type == AnimatorControllerParameterType.Int ? v.i > cond.threshold : v.f > cond.threshold,
                AnimatorConditionMode.Less => type == AnimatorControllerParameterType.Int ? v.i < cond.threshold : v.f < cond.threshold,
                AnimatorConditionMode.Equals => v.i == (int)cond.threshold,
                AnimatorConditionMode.NotEqual => v.i != (int)cond.threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    private void ConsumeTriggers(AnimatorStateTransition t)
    {
        var c = controller!;
        for (int k = 0; k < t.conditions.Count; k++)
        {
            int i = c.ParameterIndex(t.conditions[k].parameterHash);
            // Bool parameters keep their value; a trigger is good for one transition and must be
            // set again for the next.
            if (i >= 0 && c.Parameters[i].type == AnimatorControllerParameterType.Trigger) values[i].b = false;
        }
    }

    private static void Begin(LayerRun l, AnimatorStateTransition t)
    {
        var dest = t.destinationState;
        float entry = t.offset + dest.cycleOffset;
        // A duration that is not fixed is a fraction of the outgoing state's length: 0.25 of a 2 s
        // state blends for 0.5 s.
        float seconds = t.hasFixedDuration ? t.duration : t.duration * (l.current.state?.length ?? 1f);
        if (seconds <= 0f)
        {
            Enter(l, dest, entry);
            return;
        }
        l.transition = t;
        l.next = new StateRun { state = dest, normalized = entry, fresh = true };
        l.transitionTime = 0;
        l.transitionDuration = seconds;
        // From here the exit test position belongs to the incoming state. StepLayer leaves it
        // alone until the blend ends, so the first test afterwards covers the whole time spent
        // blending in.
        l.evalFrom = entry - EntryEpsilon;
    }

    /// <summary>
    /// Fires the events in the interval from fromTime, excluded, to toTime, included. Consecutive
    /// steps share a boundary, so an event lying on it fires in the earlier step and not twice.
    /// </summary>
    private void FireEvents(AnimationClip clip, float fromTime, float toTime)
    {
        var events = clip.Events;
        float len = clip.length;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            bool hit;
            if (clip.isLooping && len > 0)
            {
                // Any e.time + k * len in (fromTime, toTime].
                float k = MathF.Ceiling((fromTime - e.time) / len);
                // First repetition at or after the start. For an event at 0.2 in a 1 s clip and a
                // step from 0.9 to 1.3, k is 1 and the time 1.2, which is a hit. One event fires
                // at most once per step, even if the step spans several loops.
                float at = e.time + k * len;
                // Landing exactly on the excluded start means the previous step covered it, so the
                // next repetition counts instead.
                if (at <= fromTime) at += len;
                hit = at <= toTime;
            }
            else hit = fromTime < e.time && e.time <= toTime;
            if (!hit) continue;
            try
            {
                // A callback takes precedence over a message by name. Exceptions are logged per
                // event, so the remaining events and the rest of the step still run.
                if (e.callback != null) e.callback(this);
                else if (e.functionName != null && owner != null) owner.SendMessage(e.functionName, e.parameter);
            }
            catch (Exception ex) { Debug.LogException(ex); }
        }
    }

    private void ApplyLayer(LayerRun l)
    {
        var root = owner;
        if (root == null) return;
        var cur = l.current;
        var curClip = cur.state?.motion;
        if (l.transition == null || l.next.state == null)
        {
            // Normalized position times state length gives seconds since the start, for example
            // 1.5 * 2 s = 3 s, which ApplyClip then wraps into the clip.
            if (curClip != null) ApplyClip(curClip, cur.normalized * cur.state!.length, root);
            return;
        }
        var next = l.next;
        var nextClip = next.state.motion;
        // Share of the incoming clip: 0.1 s into a 0.4 s blend gives 0.25. In the step that begins
        // a blend it is 0, so tracks present in both clips still show the outgoing pose.
        float w = l.transitionDuration > 0 ? Math.Clamp(l.transitionTime / l.transitionDuration, 0f, 1f) : 1f;
        float curTime = curClip != null ? curClip.WrapTime(cur.normalized * cur.state!.length) : 0f;
        float nextTime = nextClip != null ? nextClip.WrapTime(next.normalized * next.state.length) : 0f;

        // Tracks of the outgoing clip that the incoming one does not animate keep playing as they are.
        if (curClip != null)
        {
            var tracks = curClip.Tracks;
            for (int i = 0; i < tracks.Count; i++)
            {
                var tr = tracks[i];
                // Shared tracks are left to the loop over the incoming clip, which writes the
                // mixed value once.
                if (nextClip != null && FindTrack(nextClip, tr.bindingKey) != null) continue;
                var target = Bind(root, tr.path);
                if (target != null) WriteSafe(tr, target, tr.Sample(curTime));
            }
            // Motions are not weighted: both clips' motions run, the outgoing ones first, so the
            // incoming ones win where they set the same thing.
            RunMotions(curClip, curTime, root);
        }
        if (nextClip != null)
        {
            var tracks = nextClip.Tracks;
            for (int i = 0; i < tracks.Count; i++)
            {
                var tr = tracks[i];
                var target = Bind(root, tr.path);
                if (target == null) continue;
                Vector4 v = tr.Sample(nextTime);
                var from = curClip != null ? FindTrack(curClip, tr.bindingKey) : null;
                // A track missing from the outgoing clip has nothing to mix with and takes its
                // full value from the first frame of the blend.
                if (from != null) v = Vector4.Lerp(from.Sample(curTime), v, w);
                WriteSafe(tr, target, v);
            }
            RunMotions(nextClip, nextTime, root);
        }
    }

    private static AnimationTrack? FindTrack(AnimationClip clip, int key)
    {
        var tracks = clip.Tracks;
        for (int i = 0; i < tracks.Count; i++) if (tracks[i].bindingKey == key) return tracks[i];
        return null;
    }

    private void ApplyClip(AnimationClip clip, float time, GameObject root)
    {
        float t = clip.WrapTime(time);
        var tracks = clip.Tracks;
        for (int i = 0; i < tracks.Count; i++)
        {
            var tr = tracks[i];
            var target = Bind(root, tr.path);
            if (target != null) WriteSafe(tr, target, tr.Sample(t));
        }
        RunMotions(clip, t, root);
    }

    private void RunMotions(AnimationClip clip, float clipTime, GameObject root)
    {
        var motions = clip.Motions;
        if (motions.Count == 0) return;
        // Motions get the position in the clip as a fraction; a clip without length passes 1, its
        // end.
        float n = clip.length > 0 ? clipTime / clip.length : 1f;
        for (int i = 0; i < motions.Count; i++)
        {
            var m = motions[i];
            var target = Bind(root, m.path);
            if (target == null) continue;
            try { m.motion(target, n); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    private static void WriteSafe(AnimationTrack tr, GameObject target, Vector4 v)
    {
        // A track that throws is logged and skipped, so the other tracks of the pose are still
        // written.
        try { tr.Write(target, v); }
        catch (Exception e) { Debug.LogException(e); }
    }

    private GameObject? Bind(GameObject root, string path)
    {
        if (path.Length == 0) return root;
        if (bindings.TryGetValue(path, out var go) && !go.destroyed) return go;
        var found = ResolvePath(root, path);
        // A failed lookup is not cached, so the path is searched again next time and an object
        // added later is picked up.
        if (found != null) bindings[path] = found;
        else bindings.Remove(path);
        return found;
    }

    /// <summary>Object under <paramref name="root"/> at a "child/grandchild" path ("" is the root); no allocations.</summary>
    public static GameObject? ResolvePath(GameObject root, string path)
    {
        if (string.IsNullOrEmpty(path)) return root;
        var t = root.transform;
        var rest = path.AsSpan();
        while (rest.Length > 0)
        {
            int slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            // For "arm/hand" the part is "arm" and the rest "hand"; without a slash the rest
            // becomes empty and the loop ends.
            rest = slash < 0 ? ReadOnlySpan<char>.Empty : rest[(slash + 1)..];
            // Leading, trailing and doubled slashes are ignored, so "a//b" resolves like "a/b".
            if (part.Length == 0) continue;
            Transform? next = null;
            for (int i = 0; i < t.childCount; i++)
            {
                var c = t.GetChild(i);
                // Names must match exactly, including case; among children of the same name the
                // first one wins.
                if (part.SequenceEqual(c.name.AsSpan())) { next = c; break; }
            }
            if (next == null) return null;
            t = next;
        }
        return t.gameObject;
    }
}
