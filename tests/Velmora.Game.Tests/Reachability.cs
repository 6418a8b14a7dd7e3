using System.Runtime.CompilerServices;

namespace Velmora.GameTests;

/// <summary>Whether something the game let go of can really be collected.</summary>
internal static class Reachability
{
    /// <summary>True once a full, blocking collection has freed the target of <paramref name="weak"/>.</summary>
    public static bool Collected(WeakReference weak)
    {
        Collect();
        return !weak.IsAlive;
    }

    /// <summary>A full, blocking collection, after which weak references to what nothing holds are dead.</summary>
    public static void Collect()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    /// <summary>A weak reference made in a frame of its own, so no local of the caller keeps the target alive.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static WeakReference Weak(Func<object> target) => new(target());
}
