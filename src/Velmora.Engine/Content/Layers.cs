namespace Velmora.Engine;

/// <summary>
/// Named layers (at most 32). The game's names are there from the start; content can add more.
/// Shared by every scene of the process, like the content that names them.
/// </summary>
public static class Layers
{
    public const int Max = 32;
    public static readonly string[] Defaults = ["Default", "Car", "Obstacle", "Player", "AI", "PlayerInCar", "People", "UI"];

    private static readonly object Gate = new();
    private static readonly string?[] Names = new string?[Max];

    static Layers()
    {
        for (var i = 0; i < Defaults.Length; i++)
        {
            Names[i] = Defaults[i];
        }
    }

    /// <summary>The index of a layer, or -1 when no layer has that name.</summary>
    public static int NameToLayer(string name)
    {
        lock (Gate)
        {
            return Array.IndexOf(Names, name);
        }
    }

    public static string LayerToName(int layer) =>
        layer is >= 0 and < Max ? Names[layer] ?? "" : "";

    /// <summary>Adds a layer (or returns the existing one of that name).</summary>
    public static int Register(string name)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        lock (Gate)
        {
            var existing = Array.IndexOf(Names, name);
            if (existing >= 0)
            {
                return existing;
            }
            var free = Array.IndexOf(Names, null);
            if (free < 0)
            {
                throw new InvalidOperationException($"no free layer for '{name}': all {Max} are named");
            }
            Names[free] = name;
            return free;
        }
    }
}

/// <summary>A set of layers as bits.</summary>
public readonly record struct LayerMask(int Value)
{
    public static readonly LayerMask Everything = new(-1);
    public static readonly LayerMask Nothing = new(0);

    /// <summary>The mask of the named layers; an unknown name is an error, not an empty mask.</summary>
    public static LayerMask Get(params string[] names)
    {
        var v = 0;
        foreach (var n in names)
        {
            var layer = Layers.NameToLayer(n);
            if (layer < 0)
            {
                throw new ArgumentException($"unknown layer '{n}'", nameof(names));
            }
            v |= 1 << layer;
        }
        return new LayerMask(v);
    }

    public bool Contains(int layer) => layer is >= 0 and < Layers.Max && (Value & (1 << layer)) != 0;

    public static implicit operator int(LayerMask m) => m.Value;
}
