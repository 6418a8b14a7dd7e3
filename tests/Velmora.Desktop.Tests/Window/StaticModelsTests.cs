/*
 * Checks that StaticModels, plugged into a RenderList as its RestModel, changes how many meshes
 * are drawn but not what is drawn. The main test builds the list twice from one scene, first
 * without the hook and then with it, and compares the output of Triangles, which turns each list
 * into sorted text. The other tests call For directly or through a posed skinned renderer, to
 * cover the split at 16-bit indices and the models that must keep their parts.
 */
using System.Globalization;
using System.Numerics;
using Velmora.Desktop.Window;
using Velmora.Engine;

namespace Velmora.Desktop.Tests.Window;

/// <summary>Static models merged into a mesh per texture: the same triangles and colours in fewer meshes, moving models untouched.</summary>
public sealed class StaticModelsTests
{
    // Content colours are bytes ("#CC1919"), as merged meshes store them.
    private static readonly Color Red = new(204 / 255f, 25 / 255f, 25 / 255f);
    private static readonly Color Blue = new(25 / 255f, 51 / 255f, 230 / 255f);
    private static readonly int Box = MeshLibrary.Resolve("Box");
    private static readonly int Wedge = MeshLibrary.Resolve("Wedge");
    private static readonly int Sphere = MeshLibrary.Resolve("Sphere");

    /// <summary>
    /// Each part tests one merge rule. Wall alone hangs on the bone, so its rest pose (up 1, turned
    /// 30°) has to be baked into the merged vertices, while parts with bone -1 take only their own
    /// matrix. The uneven scales and rotations make a wrongly transformed normal show up.
    /// </summary>
    private static Model House() => new("Test/House",
        [new ModelBone("Base", -1, new Vector3(0, 1, 0), VMath.Euler(0, 30, 0), Vector3.One)],
        [
            new ModelPart("Wall", 0, Box, Red, -1, Matrix4x4.CreateScale(2, 1, 0.5f) * Matrix4x4.CreateRotationZ(0.4f) * Matrix4x4.CreateTranslation(1, 0, 0), true),
            new ModelPart("Roof", -1, Wedge, Red, -1, Matrix4x4.CreateScale(1, 0.5f, 3) * Matrix4x4.CreateTranslation(0, 2, 0), true),
            new ModelPart("Door", -1, Box, Blue, -1, Matrix4x4.CreateTranslation(0, 0.5f, -1), true),
            new ModelPart("Bush", -1, Sphere, Red, -1, Matrix4x4.CreateTranslation(2, 0, -2), true),
            new ModelPart("Glass", -1, Box, Red with { A = 0.5f }, -1, Matrix4x4.CreateTranslation(-1, 1, 0), true),
            new ModelPart("Trim", -1, Box, Red, -1, Matrix4x4.CreateScale(3, 0.1f, 0.1f) * Matrix4x4.CreateTranslation(0, 1.5f, -0.3f), false),
        ]);

    /// <summary>Every listed triangle in world space, with the colour and normal the lit shader would see.</summary>
    private static List<string> Triangles(RenderList list, StaticModels models)
    {
        var triangles = new List<string>();
        foreach (var item in list.Items)
        {
            var mesh = MeshLibrary.Get(item.Mesh);
            Matrix4x4.Invert(item.World, out var inverse);
            // Normals need the inverse transpose, because under an uneven scale the world matrix
            // itself would tilt them off the surface.
            var normalMatrix = Matrix4x4.Transpose(inverse);
            var colors = models.Colors(item.Mesh);
            for (var t = 0; t < mesh.Indices.Length; t += 3)
            {
                var corners = new List<string>();
                for (var k = 0; k < 3; k++)
                {
                    var v = mesh.Indices[t + k];
                    var p = Vector3.Transform(mesh.Position(v), item.World);
                    var n = Vector3.Normalize(Vector3.TransformNormal(mesh.Normal(v), normalMatrix));
                    var uv = mesh.TexCoord(v);
                    // Vertex colours are four bytes per vertex, and null means the mesh has none.
                    // Multiplying them by the item colour lets a merged and an unmerged model give
                    // the same final colour.
                    var c = colors is null ? item.Color : item.Color * new Color(colors[v * 4] / 255f, colors[v * 4 + 1] / 255f, colors[v * 4 + 2] / 255f, colors[v * 4 + 3] / 255f);
                    // Three decimals absorb the small float differences between baking a matrix
                    // into vertices and applying it at draw time.
                    corners.Add(string.Join(' ', new[] { p.X, p.Y, p.Z, n.X, n.Y, n.Z, uv.X, uv.Y, c.R, c.G, c.B, c.A }.Select(Rounded)));
                }
                // Corners stay in index order, so a flipped winding counts as a difference. The
                // shadow flag and texture are part of the text, so merging across either would
                // fail too.
                triangles.Add($"{item.CastShadows} {item.Texture} | {string.Join(" | ", corners)}");
            }
        }
        // Merging changes the order in which triangles come out, so both lists are sorted before
        // comparing. A list, unlike a set, also catches a triangle drawn twice.
        triangles.Sort(StringComparer.Ordinal);
        return triangles;
    }

    // Adding zero turns −0 into 0, so both print alike.
    private static string Rounded(float x) => (MathF.Round(x, 3) + 0f).ToString(CultureInfo.InvariantCulture);

    [Fact]
    public void A_static_model_draws_the_same_triangles_in_fewer_meshes()
    {
        var scene = new Scene();
        var r = scene.CreateObject<MeshRenderer>("House");
        r.Model = House();
        // A tint other than white shows whether the renderer's colour is applied exactly once on
        // top of the part colours.
        r.Color = new Color(1f, 0.9f, 0.8f);
        r.Node.Position = new Vector3(5, 0, 12);
        r.Node.LocalRotation = VMath.Euler(0, -70, 0);
        r.Node.LocalScale = new Vector3(1.5f, 2f, 1f);
        var models = new StaticModels(new DetailLevels());
        var list = new RenderList();
        list.Build(scene);
        // The triangles are taken as text before the second Build, which refills the same list.
        var parts = Triangles(list, models);
        Assert.Equal(6, list.Count);

        list.RestModel = models.For;
        list.Build(scene);

        Assert.Equal(parts, Triangles(list, models));
        // Wall, roof and door merge; the shadowless trim, the round bush (it keeps its coarser copies) and
        // the see-through glass (it keeps its draw order) stay one mesh each.
        Assert.Equal(4, list.Count);
        var meshes = list.Items.ToArray().Select(i => i.Mesh).ToList();
        Assert.Contains(Sphere, meshes);
        // The two boxes left are the glass and the trim; wall and door no longer appear under the
        // shared box mesh.
        Assert.Equal(2, meshes.Count(m => m == Box));
        // The same instance must come back for the same model, so the merge is not repeated on
        // each call.
        Assert.Same(models.For(r.Model), models.For(r.Model));
    }

    [Fact]
    public void Merged_meshes_split_before_outgrowing_16_bit_indices()
    {
        var torus = MeshLibrary.Resolve("Torus");
        // The division rounds down and one ring is added, so the vertices just exceed two full
        // meshes. At 1000 vertices a ring, 131072 / 1000 + 1 = 132 rings make 132000 vertices, and
        // a third mesh is needed.
        var count = 2 * (ushort.MaxValue + 1) / MeshLibrary.Get(torus).VertexCount + 1;
        // The rings share mesh, colour and shadow flag and have no bone, so only their size can
        // force a split.
        var rings = Enumerable.Range(0, count).Select(i => new ModelPart($"Ring{i}", -1, torus, Blue, -1, Matrix4x4.CreateTranslation(i, 0, 0), true));
        var model = new Model("Test/Rings", [], [.. rings]);

        var merged = new StaticModels(new DetailLevels()).For(model);

        Assert.Equal(3, merged.Parts.Count);
        // The highest 16-bit index is 65535, so a mesh may hold 65536 vertices.
        Assert.All(merged.Parts, p => Assert.True(MeshLibrary.Get(p.Mesh).VertexCount <= ushort.MaxValue + 1));
        Assert.Equal(count * MeshLibrary.Get(torus).TriangleCount, merged.Parts.Sum(p => MeshLibrary.Get(p.Mesh).TriangleCount));
    }

    [Fact]
    public void Models_with_moving_bones_and_models_with_nothing_to_merge_keep_their_parts()
    {
        var models = new StaticModels(new DetailLevels());
        // Frame and Leaf match in colour and shadow flag, so nothing but the moving hinge keeps
        // them apart.
        var door = new Model("Test/Door",
            [new ModelBone("Hinge", -1, Vector3.Zero, Quaternion.Identity, Vector3.One)],
            [
                new ModelPart("Frame", -1, Box, Red, -1, Matrix4x4.Identity, true),
                new ModelPart("Leaf", 0, Box, Red, -1, Matrix4x4.CreateTranslation(0.5f, 0, 0), true),
            ]);
        var scene = new Scene();
        var skin = scene.CreateObject<SkinnedMeshRenderer>("Door");
        skin.Model = door;
        skin.Rebind();
        // The hinge leaves its rest rotation, so a leaf baked at rest would be drawn in the wrong
        // place.
        skin.GetBone("Hinge")!.LocalRotation = VMath.Euler(0, 90, 0);
        var list = new RenderList { RestModel = models.For };
        list.Build(scene);

        Assert.Equal(2, list.Count);
        Assert.All(list.Items.ToArray(), i => Assert.Equal(Box, i.Mesh));
        // The two parts differ in their shadow flag, so no pair can merge and For hands back the
        // model it was given, not a copy.
        var lone = new Model("Test/Lone", [], [new ModelPart("A", -1, Box, Red, -1, Matrix4x4.Identity, true), new ModelPart("B", -1, Box, Blue, -1, Matrix4x4.Identity, false)]);
        Assert.Same(lone, models.For(lone));
    }
}
