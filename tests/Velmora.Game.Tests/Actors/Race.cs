using System.Numerics;
using Velmora.Engine;

namespace Velmora.GameTests.Actors;

/// <summary>Drives the real game like a player: taps, drags, and the start of a race.</summary>
internal static class Race
{
    public static Player Player => VLBehaviour.PLAYER;

    public static Character Runner => VLBehaviour.PLAYER.character;

    public static PanController Pan => VLBehaviour.GAME.GetComponent<PanController>()!;

    public static void Tap(this Scene scene, Vector2 at)
    {
        scene.Input.QueuePointer(PointerPhase.Down, at.X, at.Y);
        scene.Tick(TestGame.Frame);
        scene.Input.QueuePointer(PointerPhase.Up, at.X, at.Y);
        scene.Tick(TestGame.Frame);
    }

    /// <summary>Where the Play button is on the (headless, reference-sized) screen.</summary>
    public static Vector2 PlayButton => ((MenuHome)VLBehaviour.GAME.menuHome).bPlay.GetComponent<RectNode>()!.GetCanvasRect().Center;

    /// <summary>Where the bonus offer's No button is.</summary>
    public static Vector2 NoButton => ((MenuHome)VLBehaviour.GAME.menuHome).bonuses.bNo.GetComponent<RectNode>()!.GetCanvasRect().Center;

    /// <summary>
    /// Taps Play (or, when the bonus offer is open, No once it shows), closes the interstitial if one shows,
    /// and returns once the race runs.
    /// </summary>
    public static void StartRace(this Scene scene)
    {
        var home = (MenuHome)VLBehaviour.GAME.menuHome;
        if (home.bonuses.Object.ActiveSelf)
        {
            scene.RunUntil(() => home.bonuses.bNo.Object.ActiveSelf, Velmora.Bonuses.NO_DELAY + 1f);
            scene.Tap(NoButton);
        }
        else
        {
            scene.Tap(PlayButton);
        }
        var ads = scene.Ads();
        scene.RunUntil(() => TestGame.Game.state == Game.States.Playing || ads.Showing is { CloseVisible: true });
        if (TestGame.Game.state != Game.States.Playing)
        {
            Assert.True(ads.Close());
            scene.RunUntil(() => TestGame.Game.state == Game.States.Playing);
        }
    }

    /// <summary>The main scene at level <paramref name="level"/>, with the race running and <paramref name="bonuses"/> taken for it.</summary>
    public static Scene Racing(int level = 1, params BonusManager.Bonus[] bonuses)
    {
        var scene = TestGame.Boot(options: new LaunchOptions { Level = level });
        foreach (var bonus in bonuses)
        {
            VLBehaviour.GAME.bonusManager.SetBonus(bonus);
        }
        scene.StartRace();
        return scene;
    }

    /// <summary>Takes the level's pick-ups off the course, for tests that time a runner at its base speed.</summary>
    public static void ClearPickUps(this Scene scene)
    {
        var map = VLBehaviour.GAME.map!;
        foreach (var bonus in map.bonusOnMap)
        {
            scene.DestroyImmediate(bonus.Object);
        }
        map.bonusOnMap.Clear();
    }

    public static void Down(this Scene scene, float x, float y = 1500f) => scene.Input.QueuePointer(PointerPhase.Down, x, y);

    public static void MoveTo(this Scene scene, float x, float y = 1500f) => scene.Input.QueuePointer(PointerPhase.Move, x, y);

    public static void Up(this Scene scene, float x, float y = 1500f) => scene.Input.QueuePointer(PointerPhase.Up, x, y);

    /// <summary>Runs exactly <paramref name="count"/> physics steps (1/50 s frames).</summary>
    public static void Steps(this Scene scene, int count)
    {
        for (var i = 0; i < count; i++)
        {
            scene.Tick(scene.Time.FixedDeltaTime);
        }
    }

    /// <summary>Yaw in −180..180.</summary>
    public static float Yaw(Quaternion q)
    {
        var y = VMath.EulerAngles(q).Y;
        return y > 180f ? y - 360f : y;
    }
}
