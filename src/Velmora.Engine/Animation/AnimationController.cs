/*
 * Drives a state machine over animation clips and writes the mixed pose to scene nodes. Evaluate
 * is the frame step: it advances the state clocks, completes a finished cross-fade, lets
 * TakeTransition pick a move, and then Sample accumulates weighted curves through AddState and
 * AddMotion. The graph is shared and holds the structure, while parameter values, clocks and node
 * bindings live here per controller. Parameters, states and targets are handled as indices into
 * the graph's arrays, so swapping the graph resets them together. Binding must come before
 * sampling, because the pose captured then fills in whatever weight the clips leave uncovered.
 */
using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// Plays an <see cref="AnimationGraph"/> on the nodes under its object. Each frame (before LateUpdate) it
/// advances the current state, takes at most one transition when no cross-fade is running (any-state
/// transitions first, then the current state's, in authored order) and writes the blended pose to the bound
/// nodes. Nodes are bound on first use and by <see cref="Rebind"/>; a node that no clip of the current states
/// animates is left alone. Unknown parameter or state names log one warning per name and change nothing.
/// </summary>
public sealed class AnimationController : Behaviour, IRegistered
{
    private AnimationGraph? _graph;
    /// <summary>
    /// Holds one float per graph parameter, in ParameterArray order. Bools and triggers are stored
    /// as 0 or 1, so conditions can test all kinds the same way.
    /// </summary>
    private float[] _values = [];
    /// <summary>
    /// Names already reported while no graph is set; with a graph, the graph's own set is used
    /// instead.
    /// </summary>
    private HashSet<string>? _warnedWithoutGraph;
    /// <summary>
    /// False makes the next Evaluate look the nodes up again and capture their pose anew.
    /// </summary>
    private bool _bound;
    /// <summary>
    /// Indexed by position in the graph's Targets, like the pose and weight arrays below. An entry
    /// is null when its target was not found.
    /// </summary>
    private SceneNode?[] _nodes = [];
    /// <summary>
    /// The pose captured by Bind. It is the target of Rebind's restore, the filler for missing
    /// weight in Sample and, for rotation, the sign reference in AddMotion.
    /// </summary>
    private Vector3[] _defaultPosition = [];
    private Quaternion[] _defaultRotation = [];
    private Vector3[] _defaultScale = [];
    private Vector3[] _position = [];
    private Quaternion[] _rotation = [];
    private Vector3[] _scale = [];
    /// <summary>
    /// Sum of the weights added to each node's position this frame. Zero means no clip touched that
    /// channel, so Sample leaves it alone.
    /// </summary>
    private float[] _positionWeight = [];
    private float[] _rotationWeight = [];
    private float[] _scaleWeight = [];
    private int _state;
    /// <summary>
    /// Counted in cycles, not seconds, and not wrapped: 2.25 is a quarter into the third pass.
    /// </summary>
    private float _stateTime;
    /// <summary>
    /// Index of the state being faded to, or -1 when no fade runs. The fade fields below are read
    /// only while this is 0 or more, so resetting it alone cancels a fade.
    /// </summary>
    private int _next = -1;
    private float _nextTime;
    private float _fadeElapsed;
    private float _fadeDuration;

    /// <summary>The state machine; setting it starts over in its entry state with default parameters.</summary>
    public AnimationGraph? Graph
    {
        get => _graph;
        set
        {
            _graph = value;
            // Builds a fresh array of defaults, so controllers that share a graph do not share
            // parameter values.
            _values = value is null ? [] : Array.ConvertAll(value.ParameterArray, p => p.Default);
            _bound = false;
            _state = value?.EntryState ?? 0;
            _stateTime = 0f;
            _next = -1;
        }
    }

    /// <summary>Multiplies every state's playback speed and the cross-fades.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Plays in real time, unaffected by the time scale.</summary>
    public bool UnscaledTime { get; set; }

    int IRegistered.RegistryIndex { get; set; } = -1;

    /// <summary>The current state's name ("" without a graph). During a cross-fade it is the state being left.</summary>
    public string CurrentState => _graph is null ? "" : _graph.StateArray[_state].Name;

    /// <summary>Cycles the current state has played (0..1 for the first pass of its clip, then beyond).</summary>
    public float NormalizedTime => _stateTime;

    public bool IsInTransition => _next >= 0;

    /// <summary>The state a running cross-fade leads to, or null.</summary>
    public string? NextState => _graph is not null && _next >= 0 ? _graph.StateArray[_next].Name : null;

    public bool IsInState(string name) => _graph is not null && _graph.StateArray[_state].Name == name;

    public void SetBool(string name, bool value) => Set(name, value ? 1f : 0f, flag: true);

    public void SetFloat(string name, float value) => Set(name, value, flag: false);

    public void SetInteger(string name, int value) => Set(name, value, flag: false);

    public void SetTrigger(string name) => Set(name, 1f, flag: true);

    public void ResetTrigger(string name) => Set(name, 0f, flag: true);

    public bool GetBool(string name) => Get(name, flag: true) != 0f;

    public float GetFloat(string name) => Get(name, flag: false);

    /// <summary>
    /// MathF.Round takes halves to the even neighbour, so a float parameter of 2.5 reads as 2 and
    /// 3.5 as 4.
    /// </summary>
    public int GetInteger(string name) => (int)MathF.Round(Get(name, flag: false));

    public bool HasParameter(string name) => _graph is not null && _graph.FindParameter(name) >= 0;

    /// <summary>
    /// Starts over: bound nodes go back to the pose they had when bound, nodes are looked up again (so a
    /// hierarchy that changed is picked up), parameters return to their defaults and the entry state plays
    /// from its start.
    /// </summary>
    public void Rebind()
    {
        // The old pose must be restored before Bind runs again; otherwise the current animated
        // pose would be captured as the new default.
        if (_bound)
        {
            for (var t = 0; t < _nodes.Length; t++)
            {
                if (_nodes[t] is { } n && n.Object.IsAlive)
                {
                    n.SetLocalPositionAndRotation(_defaultPosition[t], _defaultRotation[t]);
                    n.LocalScale = _defaultScale[t];
                }
            }
        }
        // Assigning the same graph is deliberate: the setter resets parameters, state, clock and
        // fade, and marks the nodes unbound.
        Graph = _graph;
        if (_graph is not null && IsAlive)
        {
            Bind();
        }
    }

    /// <summary>Switches to a state at once, cancelling any cross-fade.</summary>
    public void Play(string state, float normalizedTime = 0f)
    {
        var s = FindState(state);
        if (s >= 0)
        {
            _state = s;
            _stateTime = normalizedTime;
            _next = -1;
        }
    }

    /// <summary>Cross-fades from the current state to <paramref name="state"/> over <paramref name="duration"/> seconds.</summary>
    public void CrossFade(string state, float duration, float normalizedTime = 0f)
    {
        var s = FindState(state);
        if (s < 0)
        {
            return;
        }
        // A fade needs a positive duration because Sample divides by it, so zero or less becomes
        // an immediate switch.
        if (duration <= 0f)
        {
            Play(state, normalizedTime);
            return;
        }
        // Replaces any fade already running. The current state stays as the source and the new
        // target starts again from zero weight.
        _next = s;
        _nextTime = normalizedTime;
        _fadeElapsed = 0f;
        _fadeDuration = duration;
    }

    /// <summary>One frame: advance, maybe transition, write the pose.</summary>
    internal void Evaluate(float deltaTime)
    {
        var graph = _graph;
        if (graph is null)
        {
            return;
        }
        if (!_bound)
        {
            Bind();
        }
        var dt = deltaTime * Speed;
        _stateTime += dt * Rate(graph.StateArray[_state]);
        if (_next >= 0)
        {
            _nextTime += dt * Rate(graph.StateArray[_next]);
            // Speed scales the fade as well: at Speed 2, a 0.5 second fade finishes in 0.25
            // seconds of frame time.
            _fadeElapsed += dt;
            if (_fadeElapsed >= _fadeDuration)
            {
                // The target becomes the current state and keeps the clock it built up during the
                // fade, so its motion continues without a restart.
                _state = _next;
                _stateTime = _nextTime;
                _next = -1;
            }
        }
        // Tested again rather than as an else, so a fade that ended just above can be followed by
        // a transition in the same frame.
        if (_next < 0)
        {
            TakeTransition(graph);
        }
        Sample(graph);
    }

    private void TakeTransition(AnimationGraph graph)
    {
        foreach (var t in graph.AnyTransitions)
        {
            // Without the self check, an any-state transition whose conditions stay true would
            // restart its own target again and again.
            if ((t.To != _state || t.CanTransitionToSelf) && Holds(t))
            {
                Take(t);
                return;
            }
        }
        foreach (var t in graph.StateTransitions[_state])
        {
            if (Holds(t))
            {
                Take(t);
                return;
            }
        }
    }

    private bool Holds(AnimationTransition t)
    {
        // The clock is not wrapped, so an exit time of 0.9 stays satisfied after the first 90% of
        // the clip, and 2.5 waits for two and a half cycles.
        if (t.ExitTime is { } exit && _stateTime < exit)
        {
            return false;
        }
        // All conditions must hold; with an empty list, only the exit time decides.
        foreach (var c in t.Conditions)
        {
            var v = _values[c.Parameter];
            // Equals and the default arm, which serves NotEqual, use a tolerance of 0.0001 so that
            // float values need not match exactly.
            var ok = c.Mode switch
            {
                ConditionMode.If => v != 0f,
                ConditionMode.IfNot => v == 0f,
                ConditionMode.Greater => v > c.Threshold,
                ConditionMode.Less => v < c.Threshold,
                ConditionMode.Equals => MathF.Abs(v - c.Threshold) < 1e-4f,
                _ => MathF.Abs(v - c.Threshold) >= 1e-4f,
            };
            if (!ok)
            {
                return false;
            }
        }
        return true;
    }

    private void Take(AnimationTransition t)
    {
        var parameters = _graph!.ParameterArray;
        // Clears only the triggers this transition tested. Others stay set and can still fire a
        // later transition.
        foreach (var c in t.Conditions)
        {
            if (parameters[c.Parameter].Kind == ParameterKind.Trigger)
            {
                _values[c.Parameter] = 0f;
            }
        }
        if (t.Duration <= 0f)
        {
            _state = t.To;
            _stateTime = t.Offset;
            _next = -1;
            return;
        }
        // Elapsed time starts at zero after this frame's advance, so the pose sampled this frame
        // is still entirely the source state's.
        _next = t.To;
        _nextTime = t.Offset;
        _fadeElapsed = 0f;
        _fadeDuration = t.Duration;
    }

    /// <summary>Normalised time per second of a state.</summary>
    private float Rate(AnimationState state)
    {
        var speed = state.Speed * (state.SpeedParameter >= 0 ? _values[state.SpeedParameter] : 1f);
        var motions = state.MotionArray;
        // Without a clip there is no length to divide by, so the state's clock runs in seconds
        // times speed.
        if (motions.Length == 0)
        {
            return speed;
        }
        var (i0, i1, f) = BlendPair(state);
        // Blending the lengths keeps both clips in step. With lengths 1 and 0.5 and a weight of
        // 0.5, the length is 0.75, so at speed 1 the state plays 1.33 cycles per second.
        var length = motions[i0].Clip.Length * (1f - f) + motions[i1].Clip.Length * f;
        return speed / length;
    }

    /// <summary>The two motions a 1-D blend mixes and the weight of the second.</summary>
    private (int First, int Second, float Weight) BlendPair(AnimationState state)
    {
        var motions = state.MotionArray;
        if (motions.Length == 1 || state.BlendParameter < 0)
        {
            return (0, 0, 0f);
        }
        var v = _values[state.BlendParameter];
        if (v <= motions[0].Threshold)
        {
            return (0, 0, 0f);
        }
        // Finds the first upper threshold above the value. With thresholds 0, 2 and 6, a value of
        // 3 gives motions 1 and 2 with weight (3 - 2) / (6 - 2) = 0.25. At or beyond the last
        // threshold, the last motion plays alone.
        for (var i = 0; i < motions.Length - 1; i++)
        {
            var a = motions[i].Threshold;
            var b = motions[i + 1].Threshold;
            if (v < b)
            {
                return (i, i + 1, b > a ? (v - a) / (b - a) : 1f);
            }
        }
        return (motions.Length - 1, motions.Length - 1, 0f);
    }

    private void Sample(AnimationGraph graph)
    {
        var n = _nodes.Length;
        // AddMotion adds to these arrays, so last frame's sums must be cleared first.
        Array.Clear(_position, 0, n);
        Array.Clear(_rotation, 0, n);
        Array.Clear(_scale, 0, n);
        Array.Clear(_positionWeight, 0, n);
        Array.Clear(_rotationWeight, 0, n);
        Array.Clear(_scaleWeight, 0, n);
        if (_next >= 0)
        {
            var f = VMath.Clamp01(_fadeElapsed / _fadeDuration);
            AddState(graph.StateArray[_state], _stateTime, 1f - f);
            AddState(graph.StateArray[_next], _nextTime, f);
        }
        else
        {
            AddState(graph.StateArray[_state], _stateTime, 1f);
        }
        for (var t = 0; t < n; t++)
        {
            var node = _nodes[t];
            if (node is null || !node.Object.IsAlive)
            {
                continue;
            }
            if (_positionWeight[t] > 0f)
            {
                // The captured pose supplies the missing weight. If only the source state moves
                // this node and the fade is at 0.25, its weight is 0.75 and the default position
                // contributes the other 0.25.
                node.LocalPosition = _position[t] + _defaultPosition[t] * MathF.Max(0f, 1f - _positionWeight[t]);
            }
            if (_rotationWeight[t] > 0f)
            {
                node.LocalRotation = _rotation[t] + _defaultRotation[t] * MathF.Max(0f, 1f - _rotationWeight[t]);
            }
            if (_scaleWeight[t] > 0f)
            {
                node.LocalScale = _scale[t] + _defaultScale[t] * MathF.Max(0f, 1f - _scaleWeight[t]);
            }
        }
    }

    private void AddState(AnimationState state, float normalized, float weight)
    {
        // A state without motions adds no weight, so fading to it eases the nodes back towards
        // their captured pose.
        if (weight <= 0f || state.MotionArray.Length == 0)
        {
            return;
        }
        var (i0, i1, f) = BlendPair(state);
        AddMotion(state.MotionArray[i0], normalized, weight * (1f - f));
        // A single motion comes back as the same index twice and was already added in full above.
        if (i1 != i0)
        {
            AddMotion(state.MotionArray[i1], normalized, weight * f);
        }
    }

    private void AddMotion(AnimationMotion motion, float normalized, float weight)
    {
        if (weight <= 0f)
        {
            return;
        }
        var clip = motion.Clip;
        // Each clip scales the shared normalised time by its own length, so blended clips of
        // different lengths stay at the same phase.
        var time = clip.WrapTime(normalized * clip.Length);
        var curves = clip.CurveArray;
        for (var c = 0; c < curves.Length; c++)
        {
            var t = motion.TargetOfCurve[c];
            if (_nodes[t] is null)
            {
                continue;
            }
            var curve = curves[c];
            if (curve.Position is { } p)
            {
                _position[t] += p.Evaluate(time) * weight;
                _positionWeight[t] += weight;
            }
            if (curve.Rotation is { } r)
            {
                var q = r.Evaluate(time);
                // A quaternion and its negation are the same rotation, but opposite signs would
                // cancel in the weighted sum. Turning each sample to the side of the captured
                // rotation prevents that.
                if (Quaternion.Dot(q, _defaultRotation[t]) < 0f)
                {
                    q = Quaternion.Negate(q);
                }
                _rotation[t] += q * weight;
                _rotationWeight[t] += weight;
            }
            if (curve.Scale is { } s)
            {
                _scale[t] += s.Evaluate(time) * weight;
                _scaleWeight[t] += weight;
            }
        }
    }

    private void Bind()
    {
        var targets = _graph!.Targets;
        var n = targets.Count;
        // Arrays are reused when the target count is unchanged; the loop below replaces the nodes,
        // and Sample clears the sums.
        if (_nodes.Length != n)
        {
            _nodes = new SceneNode?[n];
            _defaultPosition = new Vector3[n];
            _defaultRotation = new Quaternion[n];
            _defaultScale = new Vector3[n];
            _position = new Vector3[n];
            _rotation = new Quaternion[n];
            _scale = new Vector3[n];
            _positionWeight = new float[n];
            _rotationWeight = new float[n];
            _scaleWeight = new float[n];
        }
        var root = Node;
        for (var t = 0; t < n; t++)
        {
            var target = targets[t];
            // An empty target is the controller's own node, a target with a slash is looked up as
            // a path, and anything else is searched for by name.
            var node = target.Length == 0 ? root
                : target.Contains('/') ? root.Find(target)
                : SkinnedMeshRenderer.FindByName(root, target);
            _nodes[t] = node;
            if (node is not null)
            {
                _defaultPosition[t] = node.LocalPosition;
                _defaultRotation[t] = node.LocalRotation;
                _defaultScale[t] = node.LocalScale;
            }
        }
        _bound = true;
    }

    private void Set(string name, float value, bool flag)
    {
        var i = Parameter(name, flag);
        if (i < 0)
        {
            return;
        }
        // Int parameters are stored already rounded, so conditions compare whole numbers even
        // after SetFloat.
        _values[i] = _graph!.ParameterArray[i].Kind == ParameterKind.Int ? MathF.Round(value) : value;
    }

    private float Get(string name, bool flag)
    {
        var i = Parameter(name, flag);
        // An unknown or mismatched name reads as 0, which GetBool turns into false.
        return i < 0 ? 0f : _values[i];
    }

    /// <summary>The parameter's index when it exists with a compatible kind (bool/trigger or float/int); otherwise warns once and returns −1.</summary>
    private int Parameter(string name, bool flag)
    {
        var i = _graph?.FindParameter(name) ?? -1;
        if (i < 0)
        {
            Warn(name, $"no parameter '{name}'");
            return -1;
        }
        var kind = _graph!.ParameterArray[i].Kind;
        // Only the two groups are kept apart: SetTrigger works on a bool and SetFloat on an int,
        // but SetBool on a float is refused.
        if (flag != (kind is ParameterKind.Bool or ParameterKind.Trigger))
        {
            Warn(name, $"parameter '{name}' is a {kind}");
            return -1;
        }
        return i;
    }

    private int FindState(string name)
    {
        var s = _graph?.FindState(name) ?? -1;
        if (s < 0)
        {
            Warn(name, $"no state '{name}'");
        }
        return s;
    }

    private void Warn(string name, string problem)
    {
        // The graph's set is shared by its controllers and by both parameter and state names, so a
        // name reported once for either is not logged again for that graph.
        var first = _graph is not null ? _graph.FirstReport(name) : (_warnedWithoutGraph ??= new(StringComparer.Ordinal)).Add(name);
        if (first)
        {
            Log.Warning($"[Animation] {OwnerUnchecked?.Path ?? "(detached)"}: {problem} in {(_graph is null ? "a controller without a graph" : _graph.Path)}");
        }
    }

    /// <summary>
    /// Registration follows the enabled state, and OnDisable must undo it on the same scene system.
    /// </summary>
    protected internal override void OnEnable() => Scene.GetSystem<AnimationSystem>().Controllers.Add(this);

    protected internal override void OnDisable() => Scene.GetSystem<AnimationSystem>().Controllers.Remove(this);
}
