/*
 * Measures models in their rest pose, or with one bone turned, straight from their bones, parts
 * and mesh vertices. The theories take their cases from the content folders, so a new model is
 * tested without a change here, though a new vehicle also needs an entry in VehicleClasses.
 * BoneMatrices gives the place of each bone, Bounds and LowestPointOnBone go through the vertices,
 * and PartsOn and RequireBone do the lookups. The static Catalog serves both the listing of cases
 * and the tests, which only read the models.
 */
using System.Numerics;
using Velmora.Engine;

namespace Velmora.GameTests.Content;

/// <summary>
/// Loads every composite model the game ships through the strict loader and checks the shapes and bones that
/// templates, animations and ragdolls rely on: vehicles stand on the ground facing +z with their anchor bones,
/// hinges sit on the edge they swing from, people carry the whole humanoid rig, props rest on their origin.
/// </summary>
public class ModelContentTests
{
    /// <summary>
    /// Slack on either side of zero for a model that should touch the ground.
    /// </summary>
    private const float Ground = 0.01f;

    /// <summary>
    /// Static because the member data methods are static and need it before a test instance exists.
    /// </summary>
    private static readonly ResourceCatalog Catalog = new(TestGame.ContentRoot);

    /// <summary>
    /// Min and Max are sizes, not corners: width in X, height in Y and length in Z. A car of 2.0 by
    /// 1.5 by 4.2 fits this class.
    /// </summary>
    private static readonly (string Name, Vector3 Min, Vector3 Max) CarClass = ("car", new(1.7f, 1.3f, 3.8f), new(2.3f, 1.8f, 4.6f));
    private static readonly (string Name, Vector3 Min, Vector3 Max) SmallClass = ("small", new(0.6f, 0.9f, 1.8f), new(1.6f, 1.4f, 2.5f));
    private static readonly (string Name, Vector3 Min, Vector3 Max) LargeClass = ("large", new(2.2f, 1.8f, 4.4f), new(2.8f, 3.2f, 9.5f));

    /// <summary>
    /// The keys must match the files in Models/Vehicles exactly; the size test looks a path up by
    /// index and would throw on a missing one.
    /// </summary>
    private static readonly Dictionary<string, (string Name, Vector3 Min, Vector3 Max)> VehicleClasses = new()
    {
        ["Models/Vehicles/NormalCar"] = CarClass,
        ["Models/Vehicles/NormalCarBlue"] = CarClass,
        ["Models/Vehicles/NormalCarGreen"] = CarClass,
        ["Models/Vehicles/PoliceCar"] = CarClass,
        ["Models/Vehicles/Wreck"] = CarClass,
        ["Models/Vehicles/Quad"] = SmallClass,
        ["Models/Vehicles/MotorBike"] = SmallClass,
        ["Models/Vehicles/Tank"] = LargeClass,
        ["Models/Vehicles/Bus"] = LargeClass,
        ["Models/Vehicles/Boat"] = LargeClass,
    };

    // Bone and parent of the humanoid rig shared with the runners; a ragdoll puts one body on each.
    private static readonly (string Bone, string Parent)[] Rig =
    [
        ("Hips", ""), ("Spine", "Hips"), ("Chest", "Spine"), ("Head", "Chest"),
        ("UpperArmL", "Chest"), ("LowerArmL", "UpperArmL"), ("UpperArmR", "Chest"), ("LowerArmR", "UpperArmR"),
        ("UpperLegL", "Hips"), ("LowerLegL", "UpperLegL"), ("UpperLegR", "Hips"), ("LowerLegR", "UpperLegR"),
    ];

    // Props that float: their origin is the waterline, so they reach below it.
    private static readonly HashSet<string> WaterProps = ["Models/Props/Buoy", "Models/Props/Jetty"];

    // Pick-ups hover over the ground point that is their origin.
    private static readonly HashSet<string> HoveringProps = ["Models/Props/SpeedPickup", "Models/Props/FuelPickup"];

    // Scenery may be bedded a little into the ground (rocks, a leaning trunk) but never floats.
    private const float Bedding = 0.2f;

    /// <summary>
    /// Walks the tree with a stack, asking ListPaths for one folder at a time. The order does not
    /// matter, since each path becomes a case of its own.
    /// </summary>
    public static TheoryData<string> AllModels()
    {
        var data = new TheoryData<string>();
        var folders = new Stack<string>(["Models"]);
        while (folders.TryPop(out var folder))
        {
            foreach (var path in Catalog.ListPaths(folder, ".json"))
            {
                data.Add(path);
            }
            foreach (var dir in Directory.EnumerateDirectories(Path.Combine(Catalog.Root, folder)))
            {
                // Joined with a forward slash by hand, so that the paths fit the prefix tests on
                // any platform.
                folders.Push(folder + "/" + Path.GetFileName(dir));
            }
        }
        return data;
    }

    public static TheoryData<string> Vehicles() => [.. Catalog.ListPaths("Models/Vehicles", ".json")];

    public static TheoryData<string> People() => [.. Catalog.ListPaths("Models/People", ".json")];

    public static TheoryData<string> Props() => [.. Catalog.ListPaths("Models/Props", ".json")];

    [Theory]
    [MemberData(nameof(AllModels))]
    public void Every_model_loads_and_keeps_to_the_part_budget_of_its_kind(string path)
    {
        var model = Catalog.Load<Model>(path);

        Assert.NotEmpty(model.Parts);
        // The limit is inclusive, so a vehicle may have 60 parts but not 61. Models outside these
        // three folders only have to load and hold at least one part.
        var budget = path.StartsWith("Models/Vehicles/", StringComparison.Ordinal) ? 60
            : path.StartsWith("Models/Props/", StringComparison.Ordinal) ? 30
            : path.StartsWith("Models/People/", StringComparison.Ordinal) ? 25
            : int.MaxValue;
        Assert.True(model.Parts.Count <= budget, $"{path} draws {model.Parts.Count} meshes, more than {budget}");
    }

    [Fact]
    public void Every_vehicle_has_a_size_class()
    {
        // Both sides are sorted because their own orders are unrelated. The test fails for a file
        // without a class and for a class without a file.
        Assert.Equal(VehicleClasses.Keys.Order(StringComparer.Ordinal), Catalog.ListPaths("Models/Vehicles", ".json").Order(StringComparer.Ordinal));
    }

    [Theory]
    [MemberData(nameof(Vehicles))]
    public void Vehicles_stand_on_the_ground_within_their_size_class_facing_forward(string path)
    {
        var model = Catalog.Load<Model>(path);
        var (min, max) = Bounds(model);
        var size = max - min;
        var cls = VehicleClasses[path];

        Assert.InRange(min.Y, -Ground, Ground);
        // Clamp returns the size unchanged only if it is in range on each axis: a car 2.5 wide is
        // clamped to 2.3 and no longer equal.
        Assert.True(Vector3.Clamp(size, cls.Min, cls.Max) == size, $"{path} measures {size}, outside the {cls.Name} class {cls.Min}..{cls.Max}");
        var bones = BoneMatrices(model);
        // Lights, wheels and the exhaust are judged only where a bone of that name exists, so a
        // boat without wheels passes.
        for (var b = 0; b < model.Bones.Count; b++)
        {
            var name = model.Bones[b].Name;
            var z = bones[b].Translation.Z;
            if (name.StartsWith("Headlight", StringComparison.Ordinal))
            {
                Assert.True(z > 0, $"{path}: {name} at z {z} is not at the front");
            }
            if (name.StartsWith("Taillight", StringComparison.Ordinal) || name == "Exhaust")
            {
                Assert.True(z < 0, $"{path}: {name} at z {z} is not at the back");
            }
            if (name.StartsWith("Wheel", StringComparison.Ordinal))
            {
                // A wheel bone that carries no part yields the largest float as its lowest point
                // and so fails as well.
                Assert.True(LowestPointOnBone(model, b) < 0.1f, $"{path}: {name} does not reach the ground");
            }
        }
    }

    [Theory]
    [MemberData(nameof(Vehicles))]
    public void Vehicles_have_a_seat_an_exhaust_and_a_door_on_each_side_hinged_at_its_front_edge(string path)
    {
        var model = Catalog.Load<Model>(path);
        var bones = BoneMatrices(model);
        var (min, max) = Bounds(model);

        var seat = bones[RequireBone(model, "Seat")].Translation;
        Assert.True(Vector3.Clamp(seat, min, max) == seat, $"{path}: the seat {seat} is outside the body");
        // Called only for the assertion inside it; the index is not needed.
        RequireBone(model, "Exhaust");
        foreach (var (door, side) in new[] { ("DoorL", -1f), ("DoorR", 1f) })
        {
            var d = RequireBone(model, door);
            // Left is negative X. A hinge exactly on the centre line has sign 0 and fails for
            // either door.
            Assert.True(MathF.Sign(bones[d].Translation.X) == side, $"{path}: {door} is on the wrong side");
            foreach (var p in PartsOn(model, d))
            {
                // Compares the origin of the part with the hinge, since a door that lay ahead of
                // it would not swing from its front edge.
                Assert.True(model.RestPartMatrix(p).Translation.Z <= bones[d].Translation.Z, $"{path}: {model.Parts[p].Name} lies ahead of its hinge");
            }
        }
    }

    [Theory]
    [MemberData(nameof(Vehicles))]
    public void A_hood_flipped_open_by_a_crash_swings_up_over_its_front_hinge(string path)
    {
        var model = Catalog.Load<Model>(path);
        var hood = model.FindBone("Hood");
        // A hood is optional, and a vehicle without one passes here.
        if (hood < 0)
        {
            return;
        }
        // Turning by -200 degrees about X carries a point 1 behind the hinge to about 0.34 above
        // and 0.94 ahead of it, which is what the asserts below look for.
        var open = BoneMatrices(model, ("Hood", VMath.Euler(-200f, 0f, 0f)));
        var hinge = open[hood].Translation;

        Assert.NotEmpty(PartsOn(model, hood));
        foreach (var p in PartsOn(model, hood))
        {
            Assert.True(model.RestPartMatrix(p).Translation.Z < hinge.Z, $"{path}: {model.Parts[p].Name} lies ahead of the hood hinge");
            // Local is relative to the bone, so it is combined with the posed matrix;
            // RestPartMatrix would still give the closed hood.
            var flipped = (model.Parts[p].Local * open[hood]).Translation;
            Assert.True(flipped.Y > hinge.Y && flipped.Z > hinge.Z, $"{path}: {model.Parts[p].Name} does not flip up and forward, it ends at {flipped}");
        }
    }

    [Fact]
    public void The_tank_turret_carries_a_barrel_at_its_recoil_rest_scale_and_a_muzzle_in_front()
    {
        var model = Catalog.Load<Model>("Models/Vehicles/Tank");
        var bones = BoneMatrices(model);
        var turret = RequireBone(model, "Turret");
        var barrel = RequireBone(model, "Barrel");
        var tip = RequireBone(model, "CanonTip");
        var (_, max) = Bounds(model);

        // The chain from turret to barrel to tip makes the muzzle follow when the turret turns or
        // the barrel changes scale.
        Assert.Equal(turret, model.Bones[barrel].Parent);
        Assert.Equal(barrel, model.Bones[tip].Parent);
        // Compared without tolerance, so any change to the barrel's scale in the model must be
        // made here too.
        Assert.Equal(new Vector3(1.6f, 2.25f, 2.4f), model.Bones[barrel].LocalScale);
        Assert.NotEmpty(PartsOn(model, barrel));
        Assert.True(bones[tip].Translation.Z > bones[turret].Translation.Z + 1f);
        // The spot may sit at most half a unit below the highest point of the tank; above it there
        // is no limit.
        Assert.True(bones[RequireBone(model, "FuelBarSpot")].Translation.Y >= max.Y - 0.5f);
    }

    [Theory]
    [MemberData(nameof(People))]
    public void People_carry_the_whole_rig_with_a_body_on_every_bone_and_stand_on_their_feet(string path)
    {
        var model = Catalog.Load<Model>(path);
        var bones = BoneMatrices(model);
        var (min, max) = Bounds(model);

        foreach (var (bone, parent) in Rig)
        {
            var b = RequireBone(model, bone);
            // A root bone has a negative parent index, which is read as the empty name that Rig
            // gives for Hips.
            Assert.Equal(parent, model.Bones[b].Parent < 0 ? "" : model.Bones[model.Bones[b].Parent].Name);
            Assert.True(PartsOn(model, b).Any(), $"{path}: {bone} has no body part for its ragdoll body");
            var x = bones[b].Translation.X;
            // The last letter of the name decides the side: UpperArmL needs a negative X,
            // LowerLegR a positive one. Hips, Spine, Chest and Head end in neither letter and must
            // be centred.
            Assert.True(bone.EndsWith('L') ? x < 0 : bone.EndsWith('R') ? x > 0 : MathF.Abs(x) < 1e-4f, $"{path}: {bone} sits at x {x}");
        }
        Assert.InRange(min.Y, -Ground, Ground);
        Assert.InRange(max.Y - min.Y, 1.6f, 2.2f);
    }

    [Theory]
    [MemberData(nameof(Props))]
    public void Props_rest_on_their_origin_hover_over_it_or_float_across_it(string path)
    {
        var model = Catalog.Load<Model>(path);
        var (min, max) = Bounds(model);

        // The cases exclude one another, and a prop in neither set has to rest on the ground. A
        // new floating or hovering prop must therefore be added to its set.
        if (WaterProps.Contains(path))
        {
            Assert.True(min.Y < 0 && max.Y > 0, $"{path} spans {min.Y}..{max.Y}, not across the waterline");
        }
        else if (HoveringProps.Contains(path))
        {
            Assert.True(min.Y > 0.2f, $"{path} hovers only {min.Y} over the ground");
        }
        else
        {
            // Uneven on purpose: a prop may sink by the bedding depth but rise only by the ground
            // slack.
            Assert.InRange(min.Y, -Bedding, Ground);
        }
        // The comparisons are strict, so an origin on the very edge of the footprint fails.
        Assert.True(min.X < 0 && max.X > 0 && min.Z < 0 && max.Z > 0, $"{path}: the origin is outside the footprint {min}..{max}");
        // The maximum stays at 25 only if no side is longer: a length of 30 would come through as
        // 30 and break the equality.
        Assert.True(Vector3.Max(max - min, new Vector3(25f)) == new Vector3(25f), $"{path} measures {max - min}");
    }

    [Fact]
    public void The_finish_gate_doors_swing_forward_when_opened()
    {
        var model = Catalog.Load<Model>("Models/Props/FinishLine");

        // The angles mirror each other so that both doors open the same way. A point 1 inwards
        // from its hinge swings to about 0.94 forward of it, on either side.
        foreach (var (door, open, side) in new[] { ("DoorL", -110f, -1f), ("DoorR", 110f, 1f) })
        {
            var d = RequireBone(model, door);
            var opened = BoneMatrices(model, (door, VMath.Euler(0f, open, 0f)));
            // A bone's own rotation does not move its origin, so the opened pose serves for the
            // post check too.
            Assert.True(MathF.Sign(opened[d].Translation.X) == side, $"{door} hangs on the wrong post");
            Assert.NotEmpty(PartsOn(model, d));
            foreach (var p in PartsOn(model, d))
            {
                var z = (model.Parts[p].Local * opened[d]).Translation.Z;
                Assert.True(z > 0.5f, $"{model.Parts[p].Name} opens to z {z}, not forward");
            }
        }
    }

    [Fact]
    public void The_canon_aims_with_its_base_and_barrel_and_fires_from_a_tip_ahead()
    {
        var model = Catalog.Load<Model>("Models/Props/Canon");
        var bones = BoneMatrices(model);
        var baseBone = RequireBone(model, "Base");
        var barrel = RequireBone(model, "Barrel");

        Assert.Equal(-1, model.Bones[baseBone].Parent);
        Assert.Equal(baseBone, model.Bones[barrel].Parent);
        Assert.Equal(barrel, model.Bones[RequireBone(model, "Tip")].Parent);
        Assert.Equal(barrel, model.Bones[RequireBone(model, "Entry")].Parent);
        // A part without a bone would stay behind when the canon is aimed.
        Assert.DoesNotContain(model.Parts, p => p.Bone < 0);
        // Measured at rest, where the barrel has to point along +z for the tip to lie half a unit
        // ahead of it.
        Assert.True(bones[RequireBone(model, "Tip")].Translation.Z > bones[barrel].Translation.Z + 0.5f);
    }

    [Fact]
    public void The_breakable_crate_is_nothing_but_loose_planks()
    {
        var model = Catalog.Load<Model>("Models/Props/Crate");
        var planks = Enumerable.Range(0, model.Bones.Count).Where(b => model.Bones[b].Name.StartsWith("Plank", StringComparison.Ordinal)).ToList();

        Assert.True(planks.Count >= 6, $"only {planks.Count} planks");
        // Planks must be root bones so that moving one does not drag another along.
        Assert.All(planks, b => Assert.Equal(-1, model.Bones[b].Parent));
        // Leaves no part outside the planks that could remain standing when they scatter.
        Assert.All(model.Parts, p => Assert.Contains(p.Bone, planks));
    }

    /// <summary>
    /// Fails with the model's path and the bone's name, so callers can index with the result
    /// without checking for the negative value FindBone gives on a miss.
    /// </summary>
    private static int RequireBone(Model model, string name)
    {
        var b = model.FindBone(name);
        Assert.True(b >= 0, $"{model.Path} has no bone '{name}'");
        return b;
    }

    private static IEnumerable<int> PartsOn(Model model, int bone) => Enumerable.Range(0, model.Parts.Count).Where(p => model.Parts[p].Bone == bone);

    /// <summary>Model-space bone matrices at rest, or with one bone's local rotation replaced.</summary>
    private static Matrix4x4[] BoneMatrices(Model model, (string Bone, Quaternion Rotation)? pose = null)
    {
        var world = new Matrix4x4[model.Bones.Count];
        // Relies on parents being listed before their children: a parent that came later would
        // still be an empty matrix when it is read here.
        for (var i = 0; i < world.Length; i++)
        {
            var b = model.Bones[i];
            // Only the named bone takes the new rotation, but its descendants move with it through
            // the product below.
            var rotation = pose is { } p && p.Bone == b.Name ? p.Rotation : b.LocalRotation;
            // Vectors multiply from the left, so scale acts first, then rotation, then
            // translation, and the parent's matrix comes last. Unturned and unscaled, a bone at z
            // 1 under a parent at z 2 ends at z 3.
            var local = Matrix4x4.CreateScale(b.LocalScale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(b.LocalPosition);
            world[i] = b.Parent < 0 ? local : local * world[b.Parent];
        }
        return world;
    }

    /// <summary>Exact bounds of every vertex in the rest pose.</summary>
    private static (Vector3 Min, Vector3 Max) Bounds(Model model)
    {
        // The limits start inside out so that the first vertex sets both of them.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var p = 0; p < model.Parts.Count; p++)
        {
            var mesh = MeshLibrary.Get(model.Parts[p].Mesh);
            for (var v = 0; v < mesh.VertexCount; v++)
            {
                // Goes by vertices rather than box corners, because the box of a round or tilted
                // part can reach further than its mesh and would upset the narrow ground check.
                var at = Vector3.Transform(mesh.Position(v), model.RestPartMatrix(p));
                min = Vector3.Min(min, at);
                max = Vector3.Max(max, at);
            }
        }
        return (min, max);
    }

    /// <summary>
    /// Looks only at parts attached directly to this bone, not at those of its child bones, and
    /// returns the largest float if there are none.
    /// </summary>
    private static float LowestPointOnBone(Model model, int bone)
    {
        var lowest = float.MaxValue;
        foreach (var p in PartsOn(model, bone))
        {
            var mesh = MeshLibrary.Get(model.Parts[p].Mesh);
            for (var v = 0; v < mesh.VertexCount; v++)
            {
                lowest = MathF.Min(lowest, Vector3.Transform(mesh.Position(v), model.RestPartMatrix(p)).Y);
            }
        }
        return lowest;
    }
}
