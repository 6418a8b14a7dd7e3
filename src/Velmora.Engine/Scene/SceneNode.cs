/*
 * Keeps the pose and the tree links of scene objects, storing local position, rotation and scale
 * and deriving the world pose from them on demand. Setters write local values and call Invalidate,
 * which marks the node and its descendants dirty; the next world read runs Recompute, which brings
 * the ancestors up to date first. World-space setters convert through the parent's cached world
 * pose before storing. A link is held on both sides, as a parent field and an entry in the
 * parent's child list, while parentless nodes are listed by the Scene, so SetParent changes both
 * ends together and then notifies the SceneObject.
 */
using System.Collections;
using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// World has the value 0, yet Translate and Rotate use Self when no space is passed.
/// </summary>
public enum Space
{
    World,
    Self,
}

/// <summary>
/// The transform of a scene object: local pose, parent and children. World matrices are cached and
/// invalidated down the tree on change, never recomputed per read.
/// </summary>
public sealed class SceneNode
{
    /// <summary>
    /// Order matters here: it is the sibling index, and Find takes the first child whose name
    /// matches.
    /// </summary>
    private readonly List<SceneNode> _children = [];
    private SceneNode? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    /// <summary>
    /// Valid only while _worldDirty is false; read it through LocalToWorld, which refreshes it when
    /// needed.
    /// </summary>
    private Matrix4x4 _world = Matrix4x4.Identity;
    private Matrix4x4 _worldInverse = Matrix4x4.Identity;
    /// <summary>
    /// Built from quaternions alongside the matrix, so reading the rotation never has to separate
    /// it from scale.
    /// </summary>
    private Quaternion _worldRotation = Quaternion.Identity;
    private bool _worldDirty = true;
    /// <summary>
    /// Separate from _worldDirty so that the inversion is paid for only when WorldToLocal is read.
    /// </summary>
    private bool _inverseDirty = true;

    internal SceneNode(SceneObject owner) => Object = owner;

    public SceneObject Object { get; }

    public SceneNode? Parent => _parent;

    public int ChildCount => _children.Count;

    public SceneNode GetChild(int index) => _children[index];

    /// <summary>The children in order; <c>foreach</c> over it allocates nothing.</summary>
    public ChildList Children => new(_children);

    /// <summary>
    /// Moves on whenever this node's world pose may have changed since it was last read. An observer
    /// records it together with a read of the pose (the read cleans the cache, re-arming the counter).
    /// </summary>
    public int WorldVersion { get; private set; }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            // There is no comparison with the old value: storing an equal position still raises
            // WorldVersion and dirties the subtree.
            _localPosition = value;
            Invalidate();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            // Normalized on entry because LocalMatrix and Recompute treat the stored value as a
            // pure rotation.
            _localRotation = Quaternion.Normalize(value);
            Invalidate();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            Invalidate();
        }
    }

    public Vector3 LocalEulerAngles
    {
        // The angles are derived from the quaternion at each read, not stored, so they need not
        // match the ones last set.
        get => VMath.EulerAngles(_localRotation);
        set => LocalRotation = VMath.Euler(value);
    }

    /// <summary>
    /// With row vectors the leftmost factor applies first: scale, then rotation, then translation.
    /// With scale 2 and position x = 10, a local x of 1 becomes 2 and then 12.
    /// </summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    /// <summary>Local-to-world matrix (row-vector convention: world = local × parent world).</summary>
    public ref readonly Matrix4x4 LocalToWorld
    {
        get
        {
            if (_worldDirty)
            {
                Recompute();
            }
            // Returns a reference to the cached field, not a copy. A ref local kept across a pose
            // change shows old values until the next read recomputes them, then the new ones.
            return ref _world;
        }
    }

    public ref readonly Matrix4x4 WorldToLocal
    {
        get
        {
            // This must come before the inverse check, because Recompute replaces _world and marks
            // the inverse dirty.
            if (_worldDirty)
            {
                Recompute();
            }
            if (_inverseDirty)
            {
                if (!Matrix4x4.Invert(_world, out _worldInverse))
                {
                    // A matrix that cannot be inverted, for instance with a scale of 0 on one
                    // axis, yields identity. World positions set on children of such a node are
                    // then stored unchanged as local ones.
                    _worldInverse = Matrix4x4.Identity;
                }
                _inverseDirty = false;
            }
            return ref _worldInverse;
        }
    }

    public Vector3 Position
    {
        get => LocalToWorld.Translation;
        set
        {
            // Uses the parent's full inverse, scale included. Under an unrotated parent at x = 10
            // with scale 2, setting world x to 14 stores local x = (14 - 10) / 2 = 2.
            _localPosition = _parent is null ? value : Vector3.Transform(value, _parent.WorldToLocal);
            Invalidate();
        }
    }

    public Quaternion Rotation
    {
        get
        {
            if (_worldDirty)
            {
                Recompute();
            }
            return _worldRotation;
        }
        set
        {
            var v = Quaternion.Normalize(value);
            // World rotation is parent * local, so the local part is the parent's inverse times
            // the wanted rotation. Swapping the factors would give a wrong result under a rotated
            // parent.
            _localRotation = _parent is null ? v : Quaternion.Normalize(Quaternion.Inverse(_parent.Rotation) * v);
            Invalidate();
        }
    }

    public Vector3 EulerAngles
    {
        get => VMath.EulerAngles(Rotation);
        set => Rotation = VMath.Euler(value);
    }

    /// <summary>Approximate world scale (exact without skew).</summary>
    public Vector3 LossyScale => _parent is null ? _localScale : _parent.LossyScale * _localScale;

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        // Replaces the whole rotation using world Y as up, so an earlier roll about the forward
        // axis is lost.
        set => Rotation = VMath.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>
    /// Goes through both world setters, so WorldVersion rises by two; the local variant below
    /// writes both fields and invalidates once.
    /// </summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        _localPosition = position;
        _localRotation = Quaternion.Normalize(rotation);
        Invalidate();
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    /// <summary>
    /// Undoes translation, rotation and scale. The direction variant below undoes rotation only,
    /// and the vector variant undoes rotation and scale.
    /// </summary>
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);

    /// <summary>Rotates a direction from local to world space (no scale).</summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Transforms a vector from local to world space, with scale but without translation.</summary>
    public Vector3 TransformVector(Vector3 local) => Vector3.TransformNormal(local, LocalToWorld);

    public Vector3 InverseTransformVector(Vector3 world) => Vector3.TransformNormal(world, WorldToLocal);

    public void Translate(Vector3 delta, Space space = Space.Self)
    {
        if (space == Space.Self)
        {
            // The delta is turned into world space without scale, so a step of 1 covers one world
            // unit even on a scaled node.
            Position += TransformDirection(delta);
        }
        else
        {
            Position += delta;
        }
    }

    public void Rotate(Vector3 eulerDegrees, Space space = Space.Self) => Rotate(VMath.Euler(eulerDegrees), space);

    public void Rotate(Vector3 axis, float degrees, Space space = Space.Self) => Rotate(VMath.AngleAxis(degrees, axis), space);

    private void Rotate(Quaternion q, Space space)
    {
        if (space == Space.Self)
        {
            // In a quaternion product the right factor applies first, so q turns about the node's
            // own axes here; in the other branch it is on the left and turns about the world axes.
            LocalRotation = _localRotation * q;
        }
        else
        {
            Rotation = q * Rotation;
        }
    }

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);

    public void LookAt(Vector3 worldTarget, Vector3 worldUp)
    {
        var dir = worldTarget - Position;
        // Targets within about 1e-6 units give no usable direction; the node then keeps its
        // rotation.
        if (dir.LengthSquared() > 1e-12f)
        {
            Rotation = VMath.LookRotation(dir, worldUp);
        }
    }

    public void LookAt(SceneNode target) => LookAt(target.Position, Vector3.UnitY);

    /// <summary>
    /// Counts the node itself: n.IsChildOf(n) is true. SetParent relies on that to refuse a node as
    /// its own parent.
    /// </summary>
    public bool IsChildOf(SceneNode other)
    {
        for (var n = this; n is not null; n = n._parent)
        {
            if (n == other)
            {
                return true;
            }
        }
        return false;
    }

    public SceneNode Root
    {
        get
        {
            var n = this;
            while (n._parent is not null)
            {
                n = n._parent;
            }
            return n;
        }
    }

    /// <summary>Finds a descendant by a slash-separated path of child names ("Body/Seat"); allocates nothing.</summary>
    public SceneNode? Find(string path)
    {
        var node = this;
        foreach (var range in path.AsSpan().Split('/'))
        {
            var part = path.AsSpan(range);
            if (part.IsEmpty)
            {
                // Empty segments are skipped, so "Body//Seat" equals "Body/Seat" and an empty path
                // returns this node.
                continue;
            }
            SceneNode? next = null;
            // The first match is final, without backtracking: if two children are named "Body" and
            // only the second has a "Seat", "Body/Seat" gives null. The comparison is
            // case-sensitive.
            foreach (var c in node._children)
            {
                if (part.SequenceEqual(c.Object.Name))
                {
                    next = c;
                    break;
                }
            }
            if (next is null)
            {
                return null;
            }
            node = next;
        }
        return node;
    }

    public int GetSiblingIndex() => _parent is null ? Object.Scene.RootIndexOf(Object) : _parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (_parent is null)
        {
            Object.Scene.MoveRoot(Object, index);
            return;
        }
        // Removing first makes index the final position. Moving A to 2 in A, B, C leaves B, C, and
        // the insert at 2 gives B, C, A. Nothing is invalidated, since order does not affect
        // poses.
        _parent._children.Remove(this);
        _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
    }

    /// <summary>
    /// The huge index is clamped to the end of the list, for roots by Scene.MoveRoot.
    /// </summary>
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Re-parents this node; with <paramref name="keepWorld"/> the world pose stays where it is.</summary>
    public void SetParent(SceneNode? parent, bool keepWorld = true)
    {
        Object.ThrowIfDestroyed();
        // An unchanged parent, including null for a root, ends here without touching the pose or
        // calling OnParentChanged.
        if (parent == _parent)
        {
            return;
        }
        if (parent is not null)
        {
            parent.Object.ThrowIfDestroyed();
            if (parent.Object.Scene != Object.Scene)
            {
                throw new InvalidOperationException("cannot parent across scenes");
            }
            // A cycle would make the walks up the parents endless. Like the checks above, this one
            // throws before any link has changed.
            if (parent.IsChildOf(this))
            {
                throw new InvalidOperationException($"cannot parent '{Object.Path}' under its own descendant '{parent.Object.Path}'");
            }
        }
        // Read before relinking, because these getters go through _parent and would afterwards
        // describe the pose under the new parent.
        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;
        if (_parent is null)
        {
            // A child being made by Scene.CreateObject was not put in the root list, so for it
            // this removes nothing.
            Object.Scene.RemoveRoot(Object);
        }
        else
        {
            _parent._children.Remove(this);
        }
        _parent = parent;
        if (parent is null)
        {
            Object.Scene.AddRoot(Object);
        }
        else
        {
            parent._children.Add(this);
        }
        if (keepWorld)
        {
            var parentScale = parent?.LossyScale ?? Vector3.One;
            // Divides out the new parent's scale per axis: world scale 2 under a parent of scale 4
            // gives local 0.5. Where the parent's scale is 0, the world scale is stored as it is.
            _localScale = new Vector3(
                parentScale.X == 0 ? worldScale.X : worldScale.X / parentScale.X,
                parentScale.Y == 0 ? worldScale.Y : worldScale.Y / parentScale.Y,
                parentScale.Z == 0 ? worldScale.Z : worldScale.Z / parentScale.Z);
            // With the flag clear, Invalidate cannot return early and does reach the descendants,
            // whose world poses depend on the new parent.
            _worldDirty = false;
            Invalidate();
            // These setters convert through _parent, so they have to run after the link to the new
            // parent is in place.
            Position = worldPos;
            Rotation = worldRot;
        }
        else
        {
            // The local values stay as they are, so the world pose moves to wherever the new
            // parent puts it.
            _worldDirty = false;
            Invalidate();
        }
        // Runs last, when both ends of the link are in place, because activation depends on the
        // ancestors.
        Object.OnParentChanged();
    }

    /// <summary>
    /// Leaves _parent set, so the world pose and the path can still be read until
    /// ReleaseForDestroy. A root has no parent list to leave, so nothing happens.
    /// </summary>
    internal void DetachForDestroy()
    {
        _parent?._children.Remove(this);
    }

    /// <summary>
    /// Drops the links of a destroyed node, so a stale reference to one destroyed part (a cache, a library's
    /// scratch list) keeps only that part alive, not the whole tree it was in.
    /// </summary>
    internal void ReleaseForDestroy()
    {
        // Only this node's own links are cut; its former children still point to it until they are
        // released themselves.
        _parent = null;
        _children.Clear();
    }

    private void Invalidate()
    {
        // Counts even when the node is already dirty, but the descendants are not reached then.
        // Two position changes on a clean node without a read between raise its own version by 2
        // and a child's by 1.
        WorldVersion++;
        if (_worldDirty)
        {
            // Descendants are dirty already: a clean child implies a clean parent.
            return;
        }
        _worldDirty = true;
        _inverseDirty = true;
        foreach (var c in _children)
        {
            c.Invalidate();
        }
    }

    private void Recompute()
    {
        var local = LocalMatrix;
        if (_parent is null)
        {
            _world = local;
            _worldRotation = _localRotation;
        }
        else
        {
            // Reading the parent's LocalToWorld recomputes dirty ancestors first, which upholds
            // the rule that a clean child has a clean parent. Matrices multiply local first,
            // quaternions parent first; both apply the local part first.
            _world = local * _parent.LocalToWorld;
            // Normalizing at each level keeps rounding errors from growing with the depth of the
            // tree.
            _worldRotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
        }
        _worldDirty = false;
        _inverseDirty = true;
    }
}

/// <summary>
/// A node's children as a read-only list. Its <c>foreach</c> runs on the list's struct enumerator, so walking a
/// tree every frame allocates nothing (an <see cref="IReadOnlyList{T}"/> would box one per walk).
/// </summary>
public readonly struct ChildList : IReadOnlyList<SceneNode>
{
    /// <summary>
    /// The node's live list, not a copy: later changes show through, and adding or removing a child
    /// inside a foreach makes the enumerator throw on its next step.
    /// </summary>
    private readonly List<SceneNode> _children;

    internal ChildList(List<SceneNode> children) => _children = children;

    public int Count => _children.Count;

    public SceneNode this[int index] => _children[index];

    public List<SceneNode>.Enumerator GetEnumerator() => _children.GetEnumerator();

    IEnumerator<SceneNode> IEnumerable<SceneNode>.GetEnumerator() => _children.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => _children.GetEnumerator();
}
