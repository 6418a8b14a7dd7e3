using System.Reflection;
using System.Runtime.CompilerServices;
using Velmora.Engine;

namespace Velmora.Desktop;

/// <summary>
/// Start-up work on a background thread that spares the player first-time stalls later: the physics of rare
/// events is run once in a private world (<see cref="PhysicsWarmUp"/>), then every method of the game and the
/// engine is compiled, so the first jump, car steal or knock-down of a run no longer waits for the compiler.
/// Compiling runs no code of the game (no static constructor, no scene, no log, no preferences); only the
/// compiled code is shared with the game's thread. A headless run compiles the game's methods only: they are
/// done within its start-up (≈ 0.45 s of a core), where the engine's as well (≈ 1.5 s in all, most of it code a
/// race never calls) went on compiling through the first race on a second core.
/// </summary>
internal static class WarmUp
{
    /// <summary>Starts the warm-up for a run with or without a window; the task ends when it is done. A run never waits for it.</summary>
    public static Task Start(bool window) =>
        Task.Factory.StartNew(() => Run(window), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

    /// <summary>The assemblies whose methods are compiled ahead: the game's, and with a window the engine's too.</summary>
    internal static IEnumerable<Assembly> Assemblies(bool window) =>
        window ? [GameAssembly.Assembly, typeof(Scene).Assembly] : [GameAssembly.Assembly];

    private static void Run(bool window)
    {
        PhysicsWarmUp.Run();
        foreach (var assembly in Assemblies(window))
        {
            Compile(assembly);
        }
    }

    /// <summary>Compiles every method of <paramref name="assembly"/> that has a body and no open generic parameters; returns how many.</summary>
    internal static int Compile(Assembly assembly)
    {
        const BindingFlags declared = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
        var count = 0;
        foreach (var type in assembly.GetTypes())
        {
            if (type.ContainsGenericParameters || type.IsInterface)
            {
                continue;
            }
            foreach (var method in type.GetMethods(declared))
            {
                if (!method.IsAbstract && !method.ContainsGenericParameters && method.GetMethodBody() is not null)
                {
                    RuntimeHelpers.PrepareMethod(method.MethodHandle);
                    count++;
                }
            }
            foreach (var constructor in type.GetConstructors(declared))
            {
                if (!constructor.IsStatic)
                {
                    RuntimeHelpers.PrepareMethod(constructor.MethodHandle);
                    count++;
                }
            }
        }
        return count;
    }
}
