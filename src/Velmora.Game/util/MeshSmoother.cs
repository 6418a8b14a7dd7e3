/*
 * Replaces the renderer's mesh with a finer one and keeps its positions and indices in public
 * arrays. Start builds a name from the source mesh, level and pass count and looks it up in
 * MeshLibrary, so renderers with equal settings share one refined mesh. For a new name, Subdivide
 * breaks the level into factors of 3 and 2 and calls Split for each. Split uses a fresh Builder,
 * which holds the growing vertex lists and the edge points made so far.
 */
using System.Globalization;
using System.Numerics;
using Velmora.Engine;

namespace Velmora.GameUtils;

/// <summary>
/// Refines the mesh of its object's renderer when first enabled: each pass splits every triangle into 4
/// (halving) or 9 (thirds) smaller ones, with shared edge points so the surface stays closed.
/// </summary>
public sealed class MeshSmoother : Behaviour
{
    /// <summary>
    /// A level n of 2 or more multiplies the triangle count by n squared on each pass: 6 gives 36
    /// times as many, two passes 1296.
    /// </summary>
    public static readonly int[] subdivision = [0, 2, 3, 4, 6, 8, 9, 12, 16, 18, 24];

    public MeshRenderer? meshfilter;
    public MeshData? mesh;
    public Vector3[] vertices = [];
    public int[] triangles = [];

    /// <summary>Index into <see cref="subdivision"/>.</summary>
    public int subdivisionLevel;

    public int timesToSubdivide = 1;

    protected override void Start()
    {
        meshfilter ??= GetComponent<MeshRenderer>();
        if (meshfilter is null || meshfilter.MeshId < 0)
        {
            return;
        }
        mesh = MeshLibrary.Get(meshfilter.MeshId);
        Cache(mesh);
        var level = subdivision[Math.Clamp(subdivisionLevel, 0, subdivision.Length - 1)];
        var name = string.Create(CultureInfo.InvariantCulture, $"{mesh.Name}~smooth{level}x{timesToSubdivide}");
        if (!MeshLibrary.TryResolve(name, out _))
        {
            var refined = mesh;
            for (var i = 0; i < timesToSubdivide; i++)
            {
                refined = Subdivide(refined, level, name);
            }
            // With level 0 or no passes, refined is still the source under its own name, so it is
            // registered through a renamed mesh.
            MeshLibrary.Register(refined.Name == name ? refined : Rename(refined, name));
        }
        meshfilter.Mesh = name;
        mesh = MeshLibrary.Get(meshfilter.MeshId);
        Cache(mesh);
    }

    private void Cache(MeshData m)
    {
        vertices = new Vector3[m.VertexCount];
        for (var i = 0; i < vertices.Length; i++)
        {
            vertices[i] = m.Position(i);
        }
        triangles = Array.ConvertAll(m.Indices, i => (int)i);
    }

    private static MeshData Rename(MeshData m, string name) => new(name, m.Positions, m.Normals, m.TexCoords, m.Indices);

    /// <summary>The mesh refined by <paramref name="level"/>: thirds while it divides by 3, halves while even; levels below 2 change nothing.</summary>
    public static MeshData Subdivide(MeshData source, int level, string name)
    {
        var m = source;
        // The guard also keeps 0 out: 0 % 3 is 0, so the inner loop would never end.
        while (level >= 2)
        {
            while (level % 3 == 0)
            {
                m = Split(m, 3, name);
                level /= 3;
            }
            while (level % 2 == 0)
            {
                m = Split(m, 2, name);
                level /= 2;
            }
            // What is left has no factor 2 or 3, so it is 1 or at least 5; adding 1 makes it even,
            // and 5 is refined as 6.
            if (level > 3)
            {
                level++;
            }
        }
        return m;
    }

    /// <summary>
    /// Starts with the source's vertices and only appends, so the source's indices stay valid.
    /// </summary>
    private sealed class Builder(MeshData m)
    {
        public readonly List<float> Positions = [.. m.Positions];
        public readonly List<float> Normals = [.. m.Normals];
        public readonly List<float> TexCoords = [.. m.TexCoords];
        public readonly Dictionary<(int, int, int), int> EdgePoints = [];

        public int Add(Vector3 p, Vector3 n, Vector2 uv)
        {
            var index = Positions.Count / 3;
            // Indices are stored as ushort, so 65535 is the last vertex number that survives the
            // cast in Split.
            if (index > ushort.MaxValue)
            {
                throw new InvalidOperationException($"mesh '{m.Name}' would pass {ushort.MaxValue + 1} vertices");
            }
            Positions.AddRange([p.X, p.Y, p.Z]);
            // Blending unit normals shortens them; opposite ones can cancel to zero, which is kept
            // because normalizing it would give NaN.
            n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : n;
            Normals.AddRange([n.X, n.Y, n.Z]);
            TexCoords.AddRange([uv.X, uv.Y]);
            return index;
        }

        public Vector3 P(int i) => new(Positions[i * 3], Positions[i * 3 + 1], Positions[i * 3 + 2]);

        public Vector3 N(int i) => new(Normals[i * 3], Normals[i * 3 + 1], Normals[i * 3 + 2]);

        public Vector2 T(int i) => new(TexCoords[i * 2], TexCoords[i * 2 + 1]);

        public int Lerp(int a, int b, float t) => Add(Vector3.Lerp(P(a), P(b), t), Vector3.Lerp(N(a), N(b), t), Vector2.Lerp(T(a), T(b), t));

        /// <summary>The point k/parts along the edge a→b, shared with the neighbour that walks the edge b→a.</summary>
        public int EdgePoint(int a, int b, int k, int parts)
        {
            // Both directions reduce to the lower index first: in thirds, edge 7→4 at k = 1
            // becomes (4, 7, 2), the same key as 4→7 at k = 2.
            var key = a < b ? (a, b, k) : (b, a, parts - k);
            if (!EdgePoints.TryGetValue(key, out var index))
            {
                index = Lerp(key.Item1, key.Item2, key.Item3 / (float)parts);
                EdgePoints[key] = index;
            }
            return index;
        }
    }

    private static MeshData Split(MeshData m, int parts, string name)
    {
        var b = new Builder(m);
        var indices = new List<ushort>(m.Indices.Length * parts * parts);
        void Tri(int x, int y, int z) => indices.AddRange([(ushort)x, (ushort)y, (ushort)z]);
        for (var t = 0; t < m.Indices.Length; t += 3)
        {
            int a = m.Indices[t], c1 = m.Indices[t + 1], c2 = m.Indices[t + 2];
            // Grid points of the triangle: row r (0 at a) has r + 1 points from the a→c1 edge to the a→c2 edge.
            var grid = new int[parts + 1][];
            for (var r = 0; r <= parts; r++)
            {
                grid[r] = new int[r + 1];
                for (var k = 0; k <= r; k++)
                {
                    grid[r][k] = GridPoint(b, a, c1, c2, r, k, parts);
                }
            }
            for (var r = 0; r < parts; r++)
            {
                for (var k = 0; k <= r; k++)
                {
                    Tri(grid[r][k], grid[r + 1][k], grid[r + 1][k + 1]);
                    // Row r has r gaps between its points, each filled by an inverted triangle
                    // with the same winding; thirds give 6 upright and 3 inverted.
                    if (k < r)
                    {
                        Tri(grid[r][k], grid[r + 1][k + 1], grid[r][k + 1]);
                    }
                }
            }
        }
        return new MeshData(name, [.. b.Positions], [.. b.Normals], [.. b.TexCoords], [.. indices]);
    }

    private static int GridPoint(Builder b, int a, int c1, int c2, int r, int k, int parts)
    {
        if (r == 0)
        {
            return a;
        }
        // Tested before the k cases, so the far corners return the existing c1 and c2 instead of
        // adding duplicate vertices there.
        if (r == parts)
        {
            // The far edge c1→c2.
            return k == 0 ? c1 : k == parts ? c2 : b.EdgePoint(c1, c2, k, parts);
        }
        if (k == 0)
        {
            return b.EdgePoint(a, c1, r, parts);
        }
        if (k == r)
        {
            return b.EdgePoint(a, c2, r, parts);
        }
        // Inside the triangle (only for thirds: the centroid).
        var left = b.EdgePoint(a, c1, r, parts);
        var right = b.EdgePoint(a, c2, r, parts);
        // For thirds, r = 2 and k = 1: halfway between the points two thirds along both edges,
        // which is (a + c1 + c2) / 3.
        return b.Lerp(left, right, k / (float)r);
    }
}
