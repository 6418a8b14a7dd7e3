/*
 * Turns content JSON into AnimationClip and AnimationGraph objects, and reports bad data as a
 * ContentException that names the place in the JSON. Register hooks the two loaders into the
 * resource catalog; each loader reads the file into the nested data classes, whose field
 * initialisers supply the defaults, and passes them to BuildClip or BuildGraph. BuildGraph works
 * in dependency order, parameters, clips, states, then transitions, because later parts name
 * earlier ones and those names are resolved to list indices. Clips written inside a graph go
 * through the same BuildClip as clips in their own files.
 */
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Velmora.Engine;

/// <summary>Reads animation clips and graphs from content JSON (format in docs/animation-effects-rendering.md).</summary>
internal static class AnimationContent
{
    /// <summary>
    /// The runtime runs this by itself when the assembly is first used, so nothing has to call it.
    /// Both loaders take the same extension and are told apart by the resource type they return.
    /// </summary>
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "Engine areas register their resource kinds before any catalog exists.")]
    internal static void Register()
    {
        ResourceCatalog.RegisterDefaultLoader(LoadClip, ".json");
        ResourceCatalog.RegisterDefaultLoader(LoadGraph, ".json");
    }

    /// <summary>
    /// The resource path becomes the clip's name, while the display name from the read serves the
    /// error messages. "$" marks the root of the JSON.
    /// </summary>
    public static AnimationClip LoadClip(ResourceCatalog catalog, string path, string file)
    {
        var data = ContentFiles.Read<ClipFile>(catalog, file, out var display);
        return BuildClip(path, data, display, "$");
    }

    public static AnimationGraph LoadGraph(ResourceCatalog catalog, string path, string file)
    {
        var data = ContentFiles.Read<GraphFile>(catalog, file, out var display);
        return BuildGraph(catalog, path, data, display);
    }

    /// <summary>
    /// The last argument is the JSON path of the clip itself, "$" for a clip file or "$.clips.Run"
    /// for one inside a graph, so errors point to the right spot in either.
    /// </summary>
    private static AnimationClip BuildClip(string name, ClipFile data, string display, string at)
    {
        // Zero is allowed and means that the length is taken from the keys.
        if (data.Length < 0f)
        {
            throw new ContentException(display, at + ".length", "a clip's length cannot be negative");
        }
        // A looping clip's cycle is its length, else its last key; smooth curves continue through the seam.
        var lastKey = 0f;
        foreach (var c in data.Curves.Values)
        {
            foreach (var keys in new[] { c.Position, c.Rotation, c.Scale })
            {
                // This pass runs before Keys has checked anything, so absent channels, empty lists
                // and empty keys are stepped over here; Keys rejects the malformed ones below.
                // Looking at the last key is enough because Keys insists on increasing times.
                if (keys is { Length: > 0 } && keys[^1].Length > 0)
                {
                    lastKey = MathF.Max(lastKey, keys[^1][0]);
                }
            }
        }
        // Zero tells the curves not to join their ends. With no length given and channels ending
        // at 0.8 and 1.2, a looping clip gets 1.2; the channel ending at 0.8 does not reach the
        // seam, so its end slopes stay zero.
        var loopLength = !data.Loop ? 0f : data.Length > 0f ? data.Length : lastKey;
        var curves = new List<BoneCurves>();
        foreach (var (target, c) in data.Curves)
        {
            var cat = $"{at}.curves.{target}";
            // A curve's own interpolation wins over the clip's.
            var mode = c.Interpolation ?? data.Interpolation;
            Vector3Curve? position = null, scale = null;
            RotationCurve? rotation = null;
            try
            {
                // A channel left out stays null, which differs from an empty list: that one goes
                // on to Keys and fails there.
                if (c.Position is { } p)
                {
                    var (times, values) = Keys(p, display, cat + ".position");
                    position = new Vector3Curve(times, values, mode, loopLength);
                }
                if (c.Rotation is { } r)
                {
                    var (times, values) = Keys(r, display, cat + ".rotation");
                    // Rotation keys are written as three Euler angles and turned into quaternions
                    // here; RotationCurve then normalises them and aligns their signs.
                    rotation = new RotationCurve(times, Array.ConvertAll(values, VMath.Euler), mode, loopLength);
                }
                if (c.Scale is { } s)
                {
                    var (times, values) = Keys(s, display, cat + ".scale");
                    scale = new Vector3Curve(times, values, mode, loopLength);
                }
            }
            catch (ArgumentException e)
            {
                // The curve constructors know nothing of files, so their complaint is rethrown
                // with the place it came from.
                throw new ContentException(display, cat, e.Message);
            }
            if (position is null && rotation is null && scale is null)
            {
                throw new ContentException(display, cat, "a curve needs \"position\", \"rotation\" or \"scale\" keys");
            }
            curves.Add(new BoneCurves(target, position, rotation, scale));
        }
        // The length is passed on as written: AnimationClip itself replaces 0 with the last key's
        // time, or with 1 second when that is 0 too.
        return new AnimationClip(name, data.Length, data.Loop, curves);
    }

    /// <summary>
    /// Splits rows of [time, x, y, z] into parallel arrays: [0, 0, 0, 0] and [0.5, 0, 1, 0] give
    /// the times 0 and 0.5 and the values (0, 0, 0) and (0, 1, 0).
    /// </summary>
    private static (float[] Times, Vector3[] Values) Keys(float[][] keys, string display, string at)
    {
        if (keys.Length == 0)
        {
            throw new ContentException(display, at, "expected at least one key [time, x, y, z]");
        }
        var times = new float[keys.Length];
        var values = new Vector3[keys.Length];
        for (var i = 0; i < keys.Length; i++)
        {
            var k = keys[i];
            if (k.Length != 4)
            {
                throw new ContentException(display, $"{at}[{i}]", $"a key is [time, x, y, z], got {k.Length} numbers");
            }
            // Equal times are refused too, because sampling divides by the gap between
            // neighbouring keys. Times of 0, 0.5, 0.5 fail at index 2, and checking here lets the
            // message name that key.
            if (k[0] < 0f || (i > 0 && k[0] <= times[i - 1]))
            {
                throw new ContentException(display, $"{at}[{i}]", "key times must be 0 or more and increasing");
            }
            times[i] = k[0];
            values[i] = new Vector3(k[1], k[2], k[3]);
        }
        return (times, values);
    }

    /// <summary>
    /// Checks and links a whole graph. The local functions share the lists being filled, so the
    /// order of the sections matters: a name can be resolved only after its list is complete.
    /// </summary>
    private static AnimationGraph BuildGraph(ResourceCatalog catalog, string path, GraphFile data, string display)
    {
        var parameters = new List<AnimationParameter>();
        // Parameters of the four kinds go into one list with a float as the starting value, and
        // their position in it is how states and conditions refer to them.
        void AddParameters<T>(Dictionary<string, T> entries, ParameterKind kind, Func<T, float> value)
        {
            foreach (var (name, v) in entries)
            {
                // A dictionary cannot hold one name twice, so this catches a name used under two
                // kinds, such as a bool and a trigger both called "jump".
                if (parameters.Exists(p => p.Name == name))
                {
                    throw new ContentException(display, $"$.parameters.{kind.ToString().ToLowerInvariant()}s.{name}", $"parameter '{name}' is declared twice");
                }
                parameters.Add(new AnimationParameter(name, kind, value(v)));
            }
        }
        AddParameters(data.Parameters.Bools, ParameterKind.Bool, b => b ? 1f : 0f);
        AddParameters(data.Parameters.Floats, ParameterKind.Float, f => f);
        AddParameters(data.Parameters.Ints, ParameterKind.Int, i => i);
        // Triggers are listed by name alone, so they are given a starting value of 0, the same as
        // a false bool.
        AddParameters(data.Parameters.Triggers.ToDictionary(t => t, _ => 0f), ParameterKind.Trigger, f => f);

        // Gives the index of a named parameter and checks that its kind suits the use; an empty
        // list of kinds would accept any.
        int Parameter(string name, string at, params ParameterKind[] kinds)
        {
            var i = parameters.FindIndex(p => p.Name == name);
            if (i < 0)
            {
                throw new ContentException(display, at, $"no parameter is named '{name}'");
            }
            if (kinds.Length > 0 && !kinds.Contains(parameters[i].Kind))
            {
                throw new ContentException(display, at, $"parameter '{name}' is a {parameters[i].Kind}; expected {string.Join(" or ", kinds)}");
            }
            return i;
        }

        // The node names used by the graph's motions, each once, in order of first use. Motion
        // adds to this list while the states are built.
        var targets = new List<string>();
        var localClips = new Dictionary<string, AnimationClip>(StringComparer.Ordinal);
        // Built before the states that name them, and whether or not a state does, so a mistake in
        // an unused clip is still reported.
        foreach (var (name, clip) in data.Clips)
        {
            localClips[name] = BuildClip(path + "#" + name, clip, display, "$.clips." + name);
        }
        // Finds a clip, the graph's own before content, and maps its curves to the shared target
        // list. With targets Hips and Arm, a clip with curves for Arm and Leg gets the map 1, 2,
        // and Leg is appended.
        AnimationMotion Motion(string clipName, float threshold, string at)
        {
            AnimationClip clip;
            if (localClips.TryGetValue(clipName, out var local))
            {
                clip = local;
            }
            else
            {
                try
                {
                    clip = catalog.Load<AnimationClip>(clipName);
                }
                catch (ResourceNotFoundException)
                {
                    // Reported as an error of this graph, at the state that names the clip, rather
                    // than as a missing resource.
                    throw new ContentException(display, at, $"no clip '{clipName}' in this graph's \"clips\" or in content");
                }
            }
            var map = new int[clip.CurveArray.Length];
            for (var i = 0; i < map.Length; i++)
            {
                var t = targets.IndexOf(clip.CurveArray[i].Target);
                if (t < 0)
                {
                    t = targets.Count;
                    targets.Add(clip.CurveArray[i].Target);
                }
                map[i] = t;
            }
            return new AnimationMotion(clip, threshold, map);
        }

        // Without this, the default entry index of 0 would point at nothing.
        if (data.States.Length == 0)
        {
            throw new ContentException(display, "$.states", "a graph needs at least one state");
        }
        var states = new List<AnimationState>();
        for (var i = 0; i < data.States.Length; i++)
        {
            var s = data.States[i];
            var at = $"$.states[{i}]";
            // The reserved name stands for every source state in a transition, so a real state
            // with it could not be told apart.
            if (string.IsNullOrEmpty(s.Name) || s.Name == AnyStateName)
            {
                throw new ContentException(display, at + ".name", $"a state needs a name other than \"{AnyStateName}\"");
            }
            if (states.Exists(x => x.Name == s.Name))
            {
                throw new ContentException(display, at + ".name", $"state '{s.Name}' is declared twice");
            }
            if (s.Clip is not null && s.Blend is not null)
            {
                throw new ContentException(display, at, "a state has a \"clip\" or a \"blend\", not both");
            }
            var motions = new List<AnimationMotion>();
            // -1 means no parameter. A state with neither clip nor blend is accepted and gets no
            // motions.
            var blendParameter = -1;
            if (s.Clip is not null)
            {
                motions.Add(Motion(s.Clip, 0f, at + ".clip"));
            }
            else if (s.Blend is { } blend)
            {
                blendParameter = Parameter(blend.Parameter, at + ".blend.parameter", ParameterKind.Float, ParameterKind.Int);
                if (blend.Motions.Length == 0)
                {
                    throw new ContentException(display, at + ".blend.motions", "a blend needs at least one motion");
                }
                for (var m = 0; m < blend.Motions.Length; m++)
                {
                    motions.Add(Motion(blend.Motions[m].Clip, blend.Motions[m].Threshold, $"{at}.blend.motions[{m}].clip"));
                }
                // The file may list motions in any order; the state receives them by rising
                // threshold. Sorting waits until they are all built, so the indices in error
                // messages match the file.
                motions.Sort((a, b) => a.Threshold.CompareTo(b.Threshold));
            }
            var speedParameter = string.IsNullOrEmpty(s.SpeedParameter) ? -1 : Parameter(s.SpeedParameter, at + ".speedParameter", ParameterKind.Float, ParameterKind.Int);
            states.Add(new AnimationState(s.Name, [.. motions], blendParameter, s.Speed, speedParameter));
        }

        // Called only after all states are in the list, so a transition may name a state
        // regardless of where it is declared.
        int State(string name, string at)
        {
            var i = states.FindIndex(s => s.Name == name);
            return i >= 0 ? i : throw new ContentException(display, at, $"no state is named '{name}'");
        }

        var entry = string.IsNullOrEmpty(data.Entry) ? 0 : State(data.Entry, "$.entry");
        var transitions = new List<AnimationTransition>();
        for (var i = 0; i < data.Transitions.Length; i++)
        {
            var t = data.Transitions[i];
            var at = $"$.transitions[{i}]";
            // Only the source can be "Any". As a destination it goes through State and fails,
            // since no state may bear that name.
            var from = t.From == AnyStateName ? AnimationTransition.AnyState : State(t.From, at + ".from");
            var to = State(t.To, at + ".to");
            var conditions = new TransitionCondition[t.Conditions.Length];
            for (var c = 0; c < conditions.Length; c++)
            {
                var cond = t.Conditions[c];
                var cat = $"{at}.conditions[{c}]";
                // The mode decides which kinds make sense: If takes a bool or a trigger, IfNot
                // only a bool, and the remaining modes a number. If on a float parameter therefore
                // fails with "expected Bool or Trigger".
                var kinds = cond.Mode switch
                {
                    ConditionMode.If => new[] { ParameterKind.Bool, ParameterKind.Trigger },
                    ConditionMode.IfNot => [ParameterKind.Bool],
                    _ => [ParameterKind.Float, ParameterKind.Int],
                };
                conditions[c] = new TransitionCondition(Parameter(cond.Parameter, cat + ".parameter", kinds), cond.Mode, cond.Value);
            }
            // With neither, nothing would say when the transition is due. An exit time of 0 counts
            // as given, because only null means absent.
            if (conditions.Length == 0 && t.ExitTime is null)
            {
                throw new ContentException(display, at, "a transition needs conditions or an exit time");
            }
            // A missing exit time passes, since comparing null with a number gives false.
            if (t.Duration < 0f || t.ExitTime < 0f)
            {
                throw new ContentException(display, at, "durations and exit times cannot be negative");
            }
            transitions.Add(new AnimationTransition(from, to, conditions, t.ExitTime, t.Duration, t.Offset, t.CanTransitionToSelf));
        }
        // The targets are copied last, when no further motion can add to them.
        return new AnimationGraph(path, [.. parameters], [.. states], entry, [.. transitions], [.. targets]);
    }

    internal const string AnyStateName = "Any";

    /// <summary>
    /// The JSON form of a clip. Curves is keyed by target node, so a node has one entry holding up
    /// to three channels.
    /// </summary>
    internal sealed class ClipFile
    {
        public float Length;
        public bool Loop;
        public Interpolation Interpolation = Interpolation.Linear;
        public Dictionary<string, CurveFile> Curves = [];
    }

    internal sealed class CurveFile
    {
        /// <summary>
        /// Each inner array is one key, the time first and then three numbers; Keys enforces the
        /// count of four.
        /// </summary>
        public float[][]? Position;
        public float[][]? Rotation;
        public float[][]? Scale;
        /// <summary>
        /// Null means that the clip's interpolation applies, which is why this one is nullable and
        /// the clip's is not.
        /// </summary>
        public Interpolation? Interpolation;
    }

    internal sealed class GraphFile
    {
        public ParametersFile Parameters = new();
        public string Entry = "";
        public Dictionary<string, ClipFile> Clips = [];
        public StateFile[] States = [];
        public TransitionFile[] Transitions = [];
    }

    internal sealed class ParametersFile
    {
        public Dictionary<string, bool> Bools = [];
        public Dictionary<string, float> Floats = [];
        public Dictionary<string, int> Ints = [];
        public string[] Triggers = [];
    }

    /// <summary>
    /// Clip and Blend exclude each other, and BuildGraph rejects a state that sets both.
    /// </summary>
    internal sealed class StateFile
    {
        public string Name = "";
        public string? Clip;
        public BlendFile? Blend;
        public float Speed = 1f;
        public string? SpeedParameter;
    }

    internal sealed class BlendFile
    {
        public string Parameter = "";
        public MotionFile[] Motions = [];
    }

    internal sealed class MotionFile
    {
        public string Clip = "";
        public float Threshold;
    }

    internal sealed class TransitionFile
    {
        public string From = "";
        public string To = "";
        public ConditionFile[] Conditions = [];
        /// <summary>
        /// Nullable so that a transition without an exit time differs from one that sets it to 0.
        /// </summary>
        public float? ExitTime;
        public float Duration = 0.1f;
        public float Offset;
        public bool CanTransitionToSelf;
    }

    internal sealed class ConditionFile
    {
        public string Parameter = "";
        /// <summary>
        /// A condition that gives only a parameter is thus an If, and needs a bool or a trigger.
        /// </summary>
        public ConditionMode Mode = ConditionMode.If;
        public float Value;
    }
}
