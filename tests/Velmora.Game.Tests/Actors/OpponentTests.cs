/*
 * Checks how an AI opponent picks its target and steers during a race. Level writes a small map
 * over a copy of the game's content, Racing boots it and runs the first racing frame, and the
 * cases then read the opponent's choice through Rival and its node. Rival goes through the static
 * RaceKit.Level, so a scene has to be created before it is read, and it follows whichever scene
 * was created last. Cases change the world by hand, for example by taking the target or moving the
 * opponent, then tick and look at the new plan.
 */
using System.Globalization;
using System.Numerics;
using Velmora.Engine;
using Velmora.GameTests.World;

namespace Velmora.GameTests.Actors;

/// <summary>
/// The opponents' planning on a small level: an opponent on the left of the road, cars parked where each case
/// wants them, the finish 200 units on. Opponents head for the closest free vehicle ahead, else for a random
/// point of the finish line, and plan again when their target is taken.
/// </summary>
public sealed class OpponentTests
{
    private const float RivalX = -6f;
    private const float FinishZ = 200f;

    private static TempContent Level(params (float X, float Z)[] cars)
    {
        // Each car's JSON starts with its own comma, so with no cars the text is empty and the
        // children array still ends correctly after Rival. The invariant culture keeps a decimal
        // point: X -2.5, Z 2 becomes [-2.5, 0, 2].
        var parked = string.Concat(cars.Select((c, i) => string.Create(CultureInfo.InvariantCulture,
            $$""", { "template": "Vehicles/NormalCar", "name": "Parked{{i}}", "position": [{{c.X}}, 0, {{c.Z}}] }""")));
        return new TempContent(copyGameContent: true).Add("Maps/Map0", $$"""
            {
              "name": "Planning", "components": [ { "type": "Map" } ],
              "children": [
                { "name": "Ground", "position": [0, -0.5, 100], "scale": [40, 1, 300], "components": [ { "type": "BoxCollider" } ] },
                { "template": "Maps/Parts/FinishLine", "name": "Finish", "position": [0, 0, {{FinishZ.ToString(CultureInfo.InvariantCulture)}}] },
                { "template": "Maps/Parts/Opponent", "name": "Rival", "position": [{{RivalX.ToString(CultureInfo.InvariantCulture)}}, 0, 0], "children": [ { "template": "Skins/Skin1" } ], "overrides": { "AI": { "skin": "Rival/Skin1" } } }{{parked}}
              ]
            }
            """);
    }

    /// <summary>The race on <paramref name="content"/> after its first racing frame, when the opponents have planned.</summary>
    private static Scene Racing(TempContent content)
    {
        var scene = TestGame.Create(contentRoot: content.Root);
        // The first frame passes before the race begins; planning happens in the second, once the
        // state is Playing.
        scene.Tick(TestGame.Frame);
        TestGame.Game.state = Game.States.Playing;
        scene.Tick(TestGame.Frame);
        return scene;
    }

    private static AI Rival => RaceKit.Level.aisOnMap[0];

    /// <summary>
    /// Cars are listed as flat X, Z pairs, and chosen is the index of the expected pair, or -1 for
    /// none. The first two rows put the limit between 2 and 2.5 units ahead; the last has a nearer
    /// car 5 units behind, which must lose to the one 40 ahead.
    /// </summary>
    [Theory]
    [InlineData(new[] { RivalX + 3.5f, 2f }, -1)]
    [InlineData(new[] { RivalX + 3.5f, 2.5f }, 0)]
    [InlineData(new[] { RivalX, 30f, RivalX, 10f }, 1)]
    [InlineData(new[] { RivalX, -5f, RivalX, 40f }, 1)]
    public void An_opponent_heads_for_the_closest_free_vehicle_more_than_2_units_ahead(float[] cars, int chosen)
    {
        var places = Enumerable.Range(0, cars.Length / 2).Select(i => (cars[2 * i], cars[2 * i + 1])).ToArray();
        using var content = Level(places);
        Racing(content);

        if (chosen < 0)
        {
            Assert.Null(Rival.closest);
        }
        else
        {
            Assert.Equal(new Vector3(places[chosen].Item1, 0f, places[chosen].Item2), Rival.closest!.Node.Position);
        }
    }

    [Fact]
    public void Of_two_vehicles_about_as_close_the_seed_picks_one_and_the_same_seed_the_same()
    {
        // 10 and 11 units ahead, each 3 to one side: within 15 % of each other.
        using var content = Level((RivalX - 3f, 10f), (RivalX + 3f, 11f));
        // Boots the whole game again on the same content, so that only the seed differs between
        // calls. Z is enough to tell the two cars apart.
        float Pick(int seed)
        {
            var scene = TestGame.Create(options: new LaunchOptions { Seed = seed, SeedGiven = true }, contentRoot: content.Root);
            scene.Tick(TestGame.Frame);
            TestGame.Game.state = Game.States.Playing;
            scene.Tick(TestGame.Frame);
            return Rival.closest!.Node.Position.Z;
        }

        // The straight-line distances are about 10.4 and 11.4 units, some 9 % apart. Over seeds 1
        // to 8 both cars must turn up, and seed 1 run again must repeat its first pick.
        var picks = Enumerable.Range(1, 8).Select(Pick).ToList();
        Assert.Equal([10f, 11f], picks.Distinct().Order());
        Assert.Equal(picks[0], Pick(1));
    }

    /// <summary>Where the opponent's heading meets the finish line, relative to its centre.</summary>
    private static float AimAtFinish()
    {
        // Extends the heading in a straight line over the Z still to go. At X -6, Z 10 with a
        // slope f.X / f.Z of 0.1 that gives -6 + 0.1 * 190 = 13. It needs a heading with a forward
        // part, since f.Z divides.
        var p = Rival.Node.Position;
        var f = Rival.Node.Forward;
        return p.X + f.X / f.Z * (FinishZ - p.Z);
    }

    [Fact]
    public void With_no_vehicle_ahead_an_opponent_turns_toward_a_new_point_of_the_finish_every_1_5_s()
    {
        using var content = Level();
        using var scene = Racing(content);

        // The opponent gets 0.8 s to finish its turn before its aim is read; 1.5 s later it has a
        // new point and the same time to turn to it.
        scene.Run(0.8f);
        var first = AimAtFinish();
        scene.Run(1.5f);
        var second = AimAtFinish();

        Assert.Null(Rival.closest);
        Assert.InRange(first, -AI.FINISH_SPREAD - 0.3f, AI.FINISH_SPREAD + 0.3f);
        Assert.InRange(second, -AI.FINISH_SPREAD - 0.3f, AI.FINISH_SPREAD + 0.3f);
        // The last argument is a tolerance: the two aims must lie more than 0.5 units apart.
        Assert.NotEqual(first, second, 0.5f);
    }

    [Fact]
    public void An_opponent_plans_again_in_the_frame_after_its_target_is_taken()
    {
        using var content = Level((RivalX, 20f), (RivalX, 40f));
        using var scene = Racing(content);
        var near = Rival.closest!;
        Assert.Equal(20f, near.Node.Position.Z);

        // The player takes the car the opponent is running for, and a single frame must be enough
        // for the new choice.
        RaceKit.Runner.EnterCar(near.rightDoorDetector, near);
        scene.Tick(TestGame.Frame);

        Assert.NotSame(near, Rival.closest);
        Assert.Equal(40f, Rival.closest!.Node.Position.Z);
    }

    [Fact]
    public void An_opponent_carried_past_its_target_plans_again_instead_of_running_back()
    {
        // From Z 50 the car at 20 is 30 units away and the one at 90 is 40 away, so a choice by
        // distance alone would send the opponent back.
        using var content = Level((RivalX, 20f), (RivalX, 90f));
        using var scene = Racing(content);
        Assert.Equal(20f, Rival.closest!.Node.Position.Z);

        // As a canon flight or a put-back would: the opponent is suddenly well past the car it chose.
        RaceKit.Place(Rival.GetComponent<Character>()!, new Vector3(RivalX, 0f, 50f));
        scene.Run(0.5f);

        Assert.Equal(90f, Rival.closest!.Node.Position.Z);
        Assert.True(Rival.Node.Position.Z > 50f, "it runs on down the course");
    }

    [Fact]
    public void A_car_wrecked_where_it_stands_is_found_again_every_frame_and_the_opponent_runs_straight_on()
    {
        using var content = Level((RivalX + 1f, 30f), (RivalX, 60f));
        using var scene = Racing(content);
        var wreck = Rival.closest!;
        Assert.Equal(30f, wreck.Node.Position.Z);
        scene.Run(0.3f);

        wreck.Break(false);
        // The heading is taken after 0.3 s of running and compared exactly, so any turn in the
        // next 30 frames fails the test.
        var heading = Rival.Node.Rotation;
        for (var i = 0; i < 30; i++)
        {
            scene.Tick(TestGame.Frame);
            Assert.Same(wreck, Rival.closest);
            Assert.Equal(heading, Rival.Node.Rotation);
        }
        // The wreck is still in the level's list of cars, in keeping with the opponent finding it
        // again.
        Assert.Contains(wreck, RaceKit.Level.carsOnMap);
    }

    [Fact]
    public void Opponents_stop_where_they_are_once_the_race_is_decided()
    {
        using var content = Level();
        using var scene = Racing(content);
        scene.Run(1f);

        TestGame.Game.stop = true;
        // Two steps let the stop take effect before the resting place is noted.
        scene.Steps(2);
        var held = Rival.Node.Position;
        scene.Run(1f);

        Assert.Equal(held.X, Rival.Node.Position.X, 0.01f);
        Assert.Equal(held.Z, Rival.Node.Position.Z, 0.01f);
    }

    [Fact]
    public void A_new_skin_replaces_the_old_one_hides_its_gun_and_gives_the_runner_its_body()
    {
        using var content = Level();
        using var scene = Racing(content);
        var old = Rival.GetComponentInChildren<Skin>()!;
        var wanted = VLBehaviour.RESOURCESMANAGER.skins[3];

        Rival.SetSkin(wanted);
        // The old skin is checked only after a frame has passed since the swap.
        scene.Tick(TestGame.Frame);

        Assert.False(old.IsAlive);
        var skin = Assert.Single(Rival.GetComponentsInChildren<Skin>());
        Assert.Same(skin, Rival.skin);
        Assert.Equal(wanted.label, skin.label);
        // The gun is expected to be inactive, so the lookup has to include inactive objects.
        Assert.False(skin.GetComponentInChildren<Gun>(includeInactive: true)!.Object.ActiveSelf);
        // The runner's animator and renderer must belong to the new skin; references to the old
        // one would point into a destroyed object.
        Assert.Same(skin.GetComponentInChildren<AnimationController>(), Rival.character.animator);
        Assert.Same(skin.GetComponentInChildren<SkinnedMeshRenderer>(), Rival.character.skinnedMeshRenderer);
    }
}
