/*
 * Checks what a map does with its level: it doubles the opponents, lists the cars and pick-ups,
 * picks the player's way of moving and places the bonus bike and canon. Level writes a small test
 * level over a copy of the game's content, and Boot starts a game on it and runs one frame. The
 * tests then read the result through the static Map property, which is why they call Boot first.
 * The last test uses the shipped content instead and checks that each level is complete.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.GameTests.Actors;

namespace Velmora.GameTests.Core;

public class MapTests
{
    /// <summary>A level with opponents at the given x, a parked car and a hidden one, a pick-up and a finish line.</summary>
    private static TempContent Level(bool water, params float[] opponentX)
    {
        // Opponent i stands at the given x and at z = 5 + i, so three of them start at z 5, 6 and
        // 7. Invariant formatting keeps a decimal point in the JSON whatever the machine's
        // culture.
        var opponents = string.Join(",\n", opponentX.Select((x, i) => FormattableString.Invariant(
            $$"""{ "template": "Maps/Parts/Opponent", "name": "Rival{{i}}", "position": [{{x}}, 0, {{5 + i}}], "children": [ { "template": "Skins/Skin1" } ] }""")));
        // The comma after the finish line is written only when opponents follow, so a level
        // without them is still valid JSON.
        return new TempContent(copyGameContent: true)
            .Add("Maps/Map0", $$"""
            {
              "name": "Test", "components": [ { "type": "Map", "waterMap": {{(water ? "true" : "false")}} } ],
              "children": [
                { "name": "Ground", "position": [0, -0.5, 50], "scale": [16, 1, 200], "components": [ { "type": "BoxCollider" } ] },
                { "name": "Parked", "position": [4, 0, 30], "components": [ { "type": "Car" }, { "type": "BoxCollider" } ] },
                { "name": "Hidden", "active": false, "components": [ { "type": "Car" } ] },
                { "name": "Pickup", "position": [0, 0, 20], "components": [ { "type": "Bonus", "bType": "Fuel", "_toRotate": "Pickup/Spin" } ],
                  "children": [ { "name": "Spin", "children": [ { "name": "FuelLook" }, { "name": "SpeedLook", "active": false } ] } ] },
                { "name": "Finish", "position": [0, 0, 120], "components": [ { "type": "FinishLine" } ] }{{(opponents.Length > 0 ? "," : "")}}
                {{opponents}}
              ]
            }
            """)
            .Add("Vehicles/Bike", """{ "name": "Bike", "layer": "Car", "components": [ { "type": "Car" } ] }""")
            .Add("World/Canon", """{ "name": "Canon", "components": [ { "type": "Canon" } ] }""");
    }

    private static Scene Boot(TempContent content)
    {
        var scene = TestGame.Create(contentRoot: content.Root);
        scene.Tick(TestGame.Frame);
        return scene;
    }

    /// <summary>
    /// Looked up again on each use, so it holds a map only once Boot has run.
    /// </summary>
    private static Map Map => TestGame.Game.map!;

    [Fact]
    public void Every_authored_opponent_races_twice_the_copy_two_units_further_out_on_its_side()
    {
        using var content = Level(false, -4f, 3f, 0f);
        Boot(content);
        var ais = Map.aisOnMap;
        // The authored three come first and their copies follow in the same order, so the copy of
        // entry i is entry i + 3. Copies move two units away from the centre: -4 becomes -6 and 3
        // becomes 5. An opponent at 0 counts as being on the positive side and its copy lands at
        // 2. Names and z stay the same.
        Assert.Equal(6, ais.Count);
        Assert.Equal(["Rival0", "Rival1", "Rival2", "Rival0", "Rival1", "Rival2"], ais.Select(a => a.Object.Name));
        Assert.Equal([-4f, 3f, 0f, -6f, 5f, 2f], ais.Select(a => a.Node.Position.X));
        Assert.Equal([5f, 6f, 7f, 5f, 6f, 7f], ais.Select(a => a.Node.Position.Z));
        Assert.All(ais, a => Assert.Same(Map.Object, a.Object.Parent));

        // A copy is a whole, separate runner: its own controller, body and dressed skin.
        var copy = ais[3];
        Assert.NotSame(ais[0].Object, copy.Object);
        Assert.NotNull(copy.GetComponent<Character>());
        Assert.NotNull(copy.GetComponent<RigidBody>());
        Assert.NotNull(copy.GetComponentInChildren<SkinnedMeshRenderer>()!.GetBone("Hips"));
        Assert.Equal(Layers.NameToLayer("AI"), copy.Object.Layer);

        // The authored ones all wear Skin1 ("Blaze") and the player the first skin: each copy wears one skin,
        // none of those, and the copies differ from each other.
        var copies = ais.Skip(3).Select(a => a.GetComponentsInChildren<Skin>()).ToList();
        Assert.All(copies, skins => Assert.Single(skins));
        var labels = copies.Select(skins => skins[0].label).ToList();
        Assert.DoesNotContain("Blaze", labels);
        Assert.DoesNotContain(VLBehaviour.RESOURCESMANAGER.GetSkin().label, labels);
        Assert.Equal(labels.Count, labels.Distinct().Count());
        // The skin field must point at the copy's own skin, not at that of the opponent it was
        // copied from.
        Assert.All(ais.Skip(3), a => Assert.Same(a.GetComponentInChildren<Skin>(), a.skin));
    }

    [Fact]
    public void The_map_takes_stock_of_active_cars_pick_ups_and_the_finish_line()
    {
        using var content = Level(false);
        Boot(content);
        // The inactive car is left out, so only the parked one is listed. It answers to "Car"
        // although the level calls it "Parked", so its position is what identifies it.
        var car = Assert.Single(Map.carsOnMap);
        Assert.Equal("Car", car.Object.Name);
        Assert.Equal(new Vector3(4, 0, 30), car.Node.Position);
        Assert.Equal(new Vector3(0, 0, 120), Map.finishLine!.Position);
        Assert.Empty(Map.aisOnMap);

        // Every pick-up shows its speed look, whatever it was authored with.
        var bonus = Assert.Single(Map.bonusOnMap);
        Assert.Equal(Bonus.effect.Speed, bonus.bType);
        // The children come in authored order, fuel look then speed look. The level switches the
        // first on and the second off, so false, true shows that both were flipped.
        var looks = bonus.Object.Find("Spin")!.Node.Children;
        Assert.Equal([false, true], looks.Select(l => l.Object.ActiveSelf));

        // Asking for another effect hides the pick-up but does not change its type, so asking for
        // Speed again brings it back with the same look.
        Map.UpdateBonuses(Bonus.effect.Fuel);
        Assert.False(bonus.Object.ActiveSelf);
        Assert.Equal(Bonus.effect.Speed, bonus.bType);
        Map.UpdateBonuses(Bonus.effect.Speed);
        Assert.True(bonus.Object.ActiveSelf);
        Assert.Equal([false, true], looks.Select(l => l.Object.ActiveSelf));
    }

    [Theory]
    [InlineData(false, Moves.Walk)]
    [InlineData(true, Moves.Swim)]
    public void The_player_swims_exactly_on_a_water_level(bool water, Moves expected)
    {
        using var content = Level(water);
        Boot(content);
        // The animator keeps the move type as a float, so the enum value is cast before the
        // comparison.
        Assert.Equal((float)expected, Race.Runner.animator!.GetFloat("MoveType"));
        Assert.Equal(water, Race.Runner.swimming);
    }

    [Fact]
    public void The_bonus_bike_and_canon_are_placed_in_the_level_container()
    {
        using var content = Level(false);
        var scene = Boot(content);
        // Counted beforehand, so that skipping this many entries later leaves only those added by
        // CreateBike.
        var movables = Race.Pan.movables.Count;

        Map.CreateBike(new Vector3(3, 0, 10));
        // The bike is found as "Car" too, not under its template's name "Bike".
        var bike = TestGame.Game.trash!.Object.Find("Car")!;
        Assert.Equal(new Vector3(3, 0, 10), bike.Node.Position);
        // The angle is worked back from a quaternion, hence the tolerance.
        Assert.Equal(300f, VMath.EulerAngles(bike.Node.Rotation).Y, 0.01f);
        Assert.False(bike.GetComponent<Car>()!.canUseLeft);
        Assert.Contains(bike.GetComponent<Car>()!, Race.Pan.movables.Skip(movables));

        var aim = scene.CreateObject("Aim").Node;
        // The canon takes its place from the player, 1.7 units higher: a player at (1, 0, 2) gives
        // (1, 1.7, 2). The aim node supplies only the target, which must be the same node and not
        // a copy.
        Race.Player.Node.Position = new Vector3(1, 0, 2);
        Map.CreateCanon(aim);
        var canon = TestGame.Game.trash.Object.Find("Canon")!;
        Assert.Equal(new Vector3(1, 1.7f, 2), canon.Node.Position);
        Assert.Equal(Quaternion.Identity, canon.Node.Rotation);
        Assert.Same(aim, canon.GetComponent<Canon>()!.target);
    }

    [Fact]
    public void The_shipped_levels_hold_a_finish_line_opponents_obstacles_and_a_sky_five_are_in_water_and_every_vehicle_kind_is_on_three()
    {
        var scene = TestGame.Boot();
        var levels = VLBehaviour.RESOURCESMANAGER.maps;
        Assert.True(levels.Count >= 24);
        var shelf = scene.CreateObject("Shelf");
        // The levels are built under an inactive parent, so nothing in them is active in the
        // hierarchy. That is why the queries below ask for inactive components as well.
        shelf.SetActive(false);
        var water = 0;
        var levelsWith = new Dictionary<CarType, int>();
        foreach (var template in levels)
        {
            var level = scene.Instantiate(template, shelf);
            Assert.Single(level.GetComponentsInChildren<FinishLine>(includeInactive: true));
            Assert.NotEmpty(level.GetComponentsInChildren<AI>(includeInactive: true));
            Assert.True(level.GetComponentsInChildren<Obstacle>(includeInactive: true).Count >= 3, template.Path);
            Assert.NotNull(level.GetComponent<Sky>());
            water += level.GetComponent<Map>()!.waterMap ? 1 : 0;
            // Distinct makes a kind count once per level: three cars of one kind in a level still
            // add 1.
            foreach (var kind in level.GetComponentsInChildren<Car>(includeInactive: true).Select(c => c.carType).Distinct())
            {
                levelsWith[kind] = levelsWith.GetValueOrDefault(kind) + 1;
            }
        }
        Assert.True(water >= 5, $"{water} levels in water");
        // A kind found on no level reads as 0 and fails here with its name in the message.
        Assert.All(Enum.GetValues<CarType>(), kind => Assert.True(levelsWith.GetValueOrDefault(kind) >= 3, $"{kind} on {levelsWith.GetValueOrDefault(kind)} levels"));
    }
}
