using System.Numerics;

namespace Velmora.Engine;

/// <summary>A bone of a composite model: its parent (−1 = the model's root) and its rest pose relative to that parent.</summary>
public sealed record ModelBone(string Name, int Parent, Vector3 LocalPosition, Quaternion LocalRotation, Vector3 LocalScale);

/// <summary>One mesh of a composite model, placed in its bone's space (bone −1 = the model's root).</summary>
public sealed record ModelPart(string Name, int Bone, int Mesh, Color Color, int Texture, Matrix4x4 Local, bool CastShadows);

/// <summary>
/// A composite model: primitive meshes with colours and transforms, grouped under a tree of bones. A
/// <see cref="MeshRenderer"/> draws it in its rest pose; a <see cref="SkinnedMeshRenderer"/> binds the bones to
/// scene nodes of the same names so animation, constraints and ragdolls move the parts. Loaded from content
/// ("Models/Runner"); see docs/animation-effects-rendering.md for the format.
/// </summary>
public sealed class Model
{
    private readonly ModelBone[] _bones;
    private readonly ModelPart[] _parts;
    private readonly Matrix4x4[] _restParts;

    public Model(string path, IReadOnlyList<ModelBone> bones, IReadOnlyList<ModelPart> parts)
    {
        Path = path;
        _bones = [.. bones];
        _parts = [.. parts];
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < _bones.Length; i++)
        {
            var b = _bones[i];
            if (!names.Add(b.Name))
            {
                throw new ArgumentException($"model '{path}': two bones are named '{b.Name}'");
            }
            if (b.Parent >= i || b.Parent < -1)
            {
                throw new ArgumentException($"model '{path}': bone '{b.Name}' must come after its parent");
            }
        }
        var restBones = new Matrix4x4[_bones.Length];
        for (var i = 0; i < _bones.Length; i++)
        {
            var b = _bones[i];
            var local = Matrix4x4.CreateScale(b.LocalScale) * Matrix4x4.CreateFromQuaternion(b.LocalRotation) * Matrix4x4.CreateTranslation(b.LocalPosition);
            restBones[i] = b.Parent < 0 ? local : local * restBones[b.Parent];
        }
        _restParts = new Matrix4x4[_parts.Length];
        for (var i = 0; i < _parts.Length; i++)
        {
            var p = _parts[i];
            if (p.Bone < -1 || p.Bone >= _bones.Length)
            {
                throw new ArgumentException($"model '{path}': part '{p.Name}' names bone {p.Bone} of {_bones.Length}");
            }
            if (p.Mesh < 0 || p.Mesh >= MeshLibrary.Count)
            {
                throw new ArgumentException($"model '{path}': part '{p.Name}' has no mesh");
            }
            _restParts[i] = p.Bone < 0 ? p.Local : p.Local * restBones[p.Bone];
        }
    }

    /// <summary>The resource path, or the name given when built in code.</summary>
    public string Path { get; }

    /// <summary>Parents before children.</summary>
    public IReadOnlyList<ModelBone> Bones => _bones;

    public IReadOnlyList<ModelPart> Parts => _parts;

    /// <summary>The bone's index, or −1.</summary>
    public int FindBone(string name)
    {
        for (var i = 0; i < _bones.Length; i++)
        {
            if (_bones[i].Name == name)
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>Part <paramref name="index"/>'s placement in model space with every bone at rest.</summary>
    public ref readonly Matrix4x4 RestPartMatrix(int index) => ref _restParts[index];

    internal ModelPart[] PartArray => _parts;

    public override string ToString() => $"model {Path} ({_bones.Length} bones, {_parts.Length} parts)";
}

/// <summary>Texture resource paths ("Textures/Road") by dense id, shared by every scene; −1 means untextured.</summary>
public static class RenderTextures
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, int> Ids = new(StringComparer.Ordinal);
    private static string[] _paths = [];

    public static int Count => Volatile.Read(ref _paths).Length;

    /// <summary>The id of a texture path (−1 for null or empty), adding it on first use.</summary>
    public static int Intern(string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return -1;
        }
        lock (Gate)
        {
            if (!Ids.TryGetValue(path, out var id))
            {
                id = _paths.Length;
                Ids[path] = id;
                Volatile.Write(ref _paths, [.. _paths, path]);
            }
            return id;
        }
    }

    /// <summary>The resource path of a texture id.</summary>
    public static string PathOf(int id) => Volatile.Read(ref _paths)[id];
}
