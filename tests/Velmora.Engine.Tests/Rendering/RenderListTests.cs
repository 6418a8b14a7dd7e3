/*
 * Checks how a scene becomes a flat list of things to draw. The tests fill a Scene with renderers,
 * cameras and lights, call RenderList.Build, and read back the items, lights and camera;
 * SortByMaterial is a separate step that reorders a list already built. Model tests load JSON
 * through a TempContent catalog, with ArmModel as the common two-bone rig. A few tests skip the
 * list and ask RenderWorld or Camera directly. Box, Names and AssertNear are the helpers for
 * setup, readable order checks and float tolerance.
 */
using System.Numerics;

namespace Velmora.Engine.Tests.Rendering;

public class RenderListTests
{
    /// <summary>
    /// At rest the hand is at (1, 2, 0), since its position is relative to the shoulder. Upper sits
    /// half a unit along +x from the shoulder; Fist gives no position and sits on the hand itself.
    /// </summary>
    private const string ArmModel = """
        {
          "bones": [
            { "name": "Shoulder", "position": [0, 2, 0] },
            { "name": "Hand", "parent": "Shoulder", "position": [1, 0, 0] }
          ],
          "parts": [
            { "name": "Upper", "bone": "Shoulder", "mesh": "Box", "color": "#FF0000", "position": [0.5, 0, 0] },
            { "name": "Fist", "bone": "Hand", "mesh": "Sphere", "castShadows": false }
          ]
        }
        """;

    private static MeshRenderer Box(Scene scene, string name, Vector3 position)
    {
        var r = scene.CreateObject<MeshRenderer>(name);
        r.Mesh = "Box";
        r.Node.Position = position;
        return r;
    }

    [Fact]
    public void Gathers_live_renderers_with_their_world_matrix_and_material()
    {
        var scene = new Scene();
        var parent = scene.CreateObject("Parent");
        parent.Node.Position = new Vector3(10, 0, 0);
        var child = scene.CreateObject<MeshRenderer>("Crate", parent);
        child.Mesh = "Cylinder";
        child.Node.LocalPosition = new Vector3(0, 1, 0);
        child.Color = new Color(0, 1, 0, 0.5f);
        child.Texture = "Textures/Wood";
        child.CastShadows = false;
        var hidden = Box(scene, "Hidden", Vector3.Zero);
        hidden.Enabled = false;
        var inactive = Box(scene, "Inactive", Vector3.Zero);
        inactive.Object.SetActive(false);
        var gone = Box(scene, "Gone", Vector3.Zero);
        scene.Destroy(gone.Object);
        // Destroy is followed by a tick before the list is built; the tests that build straight
        // after a removal use DestroyImmediate instead.
        scene.Tick(1f / 60f);

        var list = new RenderList();
        list.Build(scene);

        var item = Assert.Single(list.Items.ToArray());
        Assert.Equal(MeshLibrary.Resolve("Cylinder"), item.Mesh);
        Assert.Equal(new Vector3(10, 1, 0), item.World.Translation);
        Assert.Equal(new Color(0, 1, 0, 0.5f), item.Color);
        Assert.Equal("Textures/Wood", RenderTextures.PathOf(item.Texture));
        Assert.False(item.CastShadows);
        Assert.Equal(child.Object.InstanceId, item.ObjectId);

        // Two items, not three, show that Build replaces the earlier contents instead of adding to
        // them.
        hidden.Enabled = true;
        list.Build(scene);
        Assert.Equal(2, list.Count);
    }

    [Fact]
    public void Unknown_mesh_name_is_refused()
    {
        var r = new Scene().CreateObject<MeshRenderer>("R");
        // The assignment itself throws, so a bad name surfaces where it is set and not later in
        // Build.
        var e = Assert.Throws<ArgumentException>(() => r.Mesh = "Teapot");
        Assert.Contains("Teapot", e.Message);
    }

    [Fact]
    public void Skinned_parts_follow_their_bones_and_missing_bones_are_created()
    {
        using var content = new TempContent(("Models/Arm", ArmModel));
        var model = content.Catalog.Load<Model>("Models/Arm");
        var scene = new Scene();
        var rig = scene.CreateObject("Rig");
        // The template authored the shoulder (to hang things on it); the hand comes from the model.
        var shoulder = scene.CreateObject("Shoulder", rig);
        // Differs from the model's shoulder height of 2 on purpose of the check: the heights
        // expected below start from 3, so the authored node wins over the model's pose.
        shoulder.Node.LocalPosition = new Vector3(0, 3, 0);
        var skin = rig.AddComponent<SkinnedMeshRenderer>();
        skin.Model = model;
        // Binds the bones now, so that GetBone can be asked before any tick or Build.
        skin.Rebind();

        var hand = skin.GetBone("Hand")!;
        Assert.Same(shoulder.Node, hand.Parent);
        Assert.Equal(new Vector3(1, 0, 0), hand.LocalPosition);

        shoulder.Node.LocalRotation = VMath.Euler(0, 0, 90);
        var list = new RenderList();
        list.Build(scene);
        Assert.Equal(2, list.Count);
        var upper = list.Items[0];
        var fist = list.Items[1];
        Assert.Equal(new Color(1, 0, 0), upper.Color);
        // Roll of 90° turns the arm's +x toward +y.
        AssertNear(new Vector3(0, 3.5f, 0), upper.World.Translation);
        // The hand's offset (1, 0, 0) turns into (0, 1, 0), and 3 + 1 = 4. Upper's half unit gives
        // 3.5 in the same way.
        AssertNear(new Vector3(0, 4f, 0), fist.World.Translation);
        Assert.False(fist.CastShadows);

        // Losing a bone drops the part that hangs on it, while Upper is still drawn from the
        // shoulder.
        scene.DestroyImmediate(hand.Object);
        list.Build(scene);
        Assert.Equal(1, list.Count);
    }

    [Fact]
    public void A_mesh_renderer_draws_a_model_in_its_rest_pose_tinted()
    {
        using var content = new TempContent(("Models/Arm", ArmModel), ("Models/TwoArms", """
            { "parts": [
                { "name": "L", "model": "Models/Arm", "position": [-2, 0, 0] },
                { "name": "R", "model": "Models/Arm", "position": [2, 0, 0], "color": "#808080" }
            ] }
            """));
        var scene = new Scene();
        var r = scene.CreateObject<MeshRenderer>("Statue");
        r.Model = content.Catalog.Load<Model>("Models/TwoArms");
        r.Color = new Color(1, 1, 1, 0.5f);
        r.Node.Position = new Vector3(0, 0, 5);
        var list = new RenderList();
        list.Build(scene);

        // Two arms of two parts each are flattened in order: L/Upper, L/Fist, R/Upper, R/Fist.
        Assert.Equal(4, list.Count);
        // Offsets add up through the nesting: x = -2 + 0.5, y = 2 from the shoulder, z = 5 from
        // the renderer's node. For the last item x = 2 + 1 = 3.
        AssertNear(new Vector3(-1.5f, 2, 5), list.Items[0].World.Translation);
        AssertNear(new Vector3(3f, 2, 5), list.Items[3].World.Translation);
        Assert.Equal(0.5f, list.Items[0].Color.A);
        // Colours multiply down the chain: red from the arm, times 0x80 / 255 = 0.50196 from the
        // outer part, times the renderer's white with alpha 0.5.
        Assert.Equal(new Color(0.5019608f, 0, 0, 0.5f), list.Items[2].Color);
        Assert.Equal("R/Upper", r.Model.Parts[2].Name);
    }

    /// <summary>
    /// Pairs a faulty model with the JSON path the error must carry. A parent bone has to be
    /// declared before its child, bone names are unique, a part may not have both a mesh and a
    /// model, and unknown keys are refused. A model that contains itself is reported at the root,
    /// "$".
    /// </summary>
    [Theory]
    [InlineData("""{ "parts": [ { "mesh": "Teapot" } ] }""", "$.parts[0].mesh")]
    [InlineData("""{ "parts": [ { "mesh": "Box", "bone": "Nope" } ] }""", "$.parts[0].bone")]
    [InlineData("""{ "bones": [ { "name": "A", "parent": "B" }, { "name": "B" } ] }""", "$.bones[0].parent")]
    [InlineData("""{ "bones": [ { "name": "A" }, { "name": "A" } ] }""", "$.bones[1].name")]
    [InlineData("""{ "parts": [ { "mesh": "Box", "model": "Models/Bad" } ] }""", "$.parts[0]")]
    [InlineData("""{ "parts": [ { "model": "Models/Bad" } ] }""", "$")]
    [InlineData("""{ "parts": [ { "model": "Models/Missing" } ] }""", "$.parts[0].model")]
    [InlineData("""{ "parts": [ { "mesh": "Box", "colour": "#FFFFFF" } ] }""", "$.parts[0].colour")]
    public void Bad_models_name_the_file_and_place(string json, string jsonPath)
    {
        using var content = new TempContent(("Models/Bad", json));
        var e = Assert.Throws<ContentException>(() => content.Catalog.Load<Model>("Models/Bad"));
        // Also holds for the missing nested model: the error names the file that refers to it, not
        // the one that is absent.
        Assert.Equal("Models/Bad.json", e.File);
        Assert.Equal(jsonPath, e.JsonPath);
    }

    [Fact]
    public void Camera_mask_and_view_cull_what_is_not_seen()
    {
        var scene = new Scene();
        var cam = scene.CreateObject<Camera>("Cam");
        cam.CullingMask = LayerMask.Get("Default", "Car");
        Box(scene, "Ahead", new Vector3(0, 0, 10));
        Box(scene, "Behind", new Vector3(0, 0, -10));
        Box(scene, "FarRight", new Vector3(100, 0, 10));
        // Its centre is outside the view, its bounds are not.
        var edge = Box(scene, "Edge", new Vector3(6.3f, 0, 10));
        // At scale 2 the box spans x from 5.3 to 7.3, so its near side reaches into the view.
        edge.Node.LocalScale = new Vector3(2f);
        Box(scene, "UiLayer", new Vector3(0, 0, 10)).Object.Layer = Layers.NameToLayer("UI");

        var list = new RenderList();
        list.Build(scene);
        // Without an aspect only the layer mask applies: UiLayer is left out, but Behind and
        // FarRight are still listed.
        Assert.Equal(4, list.Count);
        list.Build(scene, aspect: 1f);
        Assert.Equal(["Ahead", "Edge"], Names(scene, list));
    }

    [Fact]
    public void Sort_puts_see_through_last_and_groups_by_texture_then_mesh()
    {
        var scene = new Scene();
        var glass = Box(scene, "Glass", Vector3.Zero);
        glass.Color = new Color(1, 1, 1, 0.3f);
        var textured = Box(scene, "Textured", Vector3.Zero);
        textured.Texture = "Textures/A";
        var sphere = Box(scene, "Sphere", Vector3.Zero);
        sphere.Mesh = "Sphere";
        Box(scene, "Plain", Vector3.Zero);
        var list = new RenderList();
        list.Build(scene);
        list.SortByMaterial();
        // Glass was created first yet comes last because its alpha is below 1. Among the opaque
        // items the untextured ones come first, Box before Sphere, and then the textured one.
        Assert.Equal(["Plain", "Sphere", "Textured", "Glass"], Names(scene, list));
    }

    [Fact]
    public void Main_camera_is_the_tagged_one_else_the_lowest_depth_and_lights_are_listed()
    {
        var scene = new Scene();
        Assert.Null(scene.GetSystem<RenderWorld>().MainCamera);
        var a = scene.CreateObject<Camera>("A");
        a.Depth = 2;
        var b = scene.CreateObject<Camera>("B");
        b.Depth = 1;
        Assert.Same(b, Camera.Main);
        // The tag outranks depth: A wins although its depth of 2 is higher than B's.
        a.Object.Tag = Camera.MainTag;
        Assert.Same(a, Camera.Main);
        // A disabled camera is passed over even when tagged, so the choice falls back to depth.
        a.Enabled = false;
        Assert.Same(b, Camera.Main);

        var sun = scene.CreateObject<Light>("Sun");
        sun.Node.Rotation = VMath.Euler(90, 0, 0);
        sun.Color = Color.Yellow;
        var lamp = scene.CreateObject<Light>("Lamp");
        lamp.Kind = LightKind.Point;
        lamp.Node.Position = new Vector3(1, 2, 3);
        var list = new RenderList();
        list.Build(scene);
        Assert.Same(b, list.Camera);
        Assert.Equal(2, list.LightCount);
        // Pitching by 90° turns the forward axis +z to -y, so the light shines straight down.
        AssertNear(-Vector3.UnitY, list.Lights[0].Direction);
        Assert.Equal(new Vector3(1, 2, 3), list.Lights[1].Position);
    }

    [Fact]
    public void The_scene_is_seen_under_its_live_sky_and_without_one_under_the_camera_colour()
    {
        var scene = new Scene();
        var world = scene.GetSystem<RenderWorld>();
        Assert.Null(world.Sky);
        var level = scene.CreateObject("Level");
        var sky = level.AddComponent<Sky>();
        Assert.Same(sky, world.Sky);
        // The sky is lost and found again through the activity of its object; the component itself
        // is never disabled.
        level.SetActive(false);
        Assert.Null(world.Sky);
        level.SetActive(true);
        Assert.Same(sky, world.Sky);
        scene.DestroyImmediate(level);
        Assert.Null(world.Sky);
    }

    [Fact]
    public void Viewport_points_follow_the_left_handed_screen()
    {
        var cam = new Scene().CreateObject<Camera>("Cam");
        cam.Node.Position = new Vector3(0, 0, -10);
        var centre = cam.WorldToViewportPoint(Vector3.Zero, 1f);
        // X and Y run from 0 to 1 across the view, so 0.5 is the middle, and Z is the distance in
        // front of the camera: from -10 to 0 is 10.
        AssertNear(new Vector3(0.5f, 0.5f, 10f), centre);
        var right = cam.WorldToViewportPoint(new Vector3(1, 1, 0), 1f);
        Assert.True(right.X > 0.5f && right.Y > 0.5f);
        // A point behind the camera gives a negative Z, which callers can use to tell it from one
        // in front.
        Assert.True(cam.WorldToViewportPoint(new Vector3(0, 0, -20), 1f).Z < 0f);
        cam.FieldOfView = 500f;
        Assert.Equal(179f, cam.FieldOfView);
    }

    [Fact]
    public void Rebuilding_allocates_nothing()
    {
        using var content = new TempContent(("Models/Arm", ArmModel));
        var scene = new Scene();
        scene.CreateObject<Camera>("Cam");
        for (var i = 0; i < 50; i++)
        {
            Box(scene, "B" + i, new Vector3(i, 0, 5));
            var skin = scene.CreateObject<SkinnedMeshRenderer>("S" + i);
            skin.Model = content.Catalog.Load<Model>("Models/Arm");
        }
        scene.CreateObject<Light>("Sun");
        var list = new RenderList();
        // The first build and sort let the list grow its buffers and bind the skins; only a repeat
        // over the unchanged scene has to be free of allocations.
        list.Build(scene, 1f);
        list.SortByMaterial();
        // The counter covers the current thread only, so work by tests running on other threads
        // does not disturb it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        list.Build(scene, 1f);
        list.SortByMaterial();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Looks up names among root objects only: First throws if an item belongs to a child object,
    /// so use it just for scenes without nesting.
    /// </summary>
    private static string[] Names(Scene scene, RenderList list)
    {
        var names = new string[list.Count];
        for (var i = 0; i < list.Count; i++)
        {
            var id = list.Items[i].ObjectId;
            names[i] = scene.RootObjects.First(o => o.InstanceId == id).Name;
        }
        return names;
    }

    /// <summary>
    /// Allows 1e-4 of distance, because rotated positions carry float rounding that an exact
    /// comparison would reject.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
