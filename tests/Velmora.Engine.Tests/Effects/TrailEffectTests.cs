/*
 * Checks how a trail gains and loses points by moving its node and ticking a scene by hand. Points
 * are read with GetPoint, where index 0 is the oldest and PointCount - 1 the newest. They go by
 * age, by the MaxPoints cap or by deactivating the object, and lifetimes and step sizes are picked
 * so that each cause shows on its own.
 */
using System.Numerics;

namespace Velmora.Engine.Tests.Effects;

public class TrailEffectTests
{
    [Fact]
    public void A_trail_lays_points_as_its_node_moves_and_they_fade_out()
    {
        var scene = new Scene();
        var trail = scene.CreateObject<TrailEffect>("Trail");
        trail.Lifetime = 0.5f;
        trail.MinVertexDistance = 0.5f;
        trail.StartWidth = 1f;
        trail.StartColor = Color.Red;
        trail.EndColor = Color.Red.WithAlpha(0f);
        for (var i = 0; i < 12; i++)
        {
            trail.Node.Position = new Vector3(0, 0, i * 0.25f);
            scene.Tick(1f / 20f);
        }
        // Moving 0.25 a frame with 0.5 between points: every other position stays, the newest follows the node.
        Assert.InRange(trail.PointCount, 5, 7);
        var (head, headWidth, headColor) = trail.GetPoint(trail.PointCount - 1);
        Assert.Equal(new Vector3(0, 0, 2.75f), head);
        Assert.Equal(1f, headWidth);
        Assert.Equal(1f, headColor.A);
        var (_, oldWidth, oldColor) = trail.GetPoint(0);
        Assert.True(oldWidth < 0.5f && oldColor.A < 0.5f);

        var list = new RenderList();
        list.Build(scene);
        var batch = Assert.Single(list.TrailBatches.ToArray());
        Assert.Equal(trail.PointCount, batch.Count);
        Assert.Equal(head, list.TrailPoints[batch.Start + batch.Count - 1]);

        trail.Emitting = false;
        // Eleven ticks of 0.05 s make 0.55 s, just over the 0.5 s lifetime, so even the newest
        // point has expired.
        for (var i = 0; i < 11; i++)
        {
            scene.Tick(1f / 20f);
        }
        Assert.Equal(0, trail.PointCount);

        trail.Emitting = true;
        scene.Tick(1f / 20f);
        // No tick runs between the toggle and the check, so switching the object off and on must
        // itself empty the trail.
        trail.Object.SetActive(false);
        trail.Object.SetActive(true);
        Assert.Equal(0, trail.PointCount);
    }

    [Fact]
    public void The_oldest_points_make_room_when_the_trail_is_full()
    {
        var scene = new Scene();
        var trail = scene.CreateObject<TrailEffect>("Trail");
        trail.MaxPoints = 4;
        // Ten ticks last about 0.17 s, so with this lifetime only the cap can remove points.
        trail.Lifetime = 100f;
        for (var i = 0; i < 10; i++)
        {
            trail.Node.Position = new Vector3(i, 0, 0);
            scene.Tick(1f / 60f);
        }
        Assert.Equal(4, trail.PointCount);
        Assert.Equal(new Vector3(7, 0, 0), trail.GetPoint(0).Position);
        Assert.Equal(new Vector3(9, 0, 0), trail.GetPoint(3).Position);
    }
}
