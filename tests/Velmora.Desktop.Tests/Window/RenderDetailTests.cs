using System.Numerics;
using Velmora.Desktop.Window;
using Velmora.Engine;

namespace Velmora.Desktop.Tests.Window;

/// <summary>The renderer's coarser round meshes and its mipmaps: pure data, no window needed.</summary>
public sealed class RenderDetailTests
{
    private static readonly DetailLevels Levels = new();

    [Theory]
    [InlineData("Sphere")]
    [InlineData("Capsule")]
    [InlineData("Cylinder")]
    [InlineData("Cone")]
    public void Coarser_levels_keep_the_shape_s_bounds_and_cost_fewer_triangles(string name)
    {
        var id = MeshLibrary.Resolve(name);
        var full = MeshLibrary.Get(id);
        Assert.True(Levels.Count(id) > 1);
        var triangles = full.TriangleCount;
        for (var level = 1; level < Levels.Count(id); level++)
        {
            var mesh = Levels.Get(id, level);
            Assert.True(mesh.TriangleCount < triangles, $"{mesh} is not coarser than the level before ({triangles} triangles)");
            triangles = mesh.TriangleCount;
            // Culling and contact shadows use the full mesh's bounds; a coarser copy must fit them.
            Assert.Equal(full.BoundsCenter.Y, mesh.BoundsCenter.Y, 3);
            Assert.True(mesh.BoundsRadius <= full.BoundsRadius + 1e-4f, $"{mesh} reaches {mesh.BoundsRadius}, the full mesh {full.BoundsRadius}");
        }
    }

    [Fact]
    public void Meshes_without_coarser_copies_always_draw_themselves()
    {
        var box = MeshLibrary.Resolve("Box");
        Assert.Equal(1, Levels.Count(box));
        Assert.Equal(0, Levels.Pick(box, Matrix4x4.Identity, 0.01f));
    }

    [Fact]
    public void The_level_follows_the_size_on_screen()
    {
        var sphere = MeshLibrary.Resolve("Sphere");
        var coarsest = Levels.Count(sphere) - 1;
        // A unit sphere 400 pixels across keeps every segment; one 2 pixels across gets the coarsest copy.
        Assert.Equal(0, Levels.Pick(sphere, Matrix4x4.Identity, 400f));
        Assert.Equal(coarsest, Levels.Pick(sphere, Matrix4x4.Identity, 2f));
        var previous = coarsest;
        for (var pixels = 2f; pixels < 400f; pixels *= 1.1f)
        {
            var level = Levels.Pick(sphere, Matrix4x4.Identity, pixels);
            Assert.True(level <= previous, $"{pixels:F1} px picks level {level}, a smaller size picked {previous}");
            previous = level;
        }
        // Size counts in world units: the same sphere scaled up 10× at a tenth of the pixels per unit is the same on screen.
        Assert.Equal(Levels.Pick(sphere, Matrix4x4.Identity, 30f), Levels.Pick(sphere, Matrix4x4.CreateScale(10f), 3f));
    }

    [Fact]
    public void Every_picked_level_keeps_the_outline_within_the_tolerance()
    {
        foreach (var name in new[] { "Sphere", "Capsule", "Cylinder", "Cone" })
        {
            var id = MeshLibrary.Resolve(name);
            for (var pixels = 1f; pixels < 2000f; pixels *= 1.05f)
            {
                var level = Levels.Pick(id, Matrix4x4.Identity, pixels);
                var mesh = level == 0 ? MeshLibrary.Get(id) : Levels.Get(id, level);
                // The widest gap between the true round section (radius 0.5) and the mesh's polygon around y.
                var gap = 0.5f - InnerRadius(mesh);
                Assert.True(gap * pixels <= DetailLevels.TolerancePixels + 1e-3f || level == 0,
                    $"{name} at {pixels:F0} px/unit: level {level} strays {gap * pixels:F2} px");
            }
        }
    }

    [Fact]
    public void A_thin_limb_keeps_its_rings_for_its_length()
    {
        var capsule = MeshLibrary.Resolve("Capsule");
        // Thin across but long: the caps' rings follow the length, so it stays finer than its width alone would allow.
        var limb = Matrix4x4.CreateScale(0.02f, 1f, 0.02f);
        var across = Matrix4x4.CreateScale(0.02f);
        Assert.True(Levels.Pick(capsule, limb, 100f) < Levels.Pick(capsule, across, 100f));
    }

    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(2, 2, 2)]
    [InlineData(128, 128, 8)]
    [InlineData(700, 240, 10)]
    [InlineData(256, 384, 9)]
    public void Mip_chains_run_down_to_one_texel(int width, int height, int levels) =>
        Assert.Equal(levels, TextureFiles.LevelCount(width, height));

    [Fact]
    public void A_mip_step_averages_each_two_by_two_block()
    {
        // 3 × 2 RGBA: the odd third column drops out; channels average independently, rounding to nearest.
        byte[] source =
        [
            0, 10, 200, 255, 4, 20, 100, 255, 99, 99, 99, 99,
            8, 30, 0, 0, 12, 41, 0, 0, 99, 99, 99, 99,
        ];
        var target = new byte[4];
        TextureFiles.Halve(source, 3, 2, target, 1, 1);
        Assert.Equal(new byte[] { 6, 25, 75, 128 }, target);

        // A 1-texel side stays: a 1 × 2 column halves to its mean.
        var column = new byte[4];
        TextureFiles.Halve([10, 20, 30, 40, 20, 30, 40, 50], 1, 2, column, 1, 1);
        Assert.Equal(new byte[] { 15, 25, 35, 45 }, column);
    }

    /// <summary>Smallest distance from the y axis to an edge midpoint of the widest ring (where the outline strays most).</summary>
    private static float InnerRadius(MeshData mesh)
    {
        var widest = 0f;
        for (var v = 0; v < mesh.VertexCount; v++)
        {
            var p = mesh.Position(v);
            widest = MathF.Max(widest, new Vector2(p.X, p.Z).Length());
        }
        var ring = new List<Vector2>();
        for (var v = 0; v < mesh.VertexCount; v++)
        {
            var p = mesh.Position(v);
            var flat = new Vector2(p.X, p.Z);
            if (flat.Length() > widest - 1e-4f)
            {
                ring.Add(flat);
            }
        }
        ring.Sort((a, b) => MathF.Atan2(a.Y, a.X).CompareTo(MathF.Atan2(b.Y, b.X)));
        var inner = widest;
        for (var i = 0; i < ring.Count; i++)
        {
            var mid = (ring[i] + ring[(i + 1) % ring.Count]) * 0.5f;
            if (Vector2.DistanceSquared(ring[i], ring[(i + 1) % ring.Count]) > 1e-8f)
            {
                inner = MathF.Min(inner, mid.Length());
            }
        }
        return inner;
    }
}
