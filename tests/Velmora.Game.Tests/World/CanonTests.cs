/*
 * Drives the second level's canon through a simulated race rather than calling it directly. Each
 * test starts the race first, because the static Runner and Level are read from it, then places a
 * runner on the canon or 4 units before it and steps time until a state flips. The checks rest on
 * who hangs under canon.entry, on the inUse flag that closes the canon to others, and on where the
 * runner comes down.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.GameTests.Actors;
using static Velmora.GameTests.World.RaceKit;

namespace Velmora.GameTests.World;

/// <summary>The course canon of the second level: climbing in, the aimed shot 1.4 s later and the flight to its target.</summary>
public sealed class CanonTests
{
    [Theory]
    [InlineData(0f)]
    [InlineData(-40f)]
    public void A_runner_is_fired_1_4_s_after_it_sits_in_the_canon_and_lands_on_the_target(float sideways)
    {
        using var scene = Race.Racing(2);
        var canon = Level.GetComponentInChildren<Canon>()!;
        var target = canon.target!;
        // The target moves before its position is saved, so aim is where the shot has to land.
        // With -40 it stands far to the side, and the base must turn to face it.
        target.Position += new Vector3(sideways, 0f, 0f);
        var aim = target.Position;
        var trace = scene.RecordTrace();
        Place(Runner, canon.Node.Position with { Y = 0f });

        scene.RunUntil(() => Runner.Node.Parent == canon.entry, 2f);
        var entered = scene.Time.Time;
        Assert.Contains("canon player", trace.Events());
        Assert.True(canon.inUse);
        Assert.False(Runner.isActive);
        Assert.Equal("CanonShot", canon.GetComponent<AnimationController>()!.CurrentState);

        scene.RunUntil(() => Runner.Node.Parent == TestGame.Game.Node, 2f);
        // A change is noticed only once per frame, so the measured 1.4 s may be out by one frame.
        Assert.Equal(1.4, scene.Time.Time - entered, TestGame.Frame + 0.001);
        // Free for the next runner the moment it fires, with the burst at the muzzle; the player's shot is a big moment.
        Assert.False(canon.inUse);
        Assert.True(VLBehaviour.CAM.GetComponent<CameraShake>()!.shakeDuration > 0f);
        var burst = Assert.Single(TestGame.Game.trash!.Object.Node.Children, n => n.Object.Name == "ExplosionEffect");
        Assert.Equal(canon._tip.Position, burst.Position, new Near(0.3f));
        // The base swivelled only about the vertical, onto the target.
        var facing = canon._base.Forward;
        Assert.Equal(0f, facing.Y, 0.01f);
        var toTarget = Vector3.Normalize((aim - canon._base.Position) with { Y = 0f });
        Assert.True(Vector3.Dot(facing, toTarget) > 0.999f);

        scene.RunUntil(() => Runner.isActive, 3.5f);
        Assert.Equal(aim.X, Runner.Node.Position.X, 0.05f);
        Assert.Equal(aim.Z, Runner.Node.Position.Z, 0.05f);
        scene.Tick(TestGame.Frame);
        Assert.True(VLBehaviour.CAM.momentZoom < 1f, "the landing is a big moment too");
    }

    [Fact]
    public void A_canon_is_taken_the_moment_a_runner_commits_to_it_and_a_runner_just_behind_jumps_it()
    {
        using var scene = Race.Racing(2);
        var canon = Level.GetComponentInChildren<Canon>()!;
        var before = canon.Node.Position with { Y = 0f, Z = canon.Node.Position.Z - 4f };
        Place(Runner, before);
        scene.RunUntil(() => !Runner.isActive, 1f);
        Assert.True(canon.inUse, "taken at the start of the climb, not after it");

        // The opponent starts from the same spot while the runner still sits in the canon, so
        // inUse decides between climbing in and jumping.
        var opponent = Level.aisOnMap[0].character;
        Place(opponent, before);
        scene.RunUntil(() => opponent.jumping, 1f);
        scene.RunUntil(() => opponent.isActive, 1.5f);
        Assert.NotSame(canon.entry, opponent.Node.Parent);
        Assert.Same(canon.entry, Runner.Node.Parent);
    }

    [Fact]
    public void A_canon_in_use_is_jumped_like_any_obstacle()
    {
        using var scene = Race.Racing(2);
        var canon = Level.GetComponentInChildren<Canon>()!;
        // Set by hand, so no second runner is needed to occupy the canon.
        canon.inUse = true;
        Place(Runner, canon.Node.Position with { Y = 0f, Z = canon.Node.Position.Z - 4f });

        scene.RunUntil(() => Runner.jumping, 1f);
        Assert.NotSame(canon.entry, Runner.Node.Parent);
        scene.RunUntil(() => Runner.isActive, 1.5f);
        Assert.True(Runner.Node.Position.Z > canon.Node.Position.Z + 2f);
    }

    private sealed class Near(float within) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= within;

        /// <summary>
        /// Closeness gives no usable hash: two points 0.2 apart are equal within 0.3 and must share
        /// one, so all vectors get the same.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
