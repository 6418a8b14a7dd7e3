using System.Numerics;
using System.Runtime.CompilerServices;
using Velmora.Engine;

namespace Velmora.Desktop.Window;

/// <summary>
/// Merges the parts of a model drawn in its rest pose into one mesh per texture and shadow casting, baked with
/// the parts' placements and their colours as vertex colours (the lit shader multiplies them into the
/// instance's tint). A software driver processes every instance of an instanced draw on its own and every
/// draw call has its own set-up, so a house of 25 boxes in five colours costs far more than one mesh of the
/// same triangles. Parts with coarser round copies (<see cref="DetailLevels"/>) and see-through parts stay
/// as they are: the former keep their detail levels, the latter their far-to-near order. Pure data: the
/// renderer uploads the merged meshes with <see cref="Colors"/>.
/// </summary>
internal sealed class StaticModels
{
    private const int MaxVertices = ushort.MaxValue + 1;
    private static int _serial;

    private readonly DetailLevels _detail;
    private readonly ConditionalWeakTable<Model, Model> _merged = [];
    private readonly ConditionalWeakTable<Model, Model>.CreateValueCallback _merge;
    private readonly Dictionary<int, byte[]> _colors = [];

    public StaticModels(DetailLevels detail)
    {
        _detail = detail;
        _merge = Merge;
    }

    /// <summary>The model to draw in place of <paramref name="model"/>: itself when nothing merges.</summary>
    public Model For(Model model) => _merged.GetValue(model, _merge);

    /// <summary>Four bytes (r, g, b, a) per vertex of a merged mesh; null for any other mesh.</summary>
    public byte[]? Colors(int mesh) => _colors.GetValueOrDefault(mesh);

    private Model Merge(Model model)
    {
        var parts = model.Parts;
        var groups = new Dictionary<(int Texture, bool CastShadows), List<int>>();
        var kept = new List<ModelPart>();
        for (var i = 0; i < parts.Count; i++)
        {
            var p = parts[i];
            // Vertex colours are bytes: brighter-than-white tints keep their own instance colour.
            if (p.Color.A < 1f || MathF.Max(p.Color.R, MathF.Max(p.Color.G, p.Color.B)) > 1f || _detail.Count(p.Mesh) > 1)
            {
                kept.Add(Rest(model, i));
                continue;
            }
            var key = (p.Texture, p.CastShadows);
            if (!groups.TryGetValue(key, out var members))
            {
                groups[key] = members = [];
            }
            members.Add(i);
        }
        if (groups.Values.All(g => g.Count < 2))
        {
            return model;
        }
        foreach (var ((texture, castShadows), members) in groups)
        {
            if (members.Count == 1)
            {
                kept.Add(Rest(model, members[0]));
                continue;
            }
            foreach (var (mesh, colors) in Bake(model, members))
            {
                var id = MeshLibrary.Register(mesh);
                _colors[id] = colors;
                kept.Add(new ModelPart(mesh.Name, -1, id, Color.White, texture, Matrix4x4.Identity, castShadows));
            }
        }
        return new Model(model.Path, [], kept);
    }

    private static ModelPart Rest(Model model, int index) => model.Parts[index] with { Bone = -1, Local = model.RestPartMatrix(index) };

    /// <summary>The members' geometry in model space, split where a mesh would outgrow 16-bit indices.</summary>
    private static IEnumerable<(MeshData Mesh, byte[] Colors)> Bake(Model model, List<int> members)
    {
        var colors = new List<byte>();
        var positions = new List<float>();
        var normals = new List<float>();
        var texCoords = new List<float>();
        var indices = new List<ushort>();
        foreach (var index in members)
        {
            var part = model.Parts[index];
            var mesh = MeshLibrary.Get(part.Mesh);
            if (positions.Count / 3 + mesh.VertexCount > MaxVertices)
            {
                yield return (Mesh(model, positions, normals, texCoords, indices), [.. colors]);
                colors.Clear();
                positions.Clear();
                normals.Clear();
                texCoords.Clear();
                indices.Clear();
            }
            var m = model.RestPartMatrix(index);
            // Normals go through the inverse transpose, so squashed and stretched parts keep their shading.
            var normalMatrix = Matrix4x4.Invert(m, out var inverse) ? Matrix4x4.Transpose(inverse) : m;
            var first = positions.Count / 3;
            byte[] color = [Byte(part.Color.R), Byte(part.Color.G), Byte(part.Color.B), 255];
            for (var v = 0; v < mesh.VertexCount; v++)
            {
                var p = Vector3.Transform(mesh.Position(v), m);
                var n = Vector3.TransformNormal(mesh.Normal(v), normalMatrix);
                n = n.LengthSquared() > 0f ? Vector3.Normalize(n) : n;
                var uv = mesh.TexCoord(v);
                positions.AddRange([p.X, p.Y, p.Z]);
                normals.AddRange([n.X, n.Y, n.Z]);
                texCoords.AddRange([uv.X, uv.Y]);
                colors.AddRange(color);
            }
            foreach (var i in mesh.Indices)
            {
                indices.Add((ushort)(first + i));
            }
        }
        yield return (Mesh(model, positions, normals, texCoords, indices), [.. colors]);
    }

    private static byte Byte(float v) => (byte)(VMath.Clamp01(v) * 255f + 0.5f);

    private static MeshData Mesh(Model model, List<float> positions, List<float> normals, List<float> texCoords, List<ushort> indices) =>
        new($"{model.Path}#static{Interlocked.Increment(ref _serial)}", [.. positions], [.. normals], [.. texCoords], [.. indices]);
}
