/*
 * Follows pedestrians from their release by a spawner, through walking and turning at limit zones,
 * to being knocked down by a runner or a car and switched off behind the player. Tests run on the
 * booted home screen, where the player stands still, so a pedestrian is placed to walk into what
 * should hit it. The helpers use the current scene and map and need Boot to have run. Pushes are
 * checked as velocity times mass of the ragdoll's first body, read in the frame the pedestrian
 * dies.
 */
using System.Numerics;
using Velmora.Engine;

namespace Velmora.GameTests.World;

public class PeopleTests
{
    /// <summary>The game on its home screen: a level with its "Trash", the player standing at the origin.</summary>
    private static Scene Boot() => TestGame.Boot();

    private static Template Walker(string name = "Guy") => Scene.Current!.Resources!.Load<Template>("People/" + name);

    /// <summary>A pedestrian placed in the level by hand.</summary>
    private static People Place(Scene scene, Vector3 position, string name = "Guy")
    {
        // Made under the map rather than under the trash, where spawned ones go; the position is
        // set afterwards in world space.
        var copy = scene.Instantiate(Walker(name), TestGame.Game.map!.Object);
        copy.Node.Position = position;
        return copy.GetComponent<People>()!;
    }

    /// <summary>
    /// Inactive objects are included because the ragdoll is switched off until its pedestrian is
    /// hit.
    /// </summary>
    private static RigidBody FirstRagdollBody(People p) => p.ragdoll.GetComponentInChildren<RigidBody>(includeInactive: true)!;

    /// <summary>
    /// The box is 1 wide and 20 long around z = 40, so it covers z = 30 to 50 and its faces lie
    /// half a unit either side of x. As a trigger it reports contact without blocking.
    /// </summary>
    private static SceneObject LimitZone(Scene scene, float x)
    {
        var zone = scene.CreateObject("Limit", TestGame.Game.map!.Object);
        zone.Node.Position = new Vector3(x, 0f, 40f);
        zone.AddComponent<BoxCollider>().IsTrigger = true;
        zone.GetComponent<BoxCollider>()!.Size = new Vector3(1f, 3f, 20f);
        zone.AddComponent<PedestrianLimitZone>();
        return zone;
    }

    /// <summary>
    /// Half is rounded down: 1 gives none, 5 gives 2 and 20 gives 10.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(5, 2)]
    [InlineData(20, 10)]
    public void A_spawner_releases_half_its_count_in_front_of_it_walking_its_way_under_the_trash(int spawn, int released)
    {
        using var scene = Boot();
        var game = TestGame.Game;
        var holder = scene.CreateObject("Spawner", game.map!.Object);
        holder.Node.Position = new Vector3(0f, 0f, 30f);
        // The quarter turn makes the spawner face along +X, which is why the walkers' direction is
        // expected to be 1 in X.
        holder.Node.Rotation = VMath.Euler(0f, 90f, 0f);
        // Kept inactive until its count and templates are set, so that it does not begin without
        // them.
        holder.SetActive(false);
        var spawner = holder.AddComponent<PeopleSpawner>();
        spawner.spawn = spawn;
        spawner.peopleTemplates = [Walker("Guy"), Walker("Girl2")];
        holder.SetActive(true);

        // The level's own crossings are much further down the course.
        People[] Released() => [.. game.trash!.Object.GetComponentsInChildren<People>().Where(p => MathF.Abs(p.Node.Position.Z - 30f) <= PeopleSpawner.SPAWN_RANGE + 0.01f)];
        // The first release may take up to one full delay, so by now someone must be out, unless
        // the count halves to none.
        scene.Run(PeopleSpawner.MAX_DELAY_SPAWN + 0.05f);
        Assert.Equal(released > 0, Released().Length > 0);
        // Allows the longest delay for each release, plus a second in which one too many would
        // show.
        scene.Run(released * PeopleSpawner.MAX_DELAY_SPAWN + 1f);

        var people = Released();
        Assert.Equal(released, people.Length);
        Assert.All(people, p =>
        {
            Assert.Same(game.trash, p.Node.Parent);
            Assert.Equal(1f, p.direction.X, 1e-5f);
            var local = holder.Node.InverseTransformPoint(p.Node.Position);
            // After the quarter turn the spawner's local X runs along world Z, the axis by which
            // Released filters.
            Assert.InRange(local.X, -PeopleSpawner.SPAWN_RANGE, PeopleSpawner.SPAWN_RANGE);
            Assert.True(local.Z >= 0f);
            Assert.Equal(0f, p.Node.Position.Y, 1e-4f);
        });
    }

    [Fact]
    public void A_placed_pedestrian_walks_along_x_at_its_speed_and_between_two_limit_zones_back_and_forth_facing_its_way()
    {
        using var scene = Boot();
        var p = Place(scene, new Vector3(0f, 0f, 40f));
        scene.Run(1f);
        // It started at x = 0, so after one second its X equals its speed.
        Assert.InRange(p.Node.Position.X, People.SPEED - 0.2f, People.SPEED + 0.1f);
        Assert.Equal(40f, p.Node.Position.Z, 1e-4f);

        // The zones' inner faces are at x = 5.5 and -5.5, and the pedestrian is between them when
        // they are added.
        LimitZone(scene, 6f);
        LimitZone(scene, -6f);
        var turns = 0;
        var lastDirection = p.direction.X;
        for (var t = 0f; t < 11f; t += TestGame.Frame)
        {
            scene.Tick(TestGame.Frame);
            Assert.InRange(p.Node.Position.X, -6f, 6f);
            if (p.direction.X != lastDirection)
            {
                turns++;
                lastDirection = p.direction.X;
                // Checked in the very frame of the turn: the model must face the new way at once.
                Assert.Equal(p.direction.X, p.Node.Forward.X, 1e-4f);
            }
        }
        Assert.True(turns >= 4, $"{turns} turns");
        Assert.False(p.isDead);
    }

    [Fact]
    public void A_runner_that_touches_a_pedestrian_knocks_it_into_its_ragdoll_which_takes_100_times_the_offset()
    {
        using var scene = Boot();
        using var log = Log.Capture();
        var player = VLBehaviour.PLAYER.Node.Position;
        // Placed on the player's left and walking towards +X, it makes the contact itself.
        var p = Place(scene, player + new Vector3(-1.2f, 0f, 0.3f));
        scene.RunUntil(() => p.isDead, 1f);

        Assert.False(p.model.ActiveSelf);
        Assert.True(p.ragdoll.ActiveSelf);
        Assert.True(p.GetComponentInChildren<AnimationController>(includeInactive: true)!.GetBool("Falling"));
        var body = FirstRagdollBody(p);
        // The push points from the player to the pedestrian and grows with the distance: at 100
        // per unit, an offset of (-0.6, 0, 0.3) gives (-60, 0, 30).
        var expected = (p.Node.Position - player) * People.CHARACTER_PUSH;
        Assert.True(Vector3.Distance(expected, body.Velocity * body.Mass) < 1e-2f, $"{body.Velocity * body.Mass} for {expected}");

        // Dead: it stands still, turns at no zone, and stops touching anything a second later.
        var at = p.Node.Position;
        // Moves the zone from its default z = 40 right onto the body, where a live pedestrian
        // would turn.
        LimitZone(scene, at.X).Node.Position = at;
        scene.Run(0.5f);
        Assert.Equal(at, p.Node.Position);
        Assert.Equal(1f, p.direction.X);
        Assert.True(p.GetComponent<Collider>()!.Enabled);
        scene.Run(0.6f);
        // 1.1 s after the hit in all; at 0.5 s the collider was still on.
        Assert.False(p.GetComponent<Collider>()!.Enabled);
        Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Error);
    }

    [Fact]
    public void A_parked_car_kills_a_pedestrian_with_twice_its_top_speed_times_the_offset_and_slows_for_a_second()
    {
        using var scene = Boot();
        RaceKit.ClearVehicles();
        var car = scene.Instantiate(scene.Resources!.Load<Template>("Vehicles/NormalCar"), TestGame.Game.trash!.Object).GetComponent<Car>()!;
        car.Node.Position = new Vector3(0f, 0f, 60f);
        // Twice this is the factor of 60 used below. The car is standing, so the push comes from
        // its top speed and not from its motion.
        car.maxSpeed = 30f;
        scene.Tick(TestGame.Frame);
        var p = Place(scene, new Vector3(4f, 0f, 60f));
        p.direction = -Vector3.UnitX;
        scene.RunUntil(() => p.isDead, 2f);

        var body = FirstRagdollBody(p);
        var impulse = body.Velocity * body.Mass;
        // The offset is taken from the collider that was touched, and a car may have several, so a
        // match with any of them will do.
        var offsets = car.Object.GetComponentsInChildren<Collider>(includeInactive: true).Select(c => (p.Node.Position - c.Node.Position) * 60f);
        Assert.Contains(offsets, e => Vector3.Distance(e, impulse) < 1e-2f);
        Assert.Equal(Car.ROLL_OVER_MALUS, car.speedMalus);
        scene.Run(Car.ROLL_OVER_TIME + 0.1f);
        Assert.Equal(1f, car.speedMalus);
    }

    [Fact]
    public void Pedestrians_alive_or_dead_switch_off_in_the_first_frame_the_player_is_15_past_them()
    {
        using var scene = Boot();
        var walking = Place(scene, new Vector3(30f, 0f, 10f));
        var fallen = Place(scene, new Vector3(-30f, 0f, 12f), "Girl");
        var playerBody = VLBehaviour.PLAYER.Node;
        // Brought next to the player only to be knocked down, then moved back to z = 12 for the
        // distance check.
        fallen.Node.Position = playerBody.Position + new Vector3(0.5f, 0f, 0f);
        scene.RunUntil(() => fallen.isDead, 1f);
        fallen.Node.Position = new Vector3(-30f, 0f, 12f);

        // Only Z counts, as both are 30 units off to the side. The limits are 10 + 15 = 25 for the
        // walking one and 12 + 15 = 27 for the fallen one, each tried just past it.
        playerBody.Position = new Vector3(0f, 0f, 24.9f);
        scene.Tick(TestGame.Frame);
        Assert.True(walking.Object.ActiveSelf);
        playerBody.Position = new Vector3(0f, 0f, 25.1f);
        scene.Tick(TestGame.Frame);
        Assert.False(walking.Object.ActiveSelf);
        Assert.True(fallen.Object.ActiveSelf);
        playerBody.Position = new Vector3(0f, 0f, 27.1f);
        scene.Tick(TestGame.Frame);
        Assert.False(fallen.Object.ActiveSelf);
        Assert.False(fallen.ragdoll.ActiveInHierarchy);
        // The ragdoll's bodies must also have left the physics world, not just be hidden.
        Assert.All(fallen.ragdoll.GetComponentsInChildren<RigidBody>(includeInactive: true), b => Assert.False(b.IsInWorld));
    }
}
