using System.Numerics;
using Velmora.Engine;

namespace Velmora.GameTests;

/// <summary>
/// One scene playing race after race, as a player does for hours: what a race built is let go of at the next
/// Home entry. The long run with a heap limit is bench/Velmora.Soak.
/// </summary>
public class RaceAfterRaceTests
{
    private static Game Game => TestGame.Game;

    [Fact]
    public void Every_past_level_and_its_trash_can_be_collected_once_the_next_is_built_after_wins_and_losses()
    {
        using var scene = TestGame.Boot(options: new LaunchOptions { Autoplay = true, Seed = 3, SeedGiven = true });
        var past = new List<(int Race, WeakReference Level, WeakReference Trash)>();
        for (var race = 1; race <= 10; race++)
        {
            past.Add((race, Reachability.Weak(() => Game.map!.Object), Reachability.Weak(() => Game.trash!.Object)));
            if (race % 2 == 0)
            {
                // Every other race with all five bonuses, as after watched offers: the bike, the canon and the gun.
                for (var b = BonusManager.Bonus.Gun; b < BonusManager.Bonus.Count; b++)
                {
                    Game.bonusManager.SetBonus(b);
                }
            }
            // Every third race is lost (the bot retries from the lose screen), the others won: the outcome is
            // set here, once the race runs, since the bot is not meant to win every race.
            scene.RunUntil(() => Game.state == Game.States.Playing, 30f);
            // Out of the bonus canon first: a runner in a canon goes where the canon sends it.
            scene.RunUntil(() => VLBehaviour.PLAYER.character.isActive || VLBehaviour.PLAYER.GetComponentInParent<Car>() is not null, 10f);
            StartNearTheLine(race % 3 == 0);
            scene.RunUntil(() => Game.state is Game.States.Win or Game.States.Lose, 120f);
            Assert.True((race % 3 == 0 ? Game.States.Lose : Game.States.Win) == Game.state, $"race {race} ended in {Game.state}");
            scene.RunUntil(() => Game.state == Game.States.Home, 30f);
            scene.Tick(TestGame.Frame);
            Reachability.Collect();
            Assert.All(past, p =>
            {
                Assert.False(p.Level.IsAlive, $"the level of race {p.Race} is still reachable after race {race}");
                Assert.False(p.Trash.IsAlive, $"the trash of race {p.Race} is still reachable after race {race}");
            });
        }
    }

    /// <summary>An opponent, or the player, starts nearly at the line (in a frame of its own: no local here holds the level).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void StartNearTheLine(bool opponent)
    {
        var map = Game.map!;
        var player = VLBehaviour.PLAYER;
        var runner = opponent ? map.aisOnMap[0].GetComponent<RigidBody>()!
            : (player.GetComponentInParent<Car>()?.GetComponent<RigidBody>() ?? player.GetComponent<RigidBody>())!;
        runner.Position = map.finishLine!.Position - new Vector3(0f, 0f, 4f);
    }
}
