using System.Numerics;
using Velmora.Engine;
using Velmora.GameTests.Actors;
using static Velmora.GameTests.World.RaceKit;

namespace Velmora.GameTests.Services;

/// <summary>The player's big moments shake a gamepad, under the vibration setting (the crash: CarTests).</summary>
public sealed class RumbleTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_players_knock_down_and_finish_rumble_only_with_vibration_on(bool vibration)
    {
        var platform = PlatformServices.Headless();
        using var scene = TestGame.Boot(options: new LaunchOptions { Level = 1 }, platform: platform);
        if (!vibration)
        {
            TestGame.Hub.dataManager.ToggleVibration();
        }
        scene.StartRace();
        var rumbles = new List<float>();
        ((LoggingHaptics)platform.Haptics).Rumbled += (strength, _) => rumbles.Add(strength);

        // An opponent knocked over is not the player's moment.
        Level.aisOnMap[0].character.GetRollOver();
        Runner.GetRollOver();
        scene.Run(2f);
        Place(Runner, new Vector3(0f, 0f, Level.finishLine!.Position.Z - 3f));
        scene.RunUntil(() => TestGame.Game.stop, 1f);

        Assert.Equal(vibration ? [0.6f, 0.4f] : [], rumbles);
    }
}
