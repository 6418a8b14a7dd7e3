namespace Velmora.Engine.Tests.Physics;

/// <summary>
/// The test assembly's entry point. The test runner never calls it; the determinism test starts this
/// assembly again with <c>dotnet exec</c> to replay a scene in a fresh process.
/// </summary>
public static class ReplayProgram
{
    public static int Main(string[] args)
    {
        if (args is [PhysicsReplay.Mode, var steps])
        {
            Console.WriteLine(PhysicsReplay.Run(int.Parse(steps, System.Globalization.CultureInfo.InvariantCulture)));
            return 0;
        }
        Console.Error.WriteLine($"usage: {PhysicsReplay.Mode} <steps>");
        return 2;
    }
}
