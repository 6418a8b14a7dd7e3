/*
 * Runs short races on a level written as JSON and checks that cars, runners, a ragdoll and the
 * camera keep to the road. A test builds its content with Level, brings it into the Playing state
 * with Racing, then seats the opponent in the car or writes a body's position directly. Results
 * come from node positions and from the recorded trace, so recording has to start before the
 * action under test. Rival and Ride read the current game's map and work only after Racing. The
 * scene is declared after its content and is therefore disposed first.
 */
using System.Globalization;
using System.Numerics;
using Velmora.Engine;
using Velmora.GameTests.Actors;

namespace Velmora.GameTests.World;

/// <summary>
/// Keeping to the course on a small level: a road of the level's own width with houses beside it, walls on
/// it, a car for the opponent and the finish 300 units on. Opponents' cars stay on the road and steer past
/// what is ahead, a car stuck against scenery lets its driver out, and whatever leaves the road is put back.
/// </summary>
public sealed class CourseTests
{
    /// <summary>
    /// The longest drive is watched only up to z = 240, so it is over before the line could end it.
    /// </summary>
    private const float FinishZ = 300f;

    /// <summary>
    /// Invariant formatting keeps 8.25 from turning into "8,25" under a culture with decimal
    /// commas, which would break the JSON.
    /// </summary>
    private static string F(float v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>The level: <paramref name="extra"/> are more children (JSON, each starting with a comma).</summary>
    private static TempContent Level(float roadHalfWidth, string extra = "", bool ride = true)
    {
        // Four pairs, even numbers on the left and odd on the right, at z = 30, 70, 110 and 150.
        // For a half-width of 8.25 the centres lie at x = ±11.25, so the boxes, 4 wide, begin 1
        // unit outside the road.
        var houses = string.Concat(Enumerable.Range(0, 8).Select(i =>
            $$""", { "name": "House{{i}}", "position": [{{F((i % 2 == 0 ? -1 : 1) * (roadHalfWidth + 3f))}}, 2, {{F(40f * (i / 2) + 30f)}}], "scale": [4, 4, 24], "components": [ { "type": "BoxCollider" } ] }"""));
        // The ground is 80 wide, so a body at x = 14 is off the course yet still has ground under
        // it. With ride false the car is not left out but put at z = -50, behind the start.
        return new TempContent(copyGameContent: true).Add("Maps/Map0", $$"""
            {
              "name": "Course", "components": [ { "type": "Map", "roadHalfWidth": {{F(roadHalfWidth)}} } ],
              "children": [
                { "name": "Ground", "position": [0, -0.5, 150], "scale": [80, 1, 400], "components": [ { "type": "BoxCollider" } ] },
                { "template": "Maps/Parts/FinishLine", "name": "Finish", "position": [0, 0, {{F(FinishZ)}}] },
                { "template": "Maps/Parts/Opponent", "name": "Rival", "position": [-3, 0, 0], "children": [ { "template": "Skins/Skin1" } ], "overrides": { "AI": { "skin": "Rival/Skin1" } } },
                { "template": "Vehicles/NormalCar", "name": "Ride", "position": [0, 0, {{(ride ? "20" : "-50")}}] }{{houses}}{{extra}}
              ]
            }
            """);
    }

    /// <summary>
    /// Sets the state directly instead of going through the home screen. One frame runs before the
    /// change and one after it, so the caller gets a race that has already had its first frame.
    /// </summary>
    private static Scene Racing(TempContent content, int seed = 1)
    {
        var scene = TestGame.Create(options: new LaunchOptions { Seed = seed, SeedGiven = true }, contentRoot: content.Root);
        scene.Tick(TestGame.Frame);
        TestGame.Game.state = Game.States.Playing;
        scene.Tick(TestGame.Frame);
        return scene;
    }

    /// <summary>
    /// The level places one opponent, so index 0 is the one that the trace calls "ai 0".
    /// </summary>
    private static AI Rival => RaceKit.Level.aisOnMap[0];

    /// <summary>
    /// Single throws unless exactly one car has an object named "Car"; the "Ride" of the level's
    /// JSON is not what is matched.
    /// </summary>
    private static Car Ride => RaceKit.Level.allCars.Single(c => c.Object.Name == "Car");

    [Theory]
    [InlineData(1, 8.25f)]
    [InlineData(2, 8.25f)]
    [InlineData(3, 8.25f)]
    [InlineData(4, 5f)]
    public void An_opponent_drives_its_car_within_the_road_and_past_the_walls_on_it(int seed, float roadHalfWidth)
    {
        // Walls across the lanes the car is likely to be in, one after the other.
        using var content = Level(roadHalfWidth, """
            , { "template": "Maps/Parts/Wall", "name": "W0", "position": [0, 0, 80] }
            , { "template": "Maps/Parts/Wall", "name": "W1", "position": [-2.5, 0, 140] }
            , { "template": "Maps/Parts/Wall", "name": "W2", "position": [2.5, 0, 200] }
            """);
        using var scene = Racing(content, seed);
        var trace = scene.RecordTrace();
        var car = Ride;
        scene.Ride(Rival.character, car);
        // Limit for the car's centre: half its own width and the kerb room come off the road's
        // half-width.
        var edge = roadHalfWidth - Lanes.HalfWidth(car.Object) - Map.KERB_ROOM;

        // Ends 40 units past the last wall, by position alone; if the opponent loses its car on
        // the way, the check on isInUse ends the loop.
        while (car.Node.Position.Z < 240f)
        {
            Assert.True(car.isInUse, $"the car stopped at z = {car.Node.Position.Z}");
            // The point the car steers after must keep strictly to the band, while the car
            // trailing it may swing out 0.3 further.
            Assert.InRange(car.followPoint!.Node.Position.X, -edge, edge);
            Assert.InRange(car.Node.Position.X, -edge - 0.3f, edge + 0.3f);
            scene.Tick(TestGame.Frame);
        }
        // Keeping within the band does not prove that the walls were passed without contact; the
        // absence of these events adds that.
        Assert.DoesNotContain("crash", trace.Events());
        Assert.DoesNotContain("stuck", trace.Events());
    }

    [Fact]
    public void An_opponent_car_stuck_against_scenery_stops_and_its_driver_runs_on_from_the_road()
    {
        // A building across the whole road: not an obstacle, so nothing crashes; the car just stops gaining
        // ground. (Its collider reaches below the ground: a car pressed against a box standing on the ground
        // can be squeezed down under it.)
        using var content = Level(Map.ROAD_HALF_WIDTH, """
            , { "name": "Block", "position": [0, 2, 56], "scale": [30, 8, 12], "components": [ { "type": "BoxCollider" } ] }
            """);
        using var scene = Racing(content);
        var trace = scene.RecordTrace();
        var car = Ride;
        var driver = Rival.character;
        scene.Ride(driver, car);

        scene.RunUntil(() => !car.isInUse, Car.ACCELERATION_TIME + 3f * Car.STUCK_TIME);
        Assert.Contains("stuck", trace.Events());
        // Getting stuck leaves the car crashed and locked too, so these flags do not tell the
        // cause; the event does.
        Assert.True(car.crashed && car.isLocked);
        // The block is 12 deep around z = 56, so its near face is at z = 50 and the car's centre
        // must still be short of it.
        Assert.True(car.Node.Position.Z < 50f);
        scene.RunUntil(() => driver.isActive, Character.EJECT_TIME + 0.5f);
        Assert.Null(driver.GetComponentInParent<Car>());
        Assert.InRange(driver.Node.Position.X, -Map.ROAD_HALF_WIDTH, Map.ROAD_HALF_WIDTH);
        Assert.True(driver.Node.Position.Z > car.Node.Position.Z + Character.EJECT_START);
    }

    [Fact]
    public void An_opponent_caught_on_an_obstacle_s_corner_steps_aside_and_runs_on()
    {
        // The hurdle's end (x = 2.1) is just right of the opponent's middle: its look-ahead ray passes, its body does
        // not, and the corner meets it square on.
        using var content = Level(Map.ROAD_HALF_WIDTH, """
            , { "template": "Maps/Parts/Hurdle", "name": "H", "position": [4.5, 0, 30] }
            """, ride: false);
        using var scene = Racing(content);
        var trace = scene.RecordTrace();
        // Starts 0.02 left of the hurdle's end and 3 units before it.
        RaceKit.Place(Rival.character, new Vector3(2.08f, 0f, 27f));

        // z = 32 is 2 units beyond the hurdle; a runner held at its corner never gets there and
        // the wait runs out.
        scene.RunUntil(() => Rival.Node.Position.Z > 32f, 3f * AI.STUCK_TIME);

        Assert.Contains("sidestep ai 0", trace.Events());
        Assert.True(Rival.Node.Position.X < 2.1f - AI.SIDESTEP_ROOM + 0.3f);
    }

    /// <summary>
    /// The name picks the body to move and is also what the "putback" event must carry. Rows with y
    /// = 0 leave sideways; those with y = -4 or -6 are below the ground, whose top is at y = 0.
    /// </summary>
    public static TheoryData<string, Vector3> OffTheCourse => new()
    {
        { "player", new Vector3(14f, 0f, 60f) },
        { "player", new Vector3(-2f, -4f, 60f) },
        { "ai 0", new Vector3(-20f, 0f, 10f) },
        { "car", new Vector3(13f, 0f, 60f) },
        { "car", new Vector3(1f, -6f, 60f) },
    };

    [Theory]
    [MemberData(nameof(OffTheCourse))]
    public void A_runner_or_a_car_off_the_course_is_put_back_on_the_road_behind_where_it_left(string who, Vector3 at)
    {
        using var content = Level(Map.ROAD_HALF_WIDTH);
        using var scene = Racing(content);
        var trace = scene.RecordTrace();
        RigidBody body;
        if (who == "car")
        {
            // The car is being driven when it is moved, since it has to carry on under its driver
            // afterwards.
            var car = Ride;
            scene.Ride(Rival.character, car);
            body = car.GetComponent<RigidBody>()!;
        }
        else
        {
            body = (who == "player" ? Race.Runner : Rival.character).GetComponent<RigidBody>()!;
        }

        // Only one frame follows the move, so leaving the course must be noticed and corrected
        // within it.
        body.Position = at;
        scene.Tick(TestGame.Frame);

        Assert.Contains("putback " + who, trace.Events());
        var p = body.Position;
        Assert.InRange(p.X, -Map.ROAD_HALF_WIDTH + CourseKeeper.EDGE_ROOM, Map.ROAD_HALF_WIDTH - CourseKeeper.EDGE_ROOM);
        Assert.InRange(p.Y, -0.1f, 0.5f);
        Assert.InRange(p.Z, at.Z - CourseKeeper.PUT_BACK - 0.5f, at.Z - CourseKeeper.PUT_BACK + 0.5f);
        // More than 5 units in a second shows that the body was neither left standing nor put back
        // over and over.
        scene.Run(1f);
        Assert.True(body.Position.Z > p.Z + 5f, "it carries on down the course");
        Assert.InRange(body.Position.X, -Map.ROAD_HALF_WIDTH, Map.ROAD_HALF_WIDTH);
    }

    [Fact]
    public void A_ragdoll_thrown_far_comes_back_whole_onto_the_road()
    {
        using var content = Level(Map.ROAD_HALF_WIDTH);
        using var scene = Racing(content);
        var ragdoll = scene.Instantiate(scene.Resources!.Load<Template>("Ragdolls/GuyRagdoll"), new Vector3(0f, 0f, 60f), Quaternion.Identity, RaceKit.Level.Object);
        var bodies = ragdoll.GetComponentsInChildren<RigidBody>();
        foreach (var body in bodies)
        {
            // A kinematic body would not be carried by physics, so that is switched off before the
            // throw. At 40 units a second the parts would be some 120 units away after the 3
            // seconds if nothing held them.
            body.IsKinematic = false;
            body.Velocity = new Vector3(40f, 8f, 0f);
        }

        // Notes that a part really passed the road's edge; without it the bounds below would also
        // hold for a ragdoll that never left.
        var thrown = false;
        for (var t = 0f; t < 3f; t += TestGame.Frame)
        {
            scene.Tick(TestGame.Frame);
            thrown |= bodies.Any(b => b.Position.X > Map.ROAD_HALF_WIDTH);
            Assert.All(bodies, b => Assert.InRange(b.Position.X, -Map.ROAD_HALF_WIDTH - 5f, Map.ROAD_HALF_WIDTH + CourseKeeper.SIDE_ROOM + 2f));
        }
        Assert.True(thrown);
        // Whole: the parts still lie together, on the road.
        var hips = bodies[0].Position;
        Assert.All(bodies, b => Assert.True(Vector3.Distance(b.Position, hips) < 1.5f));
        Assert.InRange(hips.X, -Map.ROAD_HALF_WIDTH, Map.ROAD_HALF_WIDTH);
        Assert.True(hips.Y > -0.5f);
    }

    [Fact]
    public void The_camera_stays_over_the_road_when_the_player_runs_along_its_edge()
    {
        using var content = Level(Map.ROAD_HALF_WIDTH);
        using var scene = Racing(content);
        var body = Race.Runner.GetComponent<RigidBody>()!;
        body.Position = new Vector3(Map.ROAD_HALF_WIDTH + 1f, 0f, 20f);

        scene.Run(1f);

        // Proves that the runner was still out at the edge and had not been moved inwards, so the
        // camera's own limit is what is tested next.
        Assert.True(body.Position.X > Map.ROAD_HALF_WIDTH - 0.5f);
        Assert.InRange(VLBehaviour.CAM.vlCamera.Node.Position.X, 0f, Map.ROAD_HALF_WIDTH - Cam.EDGE_ROOM + 0.01f);
    }
}
