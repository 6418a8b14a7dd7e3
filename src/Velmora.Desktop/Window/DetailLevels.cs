using System.Numerics;
using Velmora.Engine;

namespace Velmora.Desktop.Window;

/// <summary>
/// Coarser copies of the round primitives (sphere, capsule, cylinder, cone) for things that show small on
/// screen. A software rasteriser spends most of a race frame on the vertices and triangles of distant trees
/// and runners, while a sphere a few pixels across looks the same with a tenth of them: a level is used only
/// where its outline stays within <see cref="TolerancePixels"/> of the true round shape (lighting and fog are
/// per pixel, so the inside does not change). Pure data: the renderer uploads what this returns.
/// </summary>
internal sealed class DetailLevels
{
    /// <summary>How far, in pixels, a coarser outline may stray from the round one.</summary>
    public const float TolerancePixels = 0.5f;

    /// <summary>Segments around and rings (spheres and capsules) of each coarser level, finest first.</summary>
    private static readonly (int Segments, int Rings)[] Steps = [(12, 8), (8, 6), (6, 4)];

    private readonly Dictionary<int, Chain> _chains = [];

    private sealed class Chain(bool hasRings, MeshData[] levels, float[] sagitta)
    {
        public bool HasRings { get; } = hasRings;

        /// <summary>Level 1 and coarser (level 0 is the library's own mesh).</summary>
        public MeshData[] Levels { get; } = levels;

        /// <summary>Largest gap between a level's outline and the unit shape's (radius 0.5), per level.</summary>
        public float[] Sagitta { get; } = sagitta;
    }

    public DetailLevels()
    {
        Add("Sphere", true, (s, r) => Primitives.Sphere($"Sphere@{s}", s, r));
        Add("Capsule", true, (s, r) => Primitives.Capsule($"Capsule@{s}", s, r));
        Add("Cylinder", false, (s, _) => Primitives.Cylinder($"Cylinder@{s}", s));
        Add("Cone", false, (s, _) => Primitives.Cone($"Cone@{s}", s));
    }

    /// <summary>Number of levels of <paramref name="mesh"/>, its own included (1 for meshes without coarser copies).</summary>
    public int Count(int mesh) => _chains.TryGetValue(mesh, out var c) ? c.Levels.Length + 1 : 1;

    /// <summary>The geometry of <paramref name="level"/> (1 or more) of <paramref name="mesh"/>.</summary>
    public MeshData Get(int mesh, int level) => _chains[mesh].Levels[level - 1];

    /// <summary>
    /// The coarsest level of <paramref name="mesh"/> whose outline stays within the tolerance, for an item
    /// with this world matrix (row-vector form) seen at <paramref name="pixelsPerUnit"/> screen pixels per
    /// world unit. 0 is the mesh itself.
    /// </summary>
    public int Pick(int mesh, in Matrix4x4 world, float pixelsPerUnit)
    {
        if (!_chains.TryGetValue(mesh, out var chain) || !(pixelsPerUnit < float.PositiveInfinity))
        {
            return 0;
        }
        // The round sections lie across local y; spheres and capsule caps are round along y too.
        var sx = new Vector3(world.M11, world.M12, world.M13).LengthSquared();
        var sy = new Vector3(world.M21, world.M22, world.M23).LengthSquared();
        var sz = new Vector3(world.M31, world.M32, world.M33).LengthSquared();
        var across = MathF.Max(sx, sz);
        var scale = MathF.Sqrt(chain.HasRings ? MathF.Max(across, sy) : across);
        var radiusPixels = 0.5f * scale * pixelsPerUnit;
        for (var level = chain.Levels.Length; level > 0; level--)
        {
            if (radiusPixels * chain.Sagitta[level - 1] <= TolerancePixels)
            {
                return level;
            }
        }
        return 0;
    }

    private void Add(string name, bool hasRings, Func<int, int, MeshData> make)
    {
        var levels = new MeshData[Steps.Length];
        var sagitta = new float[Steps.Length];
        for (var i = 0; i < Steps.Length; i++)
        {
            var (segments, rings) = Steps[i];
            levels[i] = make(segments, rings);
            // A chord spanning an angle a sits 1 − cos(a / 2) of the radius inside the arc; rings span half turns.
            var around = 1f - MathF.Cos(MathF.PI / segments);
            var along = hasRings ? 1f - MathF.Cos(MathF.PI / (2f * rings)) : 0f;
            sagitta[i] = MathF.Max(around, along);
        }
        _chains[MeshLibrary.Resolve(name)] = new Chain(hasRings, levels, sagitta);
    }
}
