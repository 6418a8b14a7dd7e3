using System.Numerics;
using Velmora.Engine;

namespace Velmora.GameTests.World;

/// <summary>
/// The shipped courses keep everything on them: ground under the whole width (and far past the walls, for
/// whatever is thrown over one), side walls higher than a runner at the top of its highest jump, and walls
/// across both ends.
/// </summary>
public sealed class CourseBoundsTests
{
    /// <summary>The walls' inner faces stand this far from the centre line at most.</summary>
    private const float WallFace = 11.5f;

    public static TheoryData<int> Levels() => RaceResultTests.Levels();

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_course_has_ground_from_wall_to_wall_and_walls_nobody_jumps(int level)
    {
        var scene = TestGame.Boot(options: new LaunchOptions { Level = level });
        var physics = scene.Physics();
        var finish = TestGame.Game.map!.finishLine!.Position.Z;
        var course = LayerMask.Get("Default");
        for (var z = -25f; z <= finish + 25f; z += 7.5f)
        {
            for (var x = -30f; x <= 30f; x += 1.5f)
            {
                Assert.True(physics.Raycast(new Vector3(x, 12f, z), -Vector3.UnitY, out var ground, 24f, course), $"level {level}: nothing under ({x}, {z})");
                Assert.InRange(ground.Point.Y, -0.05f, 6.01f);
            }
            foreach (var side in new[] { -1f, 1f })
            {
                // At kerb height, at a jump's height and above a runner at the top of a wreck's jump.
                foreach (var y in new[] { 0.3f, 3f, 5.5f })
                {
                    Assert.True(physics.Raycast(new Vector3(0f, y, z), new Vector3(side, 0f, 0f), out var wall, WallFace + 0.01f, course),
                        $"level {level}: no wall at side {side}, height {y}, z {z}");
                }
            }
        }
        foreach (var (from, direction) in new[] { (1f, -1f), (finish + 1f, 1f) })
        {
            Assert.True(physics.Raycast(new Vector3(0f, 5.5f, from), new Vector3(0f, 0f, direction), out _, 40f, course), $"level {level}: an end is open");
        }
    }
}
