using System.Numerics;

namespace Velmora.Engine;

/// <summary>A node a constraint follows, with its share of the result.</summary>
public struct ConstraintSource
{
    public SceneNode? Node;
    public float Weight;

    public ConstraintSource()
    {
        Node = null;
        Weight = 1f;
    }

    public ConstraintSource(SceneNode? node, float weight = 1f)
    {
        Node = node;
        Weight = weight;
    }

    internal readonly bool Usable => Node is not null && Node.Object.IsAlive && Weight > 0f;
}

/// <summary>
/// A constraint acts after every LateUpdate, while enabled and <see cref="ConstraintActive"/>, on the final
/// pose of the frame: all parent constraints first, then all look-at constraints, each kind in the order it
/// was enabled. <see cref="Weight"/> blends from the node's own pose (as animation or scripts left it this
/// frame, or as it was before the constraint if nothing else moved it) to the constrained pose.
/// </summary>
public abstract class Constraint : Behaviour
{
    private List<ConstraintSource> _sources = [];

    public bool ConstraintActive { get; set; } = true;

    public float Weight { get; set; } = 1f;

    /// <summary>The sources (content writes them as [{ "node": "Path", "weight": 1 }]).</summary>
    public List<ConstraintSource> Sources
    {
        get => _sources;
        set => _sources = value ?? [];
    }

    public int SourceCount => _sources.Count;

    /// <summary>Adds a source and returns its index.</summary>
    public int AddSource(ConstraintSource source)
    {
        _sources.Add(source);
        return _sources.Count - 1;
    }

    public void RemoveSource(int index) => _sources.RemoveAt(index);

    public ConstraintSource GetSource(int index) => _sources[index];

    public void SetSource(int index, ConstraintSource source) => _sources[index] = source;

    internal abstract void Apply();

    /// <summary>Weighted mean of the usable sources' positions; false when there is none.</summary>
    private protected bool SourcePosition(out Vector3 position)
    {
        position = Vector3.Zero;
        var total = 0f;
        foreach (var s in _sources)
        {
            if (s.Usable)
            {
                position += s.Node!.Position * s.Weight;
                total += s.Weight;
            }
        }
        if (total <= 0f)
        {
            return false;
        }
        position /= total;
        return true;
    }
}

/// <summary>Turns its node's forward toward the weighted mean of its sources, keeping its up toward <see cref="WorldUp"/>.</summary>
public sealed class LookAtConstraint : Constraint
{
    private Quaternion _baseLocal;
    private Quaternion _written;
    private bool _hasWritten;

    /// <summary>The up direction the node keeps, unless <see cref="WorldUpObject"/> is set (then that node's up).</summary>
    public Vector3 WorldUp { get; set; } = Vector3.UnitY;

    public SceneNode? WorldUpObject { get; set; }

    /// <summary>Extra turn about the facing direction, in degrees.</summary>
    public float Roll { get; set; }

    internal override void Apply()
    {
        var node = Node;
        var local = node.LocalRotation;
        // Someone else wrote the node this frame: that is the pose to blend from; otherwise keep the one from before us.
        if (!_hasWritten || local != _written)
        {
            _baseLocal = local;
        }
        if (!SourcePosition(out var target))
        {
            return;
        }
        var dir = target - node.Position;
        if (dir.LengthSquared() < 1e-12f)
        {
            return;
        }
        var up = WorldUpObject is { } u && u.Object.IsAlive ? u.Up : WorldUp;
        var look = VMath.LookRotation(dir, up);
        if (Roll != 0f)
        {
            look *= VMath.Euler(0f, 0f, Roll);
        }
        var w = VMath.Clamp01(Weight);
        if (w < 1f)
        {
            var parent = node.Parent?.Rotation ?? Quaternion.Identity;
            look = Quaternion.Slerp(parent * _baseLocal, look, w);
        }
        node.Rotation = look;
        _written = node.LocalRotation;
        _hasWritten = true;
    }

    protected internal override void OnEnable() => Scene.GetSystem<AnimationSystem>().AddConstraint(this);

    protected internal override void OnDisable()
    {
        Scene.GetSystem<AnimationSystem>().RemoveConstraint(this);
        _hasWritten = false;
    }
}

/// <summary>
/// Moves and turns its node as if it were a child of its sources: each source's pose with that source's
/// offsets (a translation in the source's rotated frame, in world units, and an Euler rotation), blended by
/// source weight. Offsets belong to source slots: removing source 0 and adding a new one keeps slot 0's offsets.
/// </summary>
public sealed class ParentConstraint : Constraint
{
    private Vector3 _basePosition;
    private Quaternion _baseRotation;
    private Vector3 _writtenPosition;
    private Quaternion _writtenRotation;
    private bool _hasWritten;

    public Vector3[] TranslationOffsets { get; set; } = [];

    /// <summary>Euler degrees per source slot.</summary>
    public Vector3[] RotationOffsets { get; set; } = [];

    public bool ConstrainPosition { get; set; } = true;

    public bool ConstrainRotation { get; set; } = true;

    public void SetTranslationOffset(int index, Vector3 offset) => TranslationOffsets = WithSlot(TranslationOffsets, index, offset);

    public void SetRotationOffset(int index, Vector3 eulerDegrees) => RotationOffsets = WithSlot(RotationOffsets, index, eulerDegrees);

    public Vector3 GetTranslationOffset(int index) => index < TranslationOffsets.Length ? TranslationOffsets[index] : Vector3.Zero;

    public Vector3 GetRotationOffset(int index) => index < RotationOffsets.Length ? RotationOffsets[index] : Vector3.Zero;

    private static Vector3[] WithSlot(Vector3[] array, int index, Vector3 value)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        if (index >= array.Length)
        {
            Array.Resize(ref array, index + 1);
        }
        array[index] = value;
        return array;
    }

    internal override void Apply()
    {
        var node = Node;
        var localPosition = node.LocalPosition;
        var localRotation = node.LocalRotation;
        if (!_hasWritten || localPosition != _writtenPosition || localRotation != _writtenRotation)
        {
            _basePosition = node.Position;
            _baseRotation = node.Rotation;
        }
        var position = Vector3.Zero;
        var rotation = default(Quaternion);
        var total = 0f;
        for (var i = 0; i < SourceCount; i++)
        {
            var s = GetSource(i);
            if (!s.Usable)
            {
                continue;
            }
            var src = s.Node!;
            var srcRotation = src.Rotation;
            position += (src.Position + Vector3.Transform(GetTranslationOffset(i), srcRotation)) * s.Weight;
            var q = srcRotation * VMath.Euler(GetRotationOffset(i));
            if (total > 0f && Quaternion.Dot(rotation, q) < 0f)
            {
                q = Quaternion.Negate(q);
            }
            rotation += q * s.Weight;
            total += s.Weight;
        }
        if (total <= 0f)
        {
            return;
        }
        position /= total;
        rotation = Quaternion.Normalize(rotation);
        var w = VMath.Clamp01(Weight);
        if (ConstrainPosition)
        {
            node.Position = Vector3.Lerp(_basePosition, position, w);
        }
        if (ConstrainRotation)
        {
            node.Rotation = Quaternion.Slerp(_baseRotation, rotation, w);
        }
        _writtenPosition = node.LocalPosition;
        _writtenRotation = node.LocalRotation;
        _hasWritten = true;
    }

    protected internal override void OnEnable() => Scene.GetSystem<AnimationSystem>().AddConstraint(this);

    protected internal override void OnDisable()
    {
        Scene.GetSystem<AnimationSystem>().RemoveConstraint(this);
        _hasWritten = false;
    }
}
