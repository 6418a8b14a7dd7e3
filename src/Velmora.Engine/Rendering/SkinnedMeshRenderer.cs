namespace Velmora.Engine;

/// <summary>
/// Draws a composite <see cref="Model"/> whose parts follow the scene nodes of its bones: each bone is the
/// first node of that name under <see cref="RootBone"/> (depth-first). Bones the scene lacks are created as
/// child objects in their rest pose when the renderer comes alive, so a template may author only the bones
/// it needs to reference (a hand holding a gun) and leave the rest to the model.
/// </summary>
public sealed class SkinnedMeshRenderer : Behaviour, IRegistered
{
    private SceneNode?[] _boneNodes = [];
    private Model? _boundModel;

    public Model? Model { get; set; }

    /// <summary>Where bones are looked up; the renderer's own node when null.</summary>
    public SceneNode? RootBone { get; set; }

    /// <summary>Multiplied into every part's colour.</summary>
    public Color Color { get; set; } = Color.White;

    public bool CastShadows { get; set; } = true;

    /// <summary>Whether binding creates the bones the scene lacks (otherwise their parts are not drawn).</summary>
    public bool CreateMissingBones { get; set; } = true;

    int IRegistered.RegistryIndex { get; set; } = -1;

    /// <summary>The node bound to a bone of the model, or null.</summary>
    public SceneNode? GetBone(string name)
    {
        EnsureBound();
        var i = Model?.FindBone(name) ?? -1;
        return i < 0 || i >= _boneNodes.Length ? null : _boneNodes[i];
    }

    /// <summary>Looks the bones up again (after the rig changed or the model was replaced).</summary>
    public void Rebind()
    {
        _boundModel = null;
        EnsureBound();
    }

    internal SceneNode Root => RootBone is { } r && r.Object.IsAlive ? r : Node;

    /// <summary>The node a part's bone is bound to; the root for bone −1; null when the bone is missing or gone.</summary>
    internal SceneNode? BoneNode(int bone)
    {
        if (bone < 0)
        {
            return Root;
        }
        var n = _boneNodes[bone];
        return n is not null && n.Object.IsAlive ? n : null;
    }

    internal void EnsureBound()
    {
        if (ReferenceEquals(_boundModel, Model) && Model is not null)
        {
            return;
        }
        _boundModel = Model;
        if (Model is null)
        {
            _boneNodes = [];
            return;
        }
        var root = Root;
        var bones = Model.Bones;
        _boneNodes = new SceneNode?[bones.Count];
        for (var i = 0; i < bones.Count; i++)
        {
            var b = bones[i];
            var found = FindByName(root, b.Name);
            if (found is null && CreateMissingBones)
            {
                var parent = b.Parent < 0 ? root : _boneNodes[b.Parent] ?? root;
                var created = Scene.CreateObject(b.Name, parent.Object);
                created.Layer = parent.Object.Layer;
                created.Node.SetLocalPositionAndRotation(b.LocalPosition, b.LocalRotation);
                created.Node.LocalScale = b.LocalScale;
                found = created.Node;
            }
            _boneNodes[i] = found;
        }
    }

    internal static SceneNode? FindByName(SceneNode root, string name)
    {
        if (root.Object.Name == name)
        {
            return root;
        }
        for (var i = 0; i < root.ChildCount; i++)
        {
            if (FindByName(root.GetChild(i), name) is { } found)
            {
                return found;
            }
        }
        return null;
    }

    protected internal override void Awake() => EnsureBound();

    protected internal override void OnEnable() => Scene.GetSystem<RenderWorld>().SkinnedRenderers.Add(this);

    protected internal override void OnDisable() => Scene.GetSystem<RenderWorld>().SkinnedRenderers.Remove(this);
}
