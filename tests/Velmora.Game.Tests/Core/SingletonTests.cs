/*
 * Checks that the static singleton properties answer for the scene in use and not for one made
 * earlier. The first test boots two games and the second follows a booted game with a scene that
 * has none. In both, a Probe records what a component can already see during its own creation
 * step.
 */
using Velmora.Engine;
using Velmora.GameUtils;

namespace Velmora.GameTests.Core;

public class SingletonTests
{
    /// <summary>Records, in its own creation step, whether the singletons of its scene are known.</summary>
    private sealed class Probe : VLBehaviour
    {
        public Game? seenGame;
        public bool seenInit;

        protected override void OnAwake()
        {
            seenInit = IsInit();
            // GAME throws when the scene has no game, so it is read only after IsInit says there
            // is one.
            seenGame = seenInit ? GAME : null;
        }
    }

    [Fact]
    public void A_component_sees_its_own_scenes_singletons_in_its_creation_step()
    {
        var first = TestGame.Boot();
        var firstGame = VLBehaviour.GAME;
        var second = TestGame.Boot();
        var secondGame = VLBehaviour.GAME;
        Assert.NotSame(firstGame, secondGame);
        Assert.Same(second, secondGame.Scene);

        var probe = second.CreateObject<Probe>("Probe", secondGame.Object);

        Assert.Same(secondGame, probe.seenGame);
        Assert.Same(second, VLBehaviour.PLAYER.Scene);
        Assert.Same(second, VLBehaviour.VLMANAGER.Scene);
        // The older game still belongs to its own scene; only the static lookup has moved on.
        Assert.Same(first, firstGame.Scene);
    }

    [Fact]
    public void A_scene_without_a_game_answers_with_none_of_another_scenes_singletons()
    {
        TestGame.Boot();
        var bare = new Scene();

        // A canon's creation step adds to the base step like every other: the lookup runs for it too.
        bare.CreateObject<Canon>("Canon");
        // Creating the canon is enough to drop the booted game from the lookup, which now throws
        // and does not return the old one.
        Assert.Throws<InvalidOperationException>(() => VLBehaviour.GAME);

        var probe = bare.CreateObject<Probe>("Probe");
        Assert.False(probe.seenInit);
        Assert.Contains("no Game", Assert.Throws<InvalidOperationException>(() => VLBehaviour.GAME).Message);
        Assert.Throws<InvalidOperationException>(() => VLBehaviour.PLAYER);
        Assert.Throws<InvalidOperationException>(() => VLBehaviour.VLMANAGER);
        Assert.Throws<InvalidOperationException>(() => BaseManager.VLMANAGER);
    }
}
