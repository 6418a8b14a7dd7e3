using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// Triangle mesh geometry in plain arrays, ready for upload: three floats per vertex position and normal,
/// two per texture coordinate, three indices per triangle. Front faces are wound clockwise seen from outside
/// in the game's left-handed world, so <c>Cross(b − a, c − a)</c> points along the outward normal (see
/// docs/animation-effects-rendering.md). Treat the arrays as read-only once the mesh is registered.
/// </summary>
public sealed class MeshData
{
    public MeshData(string name, float[] positions, float[] normals, float[] texCoords, ushort[] indices)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (positions.Length % 3 != 0 || normals.Length != positions.Length || texCoords.Length != positions.Length / 3 * 2)
        {
            throw new ArgumentException($"mesh '{name}': {positions.Length} position floats, {normals.Length} normal floats and {texCoords.Length} texture floats do not describe the same vertices");
        }
        if (indices.Length % 3 != 0)
        {
            throw new ArgumentException($"mesh '{name}': {indices.Length} indices are not whole triangles");
        }
        var vertexCount = positions.Length / 3;
        foreach (var i in indices)
        {
            if (i >= vertexCount)
            {
                throw new ArgumentException($"mesh '{name}': index {i} is past its {vertexCount} vertices");
            }
        }
        Name = name;
        Positions = positions;
        Normals = normals;
        TexCoords = texCoords;
        Indices = indices;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var v = 0; v < vertexCount; v++)
        {
            var p = Position(v);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        if (vertexCount == 0)
        {
            min = max = Vector3.Zero;
        }
        BoundsMin = min;
        BoundsMax = max;
        BoundsCenter = (min + max) * 0.5f;
        var r2 = 0f;
        for (var v = 0; v < vertexCount; v++)
        {
            r2 = MathF.Max(r2, Vector3.DistanceSquared(Position(v), BoundsCenter));
        }
        BoundsRadius = MathF.Sqrt(r2);
    }

    public string Name { get; }

    /// <summary>x, y, z per vertex.</summary>
    public float[] Positions { get; }

    /// <summary>Unit normal x, y, z per vertex.</summary>
    public float[] Normals { get; }

    /// <summary>u, v per vertex; v grows upward on side faces.</summary>
    public float[] TexCoords { get; }

    /// <summary>Three vertex indices per triangle.</summary>
    public ushort[] Indices { get; }

    public int VertexCount => Positions.Length / 3;

    public int TriangleCount => Indices.Length / 3;

    public Vector3 BoundsMin { get; }

    public Vector3 BoundsMax { get; }

    public Vector3 BoundsCenter { get; }

    /// <summary>Radius of the sphere around <see cref="BoundsCenter"/> that holds every vertex.</summary>
    public float BoundsRadius { get; }

    public Vector3 Position(int vertex) => new(Positions[vertex * 3], Positions[vertex * 3 + 1], Positions[vertex * 3 + 2]);

    public Vector3 Normal(int vertex) => new(Normals[vertex * 3], Normals[vertex * 3 + 1], Normals[vertex * 3 + 2]);

    public Vector2 TexCoord(int vertex) => new(TexCoords[vertex * 2], TexCoords[vertex * 2 + 1]);

    public override string ToString() => $"{Name} ({VertexCount} vertices, {TriangleCount} triangles)";
}
