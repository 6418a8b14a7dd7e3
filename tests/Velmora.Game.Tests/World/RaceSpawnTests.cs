/*
 * Boots a race or a small hand-written map, makes one thing happen, then steps scene time until
 * the effect can be measured. The bus tests board a parked bus and look for ragdolls under the
 * game's trash node, with an opponent's boarding as the counter-case. The placeholder test swaps
 * in its own Map0 and checks the car that stands where the placeholder was. The canon test follows
 * a runner's parent node from launch to landing and on into the Home state.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.GameTests.Actors;
using static Velmora.GameTests.World.RaceKit;

namespace Velmora.GameTests.World;

/// <summary>What the race puts into the level and takes out again: bus passengers, placed vehicles, runners in flight.</summary>
public sealed class RaceSpawnTests
{
    /// <summary>
    /// Reads the trash node afresh on each call and keeps its child order, so the last entry is the
    /// newest ragdoll and the list can be compared with the expected order of throws.
    /// </summary>
    private static List<SceneObject> Thrown() =>
        [.. TestGame.Game.trash!.Children.Select(n => n.Object).Where(o => o.Name is "GirlRagdoll" or "GuyRagdoll")];

    [Fact]
    public void The_player_boarding_a_bus_throws_out_six_passengers_toward_plus_x_and_the_camera_backs_off()
    {
        using var scene = Race.Racing(1);
        ClearVehicles();
        var bus = scene.Park("Bus", new Vector3(5f, 0f, Runner.Node.Position.Z + 8f));
        // Read before boarding, since boarding shifts the follow offset that is compared with this
        // value at the end.
        var offset = Race.Player.cameraFollow.offset;

        Runner.EnterCar(bus.leftDoorDetector, bus);
        var counts = new List<int>();
        // Each pass waits up to 0.4 s for one more ragdoll and notes the count before running on.
        // Two thrown at once would leave a gap such as 1, 3 in the list, so the expected 1 to 6
        // proves they come out singly.
        for (var i = 0; i < 6; i++)
        {
            scene.RunUntil(() => Thrown().Count > i, 0.4f);
            counts.Add(Thrown().Count);
            // Just thrown: its first body flies off toward +x.
            Assert.True(Thrown()[^1].GetComponentInChildren<RigidBody>()!.Velocity.X > 1f);
            scene.Run(0.25f);
        }
        // Leaves time for a seventh passenger to show up; the count must still be six afterwards.
        scene.Run(0.5f);

        Assert.Equal([1, 2, 3, 4, 5, 6], counts);
        Assert.Equal(6, Thrown().Count);
        Assert.Equal(["GirlRagdoll", "GuyRagdoll", "GirlRagdoll", "GuyRagdoll", "GirlRagdoll", "GuyRagdoll"], Thrown().Select(o => o.Name));
        Assert.Same(bus.hood!.Node, VLBehaviour.CAM.follow.target);
        Assert.Equal(offset + new Vector3(0f, 3f, -3f), VLBehaviour.CAM.follow.offset);
    }

    [Fact]
    public void Bus_passengers_come_out_of_the_right_hand_door_each_flying_in_one_piece()
    {
        using var scene = Race.Racing(1);
        ClearVehicles();
        var bus = scene.Park("Bus", new Vector3(0f, 0f, Runner.Node.Position.Z + 8f));
        // Half the box width added to the bus centre gives the x of its right-hand side; with the
        // bus parked at x = 0 that is simply half the width.
        var side = bus.Node.Position.X + bus.GetComponent<BoxCollider>()!.Size.X / 2f;

        Runner.EnterCar(bus.leftDoorDetector, bus);
        // Stops as soon as the first ragdoll exists. Running longer would let it fly past the side
        // and hide a start inside the bus.
        scene.RunUntil(() => Thrown().Count == 1, 0.2f);
        var first = Thrown()[0];
        Assert.True(first.Node.Position.X > side, $"thrown from {first.Node.Position}, inside the bus (its side at x = {side})");
        scene.Run(0.25f);

        // Every body of a passenger moves with the others: no limb trails behind the hips.
        var velocities = first.GetComponentsInChildren<RigidBody>().Select(b => b.Velocity).ToList();
        // The spread alone would also pass for a ragdoll at rest, hence the check on the mean as
        // well. With a mean of (4, 0, 0), a limb at (2, 0, 0) is 2 away and passes, while one
        // standing still is 4 away and fails.
        var mean = velocities.Aggregate(Vector3.Zero, (a, v) => a + v) / velocities.Count;
        Assert.True(mean.X > 1f);
        Assert.All(velocities, v => Assert.True(Vector3.Distance(v, mean) < 2.5f, $"a body flies at {v}, the passenger at {mean}"));
    }

    [Fact]
    public void An_opponent_boarding_a_bus_throws_nobody_and_leaves_the_camera_alone()
    {
        using var scene = Race.Racing(1);
        ClearVehicles();
        var rival = Level.aisOnMap[0].character;
        var bus = scene.Park("Bus", new Vector3(-5f, 0f, rival.Node.Position.Z + 8f));
        var follow = VLBehaviour.CAM.follow.target;

        rival.EnterCar(bus.rightDoorDetector, bus);
        // Long enough to catch a throw: when the player boards, the first passenger is out within
        // 0.2 s.
        scene.Run(2f);

        Assert.Empty(Thrown());
        Assert.Same(follow, VLBehaviour.CAM.follow.target);
        Assert.True(bus.isControlledByAI);
    }

    [Fact]
    public void A_vehicle_placed_by_a_placeholder_is_taken_stock_of_like_one_authored_in_place()
    {
        // Replaces Map0 in a copy of the game content, so the finish line and Quad templates it
        // names still resolve. The car must take its position and 30 degree turn from Spot.
        using var content = new TempContent(copyGameContent: true).Add("Maps/Map0", """
            {
              "name": "Placed", "components": [ { "type": "Map" } ],
              "children": [
                { "name": "Ground", "position": [0, -0.5, 100], "scale": [40, 1, 300], "components": [ { "type": "BoxCollider" } ] },
                { "template": "Maps/Parts/FinishLine", "name": "Finish", "position": [0, 0, 200] },
                { "name": "Spot", "position": [3, 0, 40], "rotation": [0, 30, 0], "components": [ { "type": "GenerateCar", "car": "Vehicles/Quad" } ] }
              ]
            }
            """);
        using var scene = TestGame.Create(contentRoot: content.Root);
        scene.Tick(TestGame.Frame);

        var car = Assert.Single(Level.carsOnMap);
        Assert.Equal(CarType.Quad, car.carType);
        Assert.Equal("Car", car.Object.Name);
        Assert.Same(Level.Object, car.Object.Parent);
        Assert.Equal(new Vector3(3f, 0f, 40f), car.Node.Position);
        Assert.Equal(30f, VMath.EulerAngles(car.Node.Rotation).Y, 0.01f);
        Assert.Contains(car, TestGame.Game.GetComponent<PanController>()!.movables);
        // The placeholder must be gone once its car stands in the level.
        Assert.Null(Level.Object.Find("Spot"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_runner_fired_from_a_canon_flies_3_s_to_the_target_and_an_opponent_stays_with_its_level(bool opponent)
    {
        using var scene = Race.Racing(1);
        var runner = opponent ? Level.aisOnMap[0].character : Runner;
        var target = runner.Node.Position + new Vector3(0f, 0f, 60f);

        // Loaded as a canon loads it: out of its controller's hands, its body carried by the flight.
        runner.isActive = false;
        runner.GetComponent<RigidBody>()!.IsKinematic = true;
        var fired = scene.Time.Time;

        runner.ShootCanon(target);
        Assert.Same(opponent ? Level.Node : TestGame.Game.Node, runner.Node.Parent);
        // The flight hands control back by setting isActive, which marks the landing. The wait is
        // capped at 3.2 s, and the elapsed time must lie between 2.95 and 3.05 s.
        scene.RunUntil(() => runner.isActive, 3.2f);
        Assert.Equal(3.0, scene.Time.Time - fired, 0.05);
        Assert.Equal(target.Z, runner.Node.Position.Z, 0.1f);

        // The parent checked above decides the outcome here: under the game's node the player
        // outlives the change to Home, under the level's node the opponent does not.
        TestGame.Game.state = Game.States.Home;
        Assert.Equal(!opponent, runner.IsAlive);
    }
}
