/*
 * Compares the result string of PhysicsReplay.Run across three processes. The test runs the replay
 * in its own process, then starts the test assembly twice under the dotnet host and reads the
 * string from the child's standard output. Comparing separate processes brings out results that
 * depend on per-process state.
 */
using System.Diagnostics;

namespace Velmora.Engine.Tests.Physics;

public sealed class DeterminismTests
{
    /// <summary>
    /// The same scripted scene runs here and in two fresh processes (this test assembly started again through
    /// its own entry point); all three must end with the same pose bits and the same message journal.
    /// </summary>
    [Fact]
    public void The_same_scene_with_the_same_inputs_ends_identically_in_separate_processes()
    {
        const int steps = 1000;
        var here = PhysicsReplay.Run(steps);

        var first = RunInFreshProcess(steps);
        var second = RunInFreshProcess(steps);

        Assert.Equal(first, second);
        Assert.Equal(here, first);
        // One step fewer must change the string, otherwise a constant result would pass the two
        // checks above.
        Assert.NotEqual(PhysicsReplay.Run(steps - 1), here);
    }

    private static string RunInFreshProcess(int steps)
    {
        var assembly = typeof(ReplayProgram).Assembly.Location;
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The two paths come from the assembly path: X.dll gives X.runtimeconfig.json and
        // X.deps.json beside it.
        foreach (var a in new[]
        {
            "exec",
            "--runtimeconfig", Path.ChangeExtension(assembly, ".runtimeconfig.json"),
            "--depsfile", Path.ChangeExtension(assembly, ".deps.json"),
            assembly, PhysicsReplay.Mode, steps.ToString(System.Globalization.CultureInfo.InvariantCulture),
        })
        {
            start.ArgumentList.Add(a);
        }
        using var p = Process.Start(start)!;
        // Both pipes are drained while the child runs; a full, unread pipe would block it until
        // the timeout.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(TimeSpan.FromMinutes(2)), "the replay process did not finish");
        Assert.True(p.ExitCode == 0, $"replay failed ({p.ExitCode}): {errors.Result}");
        return output.Result.Trim();
    }

    /// <summary>
    /// The bare name "dotnet" is the last resort and depends on the search path.
    /// </summary>
    private static string DotnetHost()
    {
        if (Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host)
        {
            return host;
        }
        var self = Environment.ProcessPath;
        return self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }
}
