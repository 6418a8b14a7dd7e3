/*
 * Runs one race on level 1 and writes a timeline to the test output, asserting nothing. Every 60th
 * frame gives a line with the player, the opponents and the cars; the end state and up to 30
 * captured log lines follow.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.GameTests.Actors;
using Xunit.Abstractions;

namespace Velmora.GameTests.Scratch;

public sealed class Explore(ITestOutputHelper output)
{
    [Fact]
    public void Race_timeline()
    {
        // Capturing starts before the race is set up, so log lines from loading the level are
        // included.
        using var cap = Log.Capture();
        var scene = Race.Racing(1);
        var game = TestGame.Game;
        // The limit of 3600 frames ends the loop when the race never leaves Playing.
        for (var i = 0; i < 60 * 60 && game.state == Game.States.Playing; i++)
        {
            scene.Tick(TestGame.Frame);
            if (i % 60 == 0)
            {
                var p = Race.Player.Node.Position;
                // An asterisk marks an inactive character; two letters after it name the car the
                // opponent sits in.
                var ais = string.Join(" ", game.map!.aisOnMap.Select(a => $"({a.Node.Position.X:F1},{a.Node.Position.Z:F0}{(a.character.isActive ? "" : "*")}{(a.GetComponentInParent<Car>() is { } c ? c.carType.ToString()[..2] : "")})"));
                var cars = string.Join(" ", game.map.GetComponentsInChildren<Car>().Select(c => $"{c.carType.ToString()[..2]}@{c.Node.Position.Z:F0}{(c.isInUse ? "U" : "")}{(c.crashed ? "X" : "")}{(c.isLocked ? "L" : "")}"));
                output.WriteLine($"t={scene.Time.Time:F1} player=({p.X:F1},{p.Y:F1},{p.Z:F0}) {ais} | {cars}");
            }
        }
        output.WriteLine($"end state {game.state} t={scene.Time.Time:F1}");
        foreach (var l in cap.Lines.Take(30))
        {
            output.WriteLine(l.ToString());
        }
    }
}
