/*
 * Plays the chest's opening on scene time and checks its two callbacks, the lock's rotation and
 * the note's position. Each test takes a fresh scene, chest and call list from Fixture; the
 * callbacks write to that list, so its length tells how far the opening got. The first callback is
 * due 2.5 s after Unlock and the second after 4 s.
 */
using System.Numerics;
using Velmora.Engine;

namespace Velmora.GameTests.UI;

public class UIChestTests
{
    /// <summary>The game's chest, standing a little away from the origin.</summary>
    private static (Scene Scene, UIChest Chest, List<string> Calls) Fixture()
    {
        var scene = TestGame.Boot();
        var root = scene.CreateObject("ChestRoot");
        root.Node.Position = new Vector3(0f, 1f, 0f);
        var chest = scene.Instantiate(scene.Resources!.Load<Template>("UI/Chest"), root).GetComponent<UIChest>()!;
        return (scene, chest, []);
    }

    [Fact]
    public void Unlock_opens_the_lock_lifts_the_note_calls_back_when_open_and_again_when_the_note_has_flown()
    {
        var (scene, chest, calls) = Fixture();
        chest.Unlock(() => calls.Add($"unlock at {scene.Time.Time:0.0}"), () => calls.Add($"end at {scene.Time.Time:0.0}"));
        var start = scene.Time.Time;

        scene.Run(0.8f);
        // The dot product of two equal unit quaternions is 1, so subtracting 1 leaves 0 when the
        // lock has reached its open angle.
        Assert.Equal(0f, Quaternion.Dot(chest._lock.LocalRotation, VMath.Euler(UIChest.LOCK_OPEN)) - 1f, 1e-4f);
        scene.Run(2f);
        Assert.True(chest.isUnlock);
        // 2.8 s have passed: the callback at 2.5 s has come, the one at 4 s has not. The next run
        // ends at 4.3 s, after both.
        Assert.Single(calls);
        Assert.Equal(UIChest.PAPER_SHOW_POSITION, chest._paper.Position);
        scene.Run(1.5f);
        Assert.Equal(2, calls.Count);
        Assert.Equal(UIChest.PAPER_AWAY_Y, chest._paper.LocalPosition.Y, 1e-4f);
        Assert.Equal([$"unlock at {start + 2.5f:0.0}", $"end at {start + 4f:0.0}"], calls);
    }

    [Fact]
    public void Reset_mid_opening_stops_it_for_good_and_closes_the_chest()
    {
        var (scene, chest, calls) = Fixture();
        var basePos = chest.Node.LocalPosition;
        var paperPos = chest._paper.LocalPosition;
        chest.Unlock(() => calls.Add("unlock"), () => calls.Add("end"));
        scene.Run(1.2f);
        chest.Reset();
        Assert.False(chest.isUnlock);
        Assert.Equal(paperPos, chest._paper.LocalPosition);
        Assert.Equal(Quaternion.Identity, chest._lock.LocalRotation);
        Assert.Equal(basePos, chest.Node.LocalPosition);

        // Stopped at 1.2 s, the opening would have made both calls by 5.2 s if anything of it were
        // still running.
        scene.Run(4f);
        Assert.Empty(calls);
        Assert.Equal(paperPos, chest._paper.LocalPosition);

        // Destroyed mid-opening: nothing is called afterwards.
        chest.Unlock(() => calls.Add("unlock"), () => calls.Add("end"));
        scene.Run(1f);
        scene.Destroy(chest.Object);
        scene.Run(4f);
        Assert.Empty(calls);
    }
}
