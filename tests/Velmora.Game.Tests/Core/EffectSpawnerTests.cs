/*
 * Checks where spawned particle effects are placed and how they end. Effects spawned at a position
 * go under the game's trash node, or to the scene root when there is none, while attached effects
 * hang under the node they are given. A finished effect turns inactive and waits in a pool of at
 * most EFFECT_POOL_SIZE copies, and one still in the trash is destroyed at the next home entry.
 * SpawnAll produces one of each positioned effect in a fixed order, which lets a test compare two
 * rounds by index.
 */
using System.Numerics;
using Velmora.Engine;

namespace Velmora.GameTests.Core;

public class EffectSpawnerTests
{
    /// <summary>
    /// Compares the angle between the rotations, so small rounding differences in the components do
    /// not fail a test.
    /// </summary>
    private static bool Near(Quaternion a, Quaternion b) => VMath.Angle(a, b) < 0.01f;

    /// <summary>
    /// Pairs each node with the rotation it should have: jump and dives take the given yaw, smoke
    /// is fixed at -90 degrees about X, and the others stay unrotated. Callers match results by
    /// index, so the order must not depend on the arguments.
    /// </summary>
    private static (string Name, SceneNode Node, Quaternion Rotation)[] SpawnAll(Vector3 p, Quaternion yaw)
    {
        var fx = VLBehaviour.RESOURCESMANAGER;
        (string, SceneNode, Quaternion)[] spawned =
        [
            ("JumpEffect", fx.FxJump(p, yaw), yaw),
            ("SmokePuffEffect", fx.FxSmoke(p), VMath.Euler(-90, 0, 0)),
            ("PickUpEffect", fx.FxPickup(p), Quaternion.Identity),
            ("FxMoney", fx.FxMoney(p), Quaternion.Identity),
            ("DiveInEffect", fx.FxDiveIn(p, yaw), yaw),
            ("DiveOutEffect", fx.FxDiveOut(p, yaw), yaw),
            ("ExplosionEffect", fx.FXExplosion(p).Node, Quaternion.Identity),
            ("ExplosionEffect2", fx.FXExplosion2(p).Node, Quaternion.Identity),
            ("ShootEffect", fx.FXShoot(p).Node, Quaternion.Identity),
        ];
        // As the game does: the explosions and the muzzle flash are played by whoever spawns them.
        foreach (var (_, node, _) in spawned)
        {
            node.Object.GetComponent<ParticleEffect>()!.Play();
        }
        return spawned;
    }

    [Fact]
    public void Effects_at_a_position_keep_their_world_placement_under_trash_new_or_reused()
    {
        using var scene = TestGame.Boot();
        var trash = VLBehaviour.GAME.trash!;
        // This round uses another position and no yaw, so a reused effect that kept its old
        // placement would fail the checks below.
        var first = SpawnAll(new Vector3(-3, 0, 12), Quaternion.Identity);
        // Each clears itself away and goes back to its pool; the next spawn of the same effect takes it.
        scene.Run(4f);
        Assert.All(first, c => Assert.False(c.Node.Object.ActiveInHierarchy, c.Name));

        var p = new Vector3(2, 0.5f, 40);
        var yaw = VMath.Euler(0, 30, 0);
        var again = SpawnAll(p, yaw);
        for (var i = 0; i < again.Length; i++)
        {
            var (name, node, rotation) = again[i];
            // Getting the same node back proves that the effect came from its pool and was not
            // built anew.
            Assert.Same(first[i].Node, node);
            Assert.Equal(name, node.Object.Name);
            Assert.Same(trash, node.Parent);
            Assert.True(Vector3.Distance(p, node.Position) < 1e-4f, name);
            Assert.True(Near(rotation, node.Rotation), name);
            Assert.Equal(Vector3.One, node.LossyScale);
            Assert.True(node.Object.GetComponent<ParticleEffect>()!.IsPlaying, name);
        }
        // Their first particles come within 0.2 s (some bursts are timed a little after the start).
        scene.Run(0.2f);
        Assert.All(again, c => Assert.True(c.Node.Object.GetComponent<ParticleEffect>()!.ParticleCount > 0, c.Name));
    }

    [Fact]
    public void A_burst_of_effects_keeps_a_bounded_number_of_idle_copies()
    {
        using var scene = TestGame.Boot();
        var fx = VLBehaviour.RESOURCESMANAGER;
        // Spawns twice the pool size before any can finish, so on return half find the pool full
        // and are destroyed. ToList matters: a lazy query would spawn again each time it was
        // enumerated.
        var burst = Enumerable.Range(0, 2 * ResourcesManager.EFFECT_POOL_SIZE).Select(i => fx.FxSmoke(new Vector3(i, 0, 5)).Object).ToList();
        scene.Run(3f);
        Assert.Equal(ResourcesManager.EFFECT_POOL_SIZE, burst.Count(o => o.IsAlive));
        // The second burst outnumbers the pool, so exactly EFFECT_POOL_SIZE objects are old ones
        // and the rest are new.
        var reused = Enumerable.Range(0, 2 * ResourcesManager.EFFECT_POOL_SIZE).Select(_ => fx.FxSmoke(Vector3.Zero).Object).ToList();
        Assert.Equal(ResourcesManager.EFFECT_POOL_SIZE, reused.Count(burst.Contains));
    }

    [Fact]
    public void Attached_effects_keep_the_template_placement_relative_to_their_parent()
    {
        using var scene = TestGame.Boot();
        var fx = VLBehaviour.RESOURCESMANAGER;
        var holder = scene.CreateObject("Holder");
        holder.Node.Position = new Vector3(0, 0, 10);
        holder.Node.Rotation = VMath.Euler(0, 90, 0);

        var run = fx.FxRun(holder.Node);
        Assert.Same(holder.Node, run.Parent);
        // The holder sits at z = 10 and is turned 90 degrees, yet the local values are unaffected
        // by it; keeping a world placement would have changed them.
        Assert.Equal(new Vector3(0, 1.5f, 9), run.LocalPosition);
        Assert.True(Near(VMath.Euler(0, 180, 0), run.LocalRotation));

        var shot = fx.FXShotGun(holder.Node);
        Assert.Same(holder.Node, shot.Node.Parent);
        Assert.Equal(Vector3.Zero, shot.Node.LocalPosition);
        Assert.Same(holder.Node, fx.FxBreak(holder.Node).Parent);
    }

    [Fact]
    public void Without_a_trash_container_an_effect_stays_at_the_scene_root()
    {
        // Create stops before the first frame, so home has not been entered and no trash node
        // exists yet.
        using var scene = TestGame.Create();
        Assert.Null(VLBehaviour.GAME.trash);
        var smoke = VLBehaviour.RESOURCESMANAGER.FxSmoke(new Vector3(1, 2, 3));
        Assert.Null(smoke.Parent);
        Assert.Contains(smoke.Object, scene.RootObjects);
    }

    [Fact]
    public void Effects_finish_by_themselves_into_their_pool_or_go_with_the_level_at_the_next_home_entry()
    {
        using var scene = TestGame.Boot();
        var fx = VLBehaviour.RESOURCESMANAGER;
        var game = VLBehaviour.GAME;
        var pickup = fx.FxPickup(Vector3.Zero).Object;
        var money = fx.FxMoney(Vector3.Zero).Object;
        scene.Run(3f);
        // Finished, they wait in their pools: out of the level, inactive.
        Assert.All([pickup, money], o => Assert.False(o.ActiveInHierarchy || o.Node.IsChildOf(game.trash!)));

        var lines = fx.FxRun(game.trash!).Object;
        var explosion = fx.FXExplosion(Vector3.One).Object;
        // Assigning Home while already there does nothing, so the state must go through Playing
        // and Lose to enter it again. No frame runs in between, which means both effects are
        // destroyed within the assignment.
        game.state = Game.States.Playing;
        game.state = Game.States.Lose;
        game.state = Game.States.Home;
        Assert.False(lines.IsAlive);
        Assert.False(explosion.IsAlive);
    }
}
