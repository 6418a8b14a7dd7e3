/*
 * Loads the real game content and checks that templates and clips meet what the code expects of
 * them. Vehicles are discovered from the catalog and each becomes its own test case, while steal
 * clips are matched against the runner's timing table. The ragdoll tests go further and run
 * physics, first on a loose ragdoll that is pushed over, then on a seated passenger whose ragdoll
 * is switched on midway. The catalog is shared, but each test builds its own scene.
 */
using System.Numerics;
using Velmora.Engine;

namespace Velmora.GameTests.World;

/// <summary>
/// Every vehicle template carries what its car needs (body, controller, colliders, doors, effects, the
/// tank's gauge spot, the police lights), the runner's steal clips last exactly as long as the steal waits,
/// and the ragdolls fall as jointed bodies.
/// </summary>
public sealed class VehicleContentTests
{
    private static readonly ResourceCatalog Catalog = GameBoot.CreateCatalog(TestGame.ContentRoot);

    /// <summary>
    /// Instantiates every template listed under Vehicles and keeps those with a Car on the root. A
    /// newly added vehicle is thus tested without touching this class, and templates that are not
    /// cars are left out.
    /// </summary>
    public static TheoryData<string> Vehicles()
    {
        var data = new TheoryData<string>();
        foreach (var path in Catalog.ListPaths("Vehicles", ".json"))
        {
            if (Catalog.Load<Template>(path).Instantiate(new Scene(new SceneOptions { Resources = Catalog })).GetComponent<Car>() is not null)
            {
                data.Add(path);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Vehicles))]
    public void A_vehicle_template_has_every_part_its_car_uses(string path)
    {
        using var scene = new Scene(new SceneOptions { Resources = Catalog });
        var root = scene.Instantiate(Catalog.Load<Template>(path));
        var car = root.GetComponent<Car>()!;

        Assert.Equal("Car", Layers.LayerToName(root.Layer));
        Assert.False(root.GetComponent<RigidBody>()!.IsKinematic);
        Assert.False(root.GetComponent<BoxCollider>()!.IsTrigger);
        Assert.True(root.GetComponent<AnimationController>()!.HasParameter("RollOver"));
        foreach (var door in new[] { car.leftDoorDetector, car.rightDoorDetector })
        {
            Assert.True(door.GetComponent<BoxCollider>()!.IsTrigger, $"{door.Name} is a trigger");
            Assert.Equal(0f, door.Node.Position.Y);
        }
        // The root is instantiated without an offset, so the sign of x tells the side: left is
        // negative, right is positive.
        Assert.True(car.leftDoorDetector.Node.Position.X < 0f && car.rightDoorDetector.Node.Position.X > 0f);
        Assert.All(new[] { car.speedParticle, car.smokeParticle, car.boosterParticle, car.crashParticle }, Assert.NotNull);
        Assert.NotNull(car.dirverPos);
        // Comparing two booleans checks both directions: a tank without a gauge spot fails, and so
        // does any other car that has one. The police line below works the same way, with exactly
        // two lights required.
        Assert.Equal(car.carType == CarType.Tank, car.fuelBarSpot is not null);
        Assert.Equal(car.isPoliceCar, car.policeLights is not null && car.policeLights.GetComponentsInChildren<Light>().Count == 2);
        if (car.carType == CarType.Bus)
        {
            Assert.NotNull(car.hood);
        }
    }

    [Fact]
    public void The_runner_steal_clips_last_as_long_as_the_steal_waits()
    {
        // A new CarType needs an entry in ANIMATION_LENGTH at its numeric value and two clips, for
        // example StealBusL and StealBusR for Bus. Lengths are compared to three decimals.
        foreach (var kind in Enum.GetValues<CarType>())
        {
            foreach (var side in new[] { "L", "R" })
            {
                var clip = Catalog.Load<AnimationClip>($"Vehicles/Animations/Runner/Steal{kind}{side}");
                Assert.Equal(Character.ANIMATION_LENGTH[(int)kind], clip.Length, 3);
            }
        }
    }

    [Theory]
    [InlineData("Ragdolls/GuyRagdoll")]
    [InlineData("Ragdolls/GirlRagdoll")]
    public void A_ragdoll_falls_to_the_ground_as_jointed_bodies(string path)
    {
        using var scene = new Scene(new SceneOptions { Resources = Catalog });
        var ground = scene.CreateObject("Ground");
        // A box 1 high centred at -0.5 puts the ground's surface at y = 0, which the head's height
        // is measured against below.
        ground.Node.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(40f, 1f, 40f);
        var root = scene.Instantiate(Catalog.Load<Template>(path), new Vector3(0f, 1f, 0f), Quaternion.Identity);
        var bodies = root.GetComponentsInChildren<RigidBody>();
        Assert.True(bodies.Count >= 10);
        // One joint fewer than bodies is what a single connected tree needs: ten bodies hang
        // together by nine joints.
        Assert.Equal(bodies.Count - 1, root.GetComponentsInChildren<Joint>().Count);
        bodies[0].AddForce(new Vector3(100f, 20f, 0f), ForceMode.Impulse);

        for (var i = 0; i < 250; i++)
        {
            // Each tick advances by one fixed physics step, and 250 of them give the ragdoll time
            // to fall and settle.
            scene.Tick(scene.Time.FixedDeltaTime);
        }

        var head = root.Find("Hips/Spine/Chest/Head")!.Node.Position;
        // The lower bound catches a head that sank through the ground, the upper one a ragdoll
        // that is still upright.
        Assert.True(head.Y < 0.6f && head.Y > 0f, $"the head lies on the ground: {head}");
        Assert.True(bodies[0].Node.Position.X > 0.5f, "the push threw it toward +x");
    }

    [Fact]
    public void A_seated_passenger_holds_still_until_its_ragdoll_is_enabled_then_falls_and_collides()
    {
        using var scene = new Scene(new SceneOptions { Resources = Catalog });
        var passenger = scene.Instantiate(Catalog.Load<Template>("Vehicles/Passengers/Guy"), new Vector3(0f, 2f, 0f), Quaternion.Identity);
        var rag = passenger.GetComponent<RagdollActivation>()!;
        // Fetched once and checked again after enabling, so the same bodies must change from held
        // to falling.
        var bodies = rag.ragdoll.GetComponentsInChildren<RigidBody>();
        Assert.All(bodies, b => Assert.True(b.IsKinematic && !b.UseGravity));
        Assert.All(rag.ragdoll.GetComponentsInChildren<Collider>(), c => Assert.False(c.Enabled));

        rag.EnableRagdoll(false);
        scene.Run(0.5f);
        // The passenger is placed at y = 2 and its first body sits 0.25 above that. Half a second
        // later it must not have dropped, since EnableRagdoll(false) keeps it held.
        Assert.Equal(2.25f, bodies[0].Node.Position.Y, 0.01f);

        rag.EnableRagdoll(true);
        // Checked before any further step, so the fall must start from rest.
        Assert.All(bodies, b => Assert.True(!b.IsKinematic && b.UseGravity && b.Velocity == Vector3.Zero));
        Assert.All(rag.ragdoll.GetComponentsInChildren<Collider>(), c => Assert.True(c.Enabled));
        scene.Run(0.5f);
        // Free fall at 9.81 for 0.5 s covers about 1.23, from 2.25 down to roughly 1.02, which
        // leaves a margin below 1.5.
        Assert.True(bodies[0].Node.Position.Y < 1.5f, "it falls");
    }
}
