using Velmora.Engine;

namespace Velmora.GameUtils;

public static class VlArrayExtensions
{
    /// <summary>A shuffled copy; the array itself is left alone.</summary>
    public static T[] Random<T>(this T[] array)
    {
        var copy = (T[])array.Clone();
        return copy.RandomSelf();
    }

    /// <summary>Shuffles in place (Fisher–Yates from the end) and returns the same array.</summary>
    public static T[] RandomSelf<T>(this T[] array)
    {
        var rng = new System.Random();
        var n = array.Length;
        while (n > 1)
        {
            var k = rng.Next(n);
            n--;
            (array[n], array[k]) = (array[k], array[n]);
        }
        return array;
    }

    /// <summary>A copy without element <paramref name="index"/>.</summary>
    public static T[] RemoveAt<T>(this T[] array, int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, array.Length);
        var copy = new T[array.Length - 1];
        Array.Copy(array, 0, copy, 0, index);
        Array.Copy(array, index + 1, copy, index, array.Length - index - 1);
        return copy;
    }

    /// <summary>The behaviours that are enabled, in order.</summary>
    public static T[] RemoveDisable<T>(this T[] array) where T : Behaviour =>
        Array.FindAll(array, b => b.Exists() && b.Enabled);
}
