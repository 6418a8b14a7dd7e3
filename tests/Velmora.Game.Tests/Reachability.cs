using System.Runtime.CompilerServices;

namespace Velmora.GameTests;

/// <summary>Whether something the game let go of can really be collected.</summary>
internal static class Reachability
{
    /// <summary>True once a full, blocking collection has freed the target of <paramref name="weak"/>.</summary>
    public static bool Collected(WeakReference weak)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return !weak.IsAlive;
    }

    /// <summary>A weak reference made in a frame of its own, so no local of the caller keeps the target alive.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static WeakReference Weak(Func<object> target) => new(target());
}
