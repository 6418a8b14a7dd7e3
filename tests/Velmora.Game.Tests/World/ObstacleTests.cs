/*
 * Adds single obstacles to a running race and checks how they float and how they break. Drop needs
 * a loaded level, so each test starts the race first, then lets time pass and reads the obstacle's
 * node.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.GameTests.Actors;
using static Velmora.GameTests.World.RaceKit;

namespace Velmora.GameTests.World;

public sealed class ObstacleTests
{
    /// <summary>
    /// setUp runs after the copy is made but before another frame passes.
    /// </summary>
    private static Obstacle Drop(Scene scene, string part, Action<Obstacle> setUp)
    {
        var copy = scene.Instantiate(scene.Resources!.Load<Template>(part), new Vector3(6f, 0f, 150f), Quaternion.Identity, Level.Object);
        var obstacle = copy.GetComponent<Obstacle>()!;
        setUp(obstacle);
        return obstacle;
    }

    [Fact]
    public void A_floating_obstacle_bobs_a_quarter_unit_up_and_back_every_second()
    {
        using var scene = Race.Racing(3);
        var log = Drop(scene, "Maps/Parts/Log", o => o.floating = true);

        var heights = new List<float>();
        for (var i = 0; i < 4; i++)
        {
            scene.Run(0.5f);
            heights.Add(log.Node.LocalPosition.Y);
        }

        // Samples at 0.5, 1, 1.5 and 2 s: halfway, top, halfway, back at the start.
        Assert.Equal([0.125f, Obstacle.FLOAT_HEIGHT, 0.125f, 0f], heights, new Tolerance(0.02f));
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Breaking_squashes_a_breakable_obstacle_flat_with_the_break_effect_if_it_has_one(bool canBreak, bool hasFx)
    {
        using var scene = Race.Racing(1);
        var crates = Drop(scene, "Maps/Parts/Crates", o =>
        {
            o.canBreak = canBreak;
            o.hasFx = hasFx;
        });
        // Counted before breaking, because the effect shows up as one more child.
        var children = crates.Node.ChildCount;

        crates.Break();
        scene.Run(0.55f);

        Assert.Equal(canBreak ? new Vector3(1f, Car.FLAT_SCALE, 1f) : Vector3.One, crates.Node.LocalScale);
        Assert.Equal(canBreak && hasFx ? children + 1 : children, crates.Node.ChildCount);
        // Even a flattened obstacle keeps its collider.
        Assert.True(crates.GetComponent<BoxCollider>()!.Enabled);
    }

    private sealed class Tolerance(float within) : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => MathF.Abs(x - y) <= within;

        /// <summary>
        /// Values within the tolerance count as equal and must share a hash, which only a constant
        /// guarantees.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }
}
