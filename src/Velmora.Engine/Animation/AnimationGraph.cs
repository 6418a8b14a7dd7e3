namespace Velmora.Engine;

public enum ParameterKind
{
    Bool,
    Float,
    Int,

    /// <summary>A flag that stays set until a transition that tests it is taken (or it is reset).</summary>
    Trigger,
}

public enum ConditionMode
{
    /// <summary>The bool is true, or the trigger is set.</summary>
    If,

    /// <summary>The bool is false.</summary>
    IfNot,
    Greater,
    Less,
    Equals,
    NotEqual,
}

public sealed record AnimationParameter(string Name, ParameterKind Kind, float Default);

public readonly record struct TransitionCondition(int Parameter, ConditionMode Mode, float Threshold);

/// <summary>
/// A move from one state to another when every condition holds and, with an exit time, once the source has
/// played that many cycles (normalised time). A cross-fade of <see cref="Duration"/> seconds blends the
/// poses; the destination starts at normalised time <see cref="Offset"/>.
/// </summary>
public sealed record AnimationTransition(int From, int To, TransitionCondition[] Conditions, float? ExitTime, float Duration, float Offset, bool CanTransitionToSelf)
{
    /// <summary>From value of a transition that may leave any state.</summary>
    public const int AnyState = -1;
}

/// <summary>A clip of a state's motion and, in a blend, the parameter value at which it plays alone.</summary>
public sealed class AnimationMotion
{
    internal AnimationMotion(AnimationClip clip, float threshold, int[] targetOfCurve)
    {
        Clip = clip;
        Threshold = threshold;
        TargetOfCurve = targetOfCurve;
    }

    public AnimationClip Clip { get; }

    public float Threshold { get; }

    /// <summary>For each of the clip's curves, its index in the graph's target list.</summary>
    internal int[] TargetOfCurve { get; }
}

/// <summary>
/// A state plays one clip, or blends clips by a float parameter (sorted by threshold, kept in step by
/// normalised time), at <see cref="Speed"/> × the optional speed parameter × the controller's speed.
/// </summary>
public sealed class AnimationState
{
    internal AnimationState(string name, AnimationMotion[] motions, int blendParameter, float speed, int speedParameter)
    {
        Name = name;
        Motions = motions;
        BlendParameter = blendParameter;
        Speed = speed;
        SpeedParameter = speedParameter;
    }

    public string Name { get; }

    public IReadOnlyList<AnimationMotion> Motions { get; }

    /// <summary>The float parameter that blends the motions, or −1.</summary>
    public int BlendParameter { get; }

    public float Speed { get; }

    /// <summary>A float parameter multiplied into the speed, or −1.</summary>
    public int SpeedParameter { get; }

    internal AnimationMotion[] MotionArray => (AnimationMotion[])Motions;
}

/// <summary>
/// A state machine of animation states shared by every controller that plays it: parameters with defaults,
/// states, transitions (any-state ones first) and the nodes its clips animate. Loaded from content
/// ("Animations/Runner"); see docs/animation-effects-rendering.md for the format.
/// </summary>
public sealed class AnimationGraph
{
    private readonly Dictionary<string, int> _parameterIndex = new(StringComparer.Ordinal);
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);

    internal AnimationGraph(string path, AnimationParameter[] parameters, AnimationState[] states, int entry, AnimationTransition[] transitions, string[] targets)
    {
        Path = path;
        ParameterArray = parameters;
        StateArray = states;
        EntryState = entry;
        Transitions = transitions;
        Targets = targets;
        for (var i = 0; i < parameters.Length; i++)
        {
            _parameterIndex[parameters[i].Name] = i;
        }
        AnyTransitions = Array.FindAll(transitions, t => t.From == AnimationTransition.AnyState);
        StateTransitions = new AnimationTransition[states.Length][];
        for (var s = 0; s < states.Length; s++)
        {
            var from = s;
            StateTransitions[s] = Array.FindAll(transitions, t => t.From == from);
        }
    }

    public string Path { get; }

    public IReadOnlyList<AnimationParameter> Parameters => ParameterArray;

    public IReadOnlyList<AnimationState> States => StateArray;

    public int EntryState { get; }

    /// <summary>In authored order.</summary>
    public IReadOnlyList<AnimationTransition> Transitions { get; }

    /// <summary>Every node name or path that a clip of this graph animates.</summary>
    public IReadOnlyList<string> Targets { get; }

    internal AnimationParameter[] ParameterArray { get; }

    internal AnimationState[] StateArray { get; }

    internal AnimationTransition[] AnyTransitions { get; }

    internal AnimationTransition[][] StateTransitions { get; }

    public int FindParameter(string name) => _parameterIndex.TryGetValue(name, out var i) ? i : -1;

    public int FindState(string name) => Array.FindIndex(StateArray, s => s.Name == name);

    /// <summary>True the first time a name is reported, so each bad name is logged once per graph.</summary>
    internal bool FirstReport(string name)
    {
        lock (_warned)
        {
            return _warned.Add(name);
        }
    }

    public override string ToString() => $"animation graph {Path} ({StateArray.Length} states)";
}
