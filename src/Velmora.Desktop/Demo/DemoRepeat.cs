using System.Numerics;
using Velmora.Engine;

namespace Velmora.Desktop.Demo;

/// <summary>
/// Lays copies of templates out in rows under its object when it wakes: copy i uses template i modulo their
/// count, at column i % <see cref="Columns"/> and row i / <see cref="Columns"/>. Keeps repeated scenery (road
/// stripes, trees, a benchmark grid) out of the content files.
/// </summary>
public sealed class DemoRepeat : Behaviour
{
    public Template[] Templates { get; set; } = [];

    public int Count { get; set; } = 1;

    public int Columns { get; set; } = 1;

    /// <summary>Local offset from one row to the next.</summary>
    public Vector3 Step { get; set; } = new(0f, 0f, 1f);

    /// <summary>Local offset from one column to the next.</summary>
    public Vector3 ColumnStep { get; set; } = new(1f, 0f, 0f);

    protected override void Awake()
    {
        if (Templates.Length == 0)
        {
            return;
        }
        var columns = Math.Max(1, Columns);
        for (var i = 0; i < Count; i++)
        {
            var copy = Scene.Instantiate(Templates[i % Templates.Length], Object);
            copy.Node.LocalPosition = copy.Node.LocalPosition + Step * (i / columns) + ColumnStep * (i % columns);
        }
    }
}
