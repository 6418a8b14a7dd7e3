/*
 * Checks which layers collide, what raycasts return and how Config/Physics.json is read. The
 * contact tests build a PhysicsTestScene, assign layers, tick it and then inspect positions or the
 * lines of a MessageRecorder. The ray tests query the world directly, with distances that follow
 * from the box sizes. The settings tests write JSON into a TempContent folder and load it through
 * a ResourceCatalog. Layer names are looked up through the static Layers class, so the settings
 * tests declare names of their own.
 */
using System.Numerics;

namespace Velmora.Engine.Tests.Physics;

public sealed class LayerAndRaycastTests
{
    private static readonly int Player = Layers.NameToLayer("Player");
    private static readonly int People = Layers.NameToLayer("People");
    private static readonly int Car = Layers.NameToLayer("Car");
    private static readonly int Obstacle = Layers.NameToLayer("Obstacle");

    [Fact]
    public void A_layer_pair_turned_off_neither_collides_nor_triggers()
    {
        using var s = new PhysicsTestScene(ground: false);
        s.World.IgnoreLayerCollision("Player", "People");
        var lines = new List<string>();
        var floor = s.Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
        floor.Object.Layer = People;
        floor.Object.AddComponent<MessageRecorder>().Lines = lines;
        // Spans y 2.5 to 3.5, so the ghost has to pass through this trigger before it reaches the
        // floor below.
        var zone = s.Box("Zone", new Vector3(0f, 3f, 0f), new Vector3(4f, 1f, 4f), trigger: true);
        zone.Object.Layer = People;
        zone.Object.AddComponent<MessageRecorder>().Lines = lines;
        var ghost = s.Body<SphereCollider>("Ghost", new Vector3(0f, 6f, 0f));
        ghost.Object.Layer = Player;
        // The control body: it keeps its default layer and starts at x = 5, outside the zone (x -2
        // to 2) but above the floor (x -10 to 10), so it must land.
        var solid = s.Body<SphereCollider>("Solid", new Vector3(5f, 6f, 0f));

        s.Steps(100);

        Assert.True(ghost.Node.Position.Y < -5f, "falls through the floor");
        // A sphere of radius 0.5 resting on the floor's top at y = 0 has its centre at 0.5.
        Assert.Equal(0.5f, solid.Node.Position.Y, 0.03f);
        Assert.DoesNotContain(lines, l => l.Contains("Ghost"));
        // The pair was set as Player, People and is read the other way round, so the rule must
        // hold in both orders.
        Assert.True(s.World.GetIgnoreLayerCollision(People, Player));
        Assert.False(s.World.GetIgnoreLayerCollision(Player, Player));
    }

    [Fact]
    public void Changing_a_layer_during_an_overlap_ends_the_trigger_contact()
    {
        using var s = new PhysicsTestScene();
        s.World.IgnoreLayerCollision("PlayerInCar", "Obstacle");
        var zone = s.Box("Zone", new Vector3(0f, 1f, 0f), new Vector3(3f, 2f, 3f), trigger: true);
        zone.Object.Layer = Obstacle;
        var rec = zone.Object.AddComponent<MessageRecorder>();
        var runner = s.Body<SphereCollider>("Runner", new Vector3(0f, 0.5f, 0f));
        // The sphere sits inside the zone (y 0 to 2), so these steps establish the overlap that
        // the layer change has to end.
        s.Steps(5);

        // Only the layer changes here; the runner stays inside the zone, so an exit can only come
        // from the ignored pair.
        runner.Object.Layer = Layers.NameToLayer("PlayerInCar");
        s.Steps(5);

        Assert.Equal(1, rec.Count("TriggerExit"));
        // The exit must also be the last line, which rules out a stay or a new enter in the
        // remaining steps.
        Assert.Equal("TriggerExit Zone Runner", rec.Lines[^1]);
    }

    [Fact]
    public void A_ray_returns_the_nearest_hit_on_the_masked_layers_with_point_normal_and_distance()
    {
        using var s = new PhysicsTestScene();
        var car = s.Box("Car", new Vector3(0f, 1f, 10f), new Vector3(2f, 2f, 4f));
        car.Object.Layer = Car;
        var nearer = s.Box("Pedestrian", new Vector3(0f, 1f, 5f), new Vector3(1f, 2f, 1f));
        nearer.Object.Layer = People;
        var wall = s.Box("Wall", new Vector3(0f, 1f, 20f), new Vector3(4f, 4f, 1f));
        wall.Object.Layer = Obstacle;
        var origin = new Vector3(0f, 1.2f, 0f);
        var mask = LayerMask.Get("Car", "Obstacle");

        // The direction has length 3 on purpose: the distance must still come back in world units.
        // The car's near face is at z = 10 - 2 = 8, and the pedestrian's nearer face at 4.5 is
        // passed over because People is not in the mask.
        Assert.True(s.World.Raycast(origin, new Vector3(0f, 0f, 3f), out var hit, 40f, mask));

        Assert.Same(car, hit.Collider);
        Assert.Equal(8f, hit.Distance, 1e-4f);
        Assert.Equal(new Vector3(0f, 1.2f, 8f), hit.Point, new Vector3Comparer(1e-4f));
        Assert.Equal(-Vector3.UnitZ, hit.Normal, new Vector3Comparer(1e-4f));
        Assert.Same(car.Object, hit.Object);
        // The car is a plain box without a rigid body, so the hit has a collider and an object but
        // no body.
        Assert.Null(hit.RigidBody);

        // The limit of 7.9 ends just short of the car's face at 8.
        Assert.False(s.World.Raycast(origin, Vector3.UnitZ, out _, 7.9f, mask), "beyond the distance limit");
        // Without a mask the pedestrian in front of the car is the nearest hit.
        Assert.True(s.World.Raycast(origin, Vector3.UnitZ, out var any, 40f));
        Assert.Same(nearer, any.Collider);
        // With Obstacle alone in the mask the ray passes through pedestrian and car to the wall,
        // whose near face is at 19.5.
        Assert.True(s.World.Raycast(origin, Vector3.UnitZ, out var far, 40f, LayerMask.Get("Obstacle")));
        Assert.Same(wall, far.Collider);
        Assert.False(s.World.Raycast(origin, Vector3.UnitZ, 40f, LayerMask.Get("AI")));
        Assert.False(s.World.Raycast(origin, Vector3.Zero, out _, 40f, mask), "no direction, no hit");
    }

    [Fact]
    public void A_ray_skips_triggers_unless_asked_and_ignores_a_collider_around_its_origin()
    {
        using var s = new PhysicsTestScene();
        var zone = s.Box("Zone", new Vector3(0f, 5f, 0f), new Vector3(2f, 2f, 2f), trigger: true);
        var runner = s.Body<CapsuleCollider>("Runner", new Vector3(0f, 1f, 0f));
        runner.IsKinematic = true;
        // Lies inside the runner's capsule, which is 2 high around y = 1 and so reaches from 0 to
        // 2.
        var start = new Vector3(0f, 1.2f, 0f);

        Assert.False(s.World.Raycast(start, Vector3.UnitY, 10f, LayerMask.Everything), "own capsule and trigger are not hit");
        Assert.True(s.World.Raycast(start, Vector3.UnitY, out var withTriggers, 10f, LayerMask.Everything, QueryTriggers.Collide));
        Assert.Same(zone, withTriggers.Collider);
        // The zone's underside is at y = 5 - 1 = 4, and 4 - 1.2 = 2.8.
        Assert.Equal(2.8f, withTriggers.Distance, 1e-4f);
        Assert.True(s.World.Raycast(start, -Vector3.UnitY, out var down, 10f));
        Assert.Same(s.Ground, down.Collider);
    }

    [Fact]
    public void The_static_form_casts_in_the_current_scene_and_sees_a_dynamic_body_where_it_is_now()
    {
        using var s = new PhysicsTestScene();
        var ball = s.Body<SphereCollider>("Ball", new Vector3(3f, 10f, 0f));
        s.Steps(100);

        // The ray starts at y = 5, below the ball's first position at 10. It can hit the ball only
        // where it has come to rest, with its centre at 0.5 and its top at 1; a stale position
        // would give the ground instead.
        Assert.True(Velmora.Engine.Physics.Raycast(new Vector3(3f, 5f, 0f), -Vector3.UnitY, out var hit, 10f));

        Assert.Same(ball, hit.RigidBody);
        Assert.Equal(1f, hit.Point.Y, 0.03f);
        Assert.Equal(Vector3.UnitY, hit.Normal, new Vector3Comparer(0.03f));
    }

    [Fact]
    public void Physics_settings_load_from_content_with_extra_layers_and_ignored_pairs()
    {
        using var dir = new TempContent();
        dir.Write("Config/Physics.json", """
            {
              // extra layers come after the built-in ones
              "layers": ["SettingsTestWater"],
              "ignore": [["SettingsTestWater", "Car"], ["AI", "AI"]],
              "gravity": [0, -20, 0],
              "substeps": 2
            }
            """);
        // Declared after the folder, so the scene is disposed first and the folder is deleted
        // last.
        using var s = new PhysicsTestScene(ground: false, resources: new ResourceCatalog(dir.Root));
        var ball = s.Body<SphereCollider>("Ball", Vector3.Zero);

        // Jitter2 turns gravity into velocity at the end of a step, so a new body first speeds up in its second step.
        s.Steps(2);

        var water = Layers.NameToLayer("SettingsTestWater");
        // Extra layers are numbered after the built-in ones, so the first possible number equals
        // the length of Defaults.
        Assert.True(water >= Layers.Defaults.Length);
        Assert.True(s.World.GetIgnoreLayerCollision(Car, water));
        Assert.True(s.World.GetIgnoreLayerCollision(Layers.NameToLayer("AI"), Layers.NameToLayer("AI")));
        Assert.False(s.World.GetIgnoreLayerCollision(Car, Car));
        Assert.Equal(new Vector3(0f, -20f, 0f), s.World.Gravity);
        // Two steps give one step's worth of gravity: -20 * 0.02 = -0.4. Dividing the step into
        // two substeps must not change that sum.
        Assert.Equal(-20f * PhysicsTestScene.Step, ball.Velocity.Y, 1e-4f);
    }

    [Fact]
    public void A_template_may_name_a_layer_of_the_physics_settings_before_any_world_read_them()
    {
        using var dir = new TempContent();
        dir.Write("Config/Physics.json", """{ "layers": ["SettingsTestSensor"] }""");
        // The new layer name is used twice, as the root's layer and inside a component's mask, so
        // both ways of reading a name are covered.
        dir.Write("Sensor.json", """{ "layer": "SettingsTestSensor", "children": [ { "name": "Mask", "components": [ { "type": "Probe", "Mask": ["SettingsTestSensor", "Car"] } ] } ] }""");
        var types = new ComponentTypes();
        types.Register(typeof(Probe));
        var catalog = new ResourceCatalog(dir.Root, types);

        // The test asks for no physics world before this point, so the name must become known
        // through the catalog's loading.
        var root = catalog.Load<Template>("Sensor").Instantiate(new Scene(new SceneOptions { Resources = catalog }));

        var sensor = Layers.NameToLayer("SettingsTestSensor");
        Assert.Equal(sensor, root.Layer);
        // A mask holds one bit per layer number, so two names give two bits joined by OR.
        Assert.Equal((1 << sensor) | (1 << Car), root.Find("Mask")!.GetComponent<Probe>()!.Mask.Value);
    }

    /// <summary>
    /// Registered by type so that the template can name it as "Probe" and fill Mask from a list of
    /// layer names.
    /// </summary>
    private sealed class Probe : Behaviour
    {
        public LayerMask Mask { get; set; }
    }

    /// <summary>
    /// Each row breaks one rule and gives the JSON path of the exact culprit. In the first row
    /// "Player" is a known name, so the path points at the second entry of the pair, [0][1], while
    /// the one-name pair in the second row is reported as a whole at [0].
    /// </summary>
    [Theory]
    [InlineData("""{ "ignore": [["Player", "Nobody"]] }""", "$.ignore[0][1]", "unknown layer 'Nobody'")]
    [InlineData("""{ "ignore": [["Player"]] }""", "$.ignore[0]", "pair")]
    [InlineData("""{ "gravity": [0, -9.81] }""", "$.gravity", "3 numbers")]
    [InlineData("""{ "substeps": 0 }""", "$.substeps", "whole number")]
    [InlineData("""{ "layer": [] }""", "$.layer", "unknown key")]
    public void Bad_physics_settings_name_the_file_and_the_json_path(string json, string path, string problem)
    {
        using var dir = new TempContent();
        dir.Write("Config/Physics.json", json);
        var catalog = new ResourceCatalog(dir.Root);

        var e = Assert.Throws<ContentException>(() => catalog.Load<PhysicsSettings>(PhysicsSettings.ResourcePath));

        Assert.Equal("Config/Physics.json", e.File);
        Assert.Equal(path, e.JsonPath);
        Assert.Contains(problem, e.Problem);
    }
}

/// <summary>A throw-away content folder.</summary>
internal sealed class TempContent : IDisposable
{
    /// <summary>
    /// Created with the instance under a unique name, so tests running side by side do not share
    /// files.
    /// </summary>
    public string Root { get; } = Directory.CreateTempSubdirectory("velmora-physics-").FullName;

    public void Write(string relativePath, string text)
    {
        var file = Path.Combine(Root, relativePath);
        // A path such as Config/Physics.json needs its subfolder first, since WriteAllText does
        // not create folders.
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    public void Dispose() => Directory.Delete(Root, recursive: true);
}
