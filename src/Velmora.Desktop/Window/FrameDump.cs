/*
 * Saves one drawn frame to a binary file and loads it back, so the same data can be drawn again
 * elsewhere. `Write` streams the properties in a fixed order, and `Read` takes them back in that
 * same order and builds a new `FrameDump`. The layout has no field names or offsets: a leading
 * version number and a count before each variable-length part are all that guide the reader. A
 * change to one method therefore needs the matching change in the other, and in the array and
 * matrix helpers both sides rely on.
 */
using System.Numerics;

namespace Velmora.Desktop.Window;

/// <summary>
/// What the main view's lit pass drew on one frame, written to a file so that the bare comparator in bench/
/// (bench/Velmora.RenderBench) can draw exactly the same instanced meshes with plain raylib calls: the view,
/// the lit shader's inputs, every mesh and level of detail used (vertices, indices, merged colours), the
/// texture files, and the batches in draw order with their instance matrices (colour in the bottom row).
/// </summary>
internal sealed class FrameDump
{
    /// <summary>
    /// First number in the file, and the only one `Read` accepts. Raise it whenever a field is
    /// added, removed, reordered or retyped, because an older file would otherwise be read with its
    /// values shifted into the wrong fields.
    /// </summary>
    private const int Version = 1;

    /// <summary>
    /// Each array is stored with its own length. Indices are 16 bits, so a part can address
    /// vertices 0 to 65535. Record equality compares these arrays by reference, so a part read back
    /// does not equal the one written.
    /// </summary>
    public sealed record MeshPart(float[] Positions, float[] Normals, float[] TexCoords, ushort[] Indices, byte[]? Colors);

    public readonly record struct DrawBatch(int Mesh, int Texture, bool SeeThrough, Matrix4x4[] Instances);

    public int RenderWidth { get; init; }
    public int RenderHeight { get; init; }
    public (int X, int Y, int W, int H) Viewport { get; init; }
    public Matrix4x4 Projection { get; init; }
    public Matrix4x4 ModelView { get; init; }

    /// <summary>Camera position, light direction and colour, sky and ground ambient, zenith, horizon, nadir.</summary>
    public Vector3[] Uniforms { get; init; } = [];
    public Vector2 Fog { get; init; }
    public Vector4[] Blobs { get; init; } = [];
    public List<MeshPart> Meshes { get; init; } = [];

    /// <summary>Texture files by index; an empty name is the plain white texture.</summary>
    public List<string> Textures { get; init; } = [];
    public List<DrawBatch> Batches { get; init; } = [];

    public void Write(string path)
    {
        // Replaces an existing file at this path. Disposing the writer flushes and closes the
        // stream, also when a write throws, which leaves a cut-off file behind.
        using var w = new BinaryWriter(File.Create(path));
        w.Write(Version);
        w.Write(RenderWidth);
        w.Write(RenderHeight);
        w.Write(Viewport.X);
        w.Write(Viewport.Y);
        w.Write(Viewport.W);
        w.Write(Viewport.H);
        WriteMatrix(w, Projection);
        WriteMatrix(w, ModelView);
        w.Write(Uniforms.Length);
        foreach (var u in Uniforms)
        {
            w.Write(u.X);
            w.Write(u.Y);
            w.Write(u.Z);
        }
        w.Write(Fog.X);
        w.Write(Fog.Y);
        w.Write(Blobs.Length);
        foreach (var b in Blobs)
        {
            w.Write(b.X);
            w.Write(b.Y);
            w.Write(b.Z);
            w.Write(b.W);
        }
        w.Write(Meshes.Count);
        foreach (var m in Meshes)
        {
            WriteArray(w, m.Positions);
            WriteArray(w, m.Normals);
            WriteArray(w, m.TexCoords);
            w.Write(m.Indices.Length);
            foreach (var i in m.Indices)
            {
                w.Write(i);
            }
            // The count doubles as a null marker: -1 for no colours, 0 for an empty array, 400 for
            // 400 bytes. The bytes that follow carry no length of their own.
            w.Write(m.Colors?.Length ?? -1);
            if (m.Colors is not null)
            {
                w.Write(m.Colors);
            }
        }
        w.Write(Textures.Count);
        foreach (var t in Textures)
        {
            w.Write(t);
        }
        w.Write(Batches.Count);
        foreach (var b in Batches)
        {
            w.Write(b.Mesh);
            w.Write(b.Texture);
            w.Write(b.SeeThrough);
            w.Write(b.Instances.Length);
            foreach (var m in b.Instances)
            {
                WriteMatrix(w, m);
            }
        }
    }

    public static FrameDump Read(string path)
    {
        using var r = new BinaryReader(File.OpenRead(path));
        // Checked before anything else, so that no later number of a foreign layout is taken for
        // an array length.
        if (r.ReadInt32() != Version)
        {
            throw new InvalidDataException($"{path}: not a frame dump of version {Version}");
        }
        var width = r.ReadInt32();
        var height = r.ReadInt32();
        // Tuple elements and call arguments are evaluated left to right in C#, which is what makes
        // these reads match the written order X, Y, W, H.
        var viewport = (r.ReadInt32(), r.ReadInt32(), r.ReadInt32(), r.ReadInt32());
        var projection = ReadMatrix(r);
        var modelView = ReadMatrix(r);
        var uniforms = new Vector3[r.ReadInt32()];
        for (var i = 0; i < uniforms.Length; i++)
        {
            uniforms[i] = new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
        }
        var fog = new Vector2(r.ReadSingle(), r.ReadSingle());
        var blobs = new Vector4[r.ReadInt32()];
        for (var i = 0; i < blobs.Length; i++)
        {
            blobs[i] = new Vector4(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
        }
        var meshes = new List<MeshPart>();
        // The count is read once, in the loop's initialiser; 0 leaves the list empty.
        for (var n = r.ReadInt32(); n > 0; n--)
        {
            var positions = ReadArray(r);
            var normals = ReadArray(r);
            var texCoords = ReadArray(r);
            var indices = new ushort[r.ReadInt32()];
            for (var i = 0; i < indices.Length; i++)
            {
                indices[i] = r.ReadUInt16();
            }
            var colorCount = r.ReadInt32();
            // `ReadBytes` returns a shorter array at the end of the file instead of throwing; the
            // next count read then throws.
            meshes.Add(new MeshPart(positions, normals, texCoords, indices, colorCount < 0 ? null : r.ReadBytes(colorCount)));
        }
        var textures = new List<string>();
        for (var n = r.ReadInt32(); n > 0; n--)
        {
            textures.Add(r.ReadString());
        }
        var batches = new List<DrawBatch>();
        for (var n = r.ReadInt32(); n > 0; n--)
        {
            var mesh = r.ReadInt32();
            var texture = r.ReadInt32();
            var seeThrough = r.ReadBoolean();
            var instances = new Matrix4x4[r.ReadInt32()];
            for (var i = 0; i < instances.Length; i++)
            {
                instances[i] = ReadMatrix(r);
            }
            batches.Add(new DrawBatch(mesh, texture, seeThrough, instances));
        }
        // Built only after the last read has succeeded, so a truncated file gives an exception,
        // not a half-filled dump.
        return new FrameDump
        {
            RenderWidth = width,
            RenderHeight = height,
            Viewport = viewport,
            Projection = projection,
            ModelView = modelView,
            Uniforms = uniforms,
            Fog = fog,
            Blobs = blobs,
            Meshes = meshes,
            Textures = textures,
            Batches = batches,
        };
    }

    /// <summary>
    /// Length first, then the values: three floats take 4 + 3 × 4 = 16 bytes.
    /// </summary>
    private static void WriteArray(BinaryWriter w, float[] values)
    {
        w.Write(values.Length);
        foreach (var v in values)
        {
            w.Write(v);
        }
    }

    private static float[] ReadArray(BinaryReader r)
    {
        var values = new float[r.ReadInt32()];
        for (var i = 0; i < values.Length; i++)
        {
            values[i] = r.ReadSingle();
        }
        return values;
    }

    /// <summary>
    /// Row by row, 64 bytes: element [1, 2] is the seventh float, at byte 24. All four rows are
    /// kept because an instance's bottom row holds its colour.
    /// </summary>
    private static void WriteMatrix(BinaryWriter w, Matrix4x4 m)
    {
        for (var row = 0; row < 4; row++)
        {
            for (var column = 0; column < 4; column++)
            {
                w.Write(m[row, column]);
            }
        }
    }

    private static Matrix4x4 ReadMatrix(BinaryReader r)
    {
        var m = new Matrix4x4();
        for (var row = 0; row < 4; row++)
        {
            for (var column = 0; column < 4; column++)
            {
                m[row, column] = r.ReadSingle();
            }
        }
        return m;
    }
}
