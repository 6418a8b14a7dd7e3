namespace Velmora.Engine.Tests.Physics;

public sealed class PhysicsWarmUpTests
{
    /// <summary>
    /// The program warms the physics up on another thread while the game's scene runs. Jitter2 numbers every
    /// body, shape and constraint from one process-wide counter, so the warm-up's objects land between the
    /// scene's at random; the scene's results must not depend on that, and the warm-up must not fail.
    /// </summary>
    [Fact]
    public async Task A_scene_stepped_while_warm_ups_run_alongside_ends_exactly_as_without_them()
    {
        const int steps = 400;
        var alone = PhysicsReplay.Run(steps);

        using var log = Log.Capture();
        using var stop = new CancellationTokenSource();
        var warmUps = Task.Run(() =>
        {
            var runs = 0;
            do
            {
                PhysicsWarmUp.Run();
                runs++;
            }
            while (!stop.IsCancellationRequested);
            return runs;
        });
        var alongside = PhysicsReplay.Run(steps);
        stop.Cancel();

        Assert.True(await warmUps.WaitAsync(TimeSpan.FromMinutes(1)) >= 1);
        Assert.Equal(alone, alongside);
        Assert.Empty(log.Lines);
    }
}
