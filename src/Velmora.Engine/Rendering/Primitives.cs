using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// Generators of the unit primitives. Every shape is centred on the origin and fits a 1 × 1 × 1 box unless
/// said otherwise, so a node's scale gives its size in world units.
/// </summary>
public static class Primitives
{
    public const int RoundSegments = 24;
    public const int SphereRings = 16;

    /// <summary>A cube of side 1.</summary>
    public static MeshData Box(string name = "Box")
    {
        var b = new Builder();
        for (var axis = 0; axis < 3; axis++)
        {
            for (var sign = -1; sign <= 1; sign += 2)
            {
                var n = Axis(axis) * sign;
                var u = Axis((axis + 1) % 3);
                var v = Axis((axis + 2) % 3);
                b.Quad(n * 0.5f, u, v, n);
            }
        }
        return b.Build(name);
    }

    /// <summary>A flat square of side 1 in the x–z plane, facing +y (one-sided).</summary>
    public static MeshData Plane(string name = "Plane")
    {
        var b = new Builder();
        b.Quad(Vector3.Zero, Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        return b.Build(name);
    }

    /// <summary>A sphere of diameter 1.</summary>
    public static MeshData Sphere(string name = "Sphere", int segments = RoundSegments, int rings = SphereRings)
    {
        var b = new Builder();
        var start = b.Count;
        for (var r = 0; r <= rings; r++)
        {
            var theta = MathF.PI * r / rings;
            for (var s = 0; s <= segments; s++)
            {
                var n = OnSphere(theta, 2f * MathF.PI * s / segments);
                b.Vertex(n * 0.5f, n, new Vector2((float)s / segments, 1f - (float)r / rings));
            }
        }
        b.Grid(start, rings, segments);
        return b.Build(name);
    }

    /// <summary>A capsule along y: radius 0.5, total height 2 (a cylinder of height 1 between two half spheres).</summary>
    public static MeshData Capsule(string name = "Capsule", int segments = RoundSegments, int rings = SphereRings)
    {
        var half = rings / 2;
        var b = new Builder();
        var start = b.Count;
        // The equator ring appears twice (top and bottom of the cylinder), so the grid has rings + 1 bands.
        for (var r = 0; r <= rings + 1; r++)
        {
            var ring = r <= half ? r : r - 1;
            var theta = MathF.PI * ring / rings;
            var offset = r <= half ? 0.5f : -0.5f;
            for (var s = 0; s <= segments; s++)
            {
                var n = OnSphere(theta, 2f * MathF.PI * s / segments);
                var p = n * 0.5f + new Vector3(0f, offset, 0f);
                b.Vertex(p, n, new Vector2((float)s / segments, (p.Y + 1f) * 0.5f));
            }
        }
        b.Grid(start, rings + 1, segments);
        return b.Build(name);
    }

    /// <summary>A cylinder along y: diameter 1, height 1, with flat caps.</summary>
    public static MeshData Cylinder(string name = "Cylinder", int segments = RoundSegments)
    {
        var b = new Builder();
        var start = b.Count;
        for (var row = 0; row < 2; row++)
        {
            var y = row == 0 ? 0.5f : -0.5f;
            for (var s = 0; s <= segments; s++)
            {
                var n = Around(2f * MathF.PI * s / segments);
                b.Vertex(n * 0.5f + new Vector3(0f, y, 0f), n, new Vector2((float)s / segments, y + 0.5f));
            }
        }
        b.Grid(start, 1, segments);
        b.Cap(0.5f, segments, up: true);
        b.Cap(-0.5f, segments, up: false);
        return b.Build(name);
    }

    /// <summary>A cone along y: base of diameter 1 at y = −0.5, apex at y = +0.5.</summary>
    public static MeshData Cone(string name = "Cone", int segments = RoundSegments)
    {
        var b = new Builder();
        // Slant normal of a cone of radius 0.5 and height 1: outward 1, upward 0.5, normalised.
        var slant = Vector2.Normalize(new Vector2(1f, 0.5f));
        for (var s = 0; s < segments; s++)
        {
            var a0 = 2f * MathF.PI * s / segments;
            var a1 = 2f * MathF.PI * (s + 1) / segments;
            var am = (a0 + a1) * 0.5f;
            var n0 = Around(a0) * slant.X + Vector3.UnitY * slant.Y;
            var n1 = Around(a1) * slant.X + Vector3.UnitY * slant.Y;
            var nm = Around(am) * slant.X + Vector3.UnitY * slant.Y;
            var i0 = b.Vertex(Around(a0) * 0.5f - new Vector3(0f, 0.5f, 0f), n0, new Vector2((float)s / segments, 0f));
            var i1 = b.Vertex(Around(a1) * 0.5f - new Vector3(0f, 0.5f, 0f), n1, new Vector2((float)(s + 1) / segments, 0f));
            var apex = b.Vertex(new Vector3(0f, 0.5f, 0f), nm, new Vector2((s + 0.5f) / segments, 1f));
            b.Triangle(i0, i1, apex);
        }
        b.Cap(-0.5f, segments, up: false);
        return b.Build(name);
    }

    /// <summary>
    /// A ramp in the unit box: the floor (y = −0.5) and the back wall (z = +0.5) are full squares, and the slope
    /// rises from the front bottom edge to the back top edge.
    /// </summary>
    public static MeshData Wedge(string name = "Wedge")
    {
        var b = new Builder();
        b.Quad(new Vector3(0f, -0.5f, 0f), Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitY);
        b.Quad(new Vector3(0f, 0f, 0.5f), Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ);
        var slopeNormal = Vector3.Normalize(new Vector3(0f, 1f, -1f));
        b.Quad(Vector3.Zero, Vector3.UnitX, new Vector3(0f, 1f, 1f), slopeNormal);
        for (var side = -1; side <= 1; side += 2)
        {
            var n = new Vector3(side, 0f, 0f);
            var x = side * 0.5f;
            var i0 = b.Vertex(new Vector3(x, -0.5f, -0.5f), n, new Vector2(0f, 0f));
            var i1 = b.Vertex(new Vector3(x, -0.5f, 0.5f), n, new Vector2(1f, 0f));
            var i2 = b.Vertex(new Vector3(x, 0.5f, 0.5f), n, new Vector2(1f, 1f));
            b.Triangle(i0, i1, i2);
        }
        return b.Build(name);
    }

    /// <summary>A ring around the y axis: <paramref name="major"/> is the radius of the tube's centre line, <paramref name="minor"/> the tube's radius.</summary>
    public static MeshData Torus(string name = "Torus", float major = 0.35f, float minor = 0.15f, int segments = RoundSegments, int sides = 12)
    {
        if (!(minor > 0f) || !(major > minor))
        {
            throw new ArgumentException($"torus '{name}': the ring radius ({major}) must exceed the tube radius ({minor}) > 0");
        }
        var b = new Builder();
        var start = b.Count;
        for (var s = 0; s <= sides; s++)
        {
            var tube = 2f * MathF.PI * s / sides;
            for (var g = 0; g <= segments; g++)
            {
                var around = Around(2f * MathF.PI * g / segments);
                var n = around * MathF.Cos(tube) + Vector3.UnitY * MathF.Sin(tube);
                b.Vertex(around * major + n * minor, n, new Vector2((float)g / segments, (float)s / sides));
            }
        }
        b.Grid(start, sides, segments);
        return b.Build(name);
    }

    private static Vector3 Axis(int i) => i switch
    {
        0 => Vector3.UnitX,
        1 => Vector3.UnitY,
        _ => Vector3.UnitZ,
    };

    /// <summary>Unit vector in the x–z plane; angle 0 is +x, a quarter turn is +z.</summary>
    private static Vector3 Around(float angle) => new(MathF.Cos(angle), 0f, MathF.Sin(angle));

    private static Vector3 OnSphere(float theta, float phi) =>
        new(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));

    /// <summary>Collects vertices and triangles; each triangle is wound from its vertices' normals.</summary>
    private sealed class Builder
    {
        private readonly List<Vector3> _positions = [];
        private readonly List<Vector3> _normals = [];
        private readonly List<Vector2> _uvs = [];
        private readonly List<ushort> _indices = [];

        public int Count => _positions.Count;

        public int Vertex(Vector3 position, Vector3 normal, Vector2 uv)
        {
            _positions.Add(position);
            _normals.Add(Vector3.Normalize(normal));
            _uvs.Add(uv);
            return _positions.Count - 1;
        }

        /// <summary>
        /// Adds a triangle wound so that <c>Cross(b − a, c − a)</c> agrees with the vertices' normals (the
        /// front is clockwise seen from outside in the left-handed world). Degenerate triangles are dropped.
        /// </summary>
        public void Triangle(int a, int b, int c)
        {
            var face = Vector3.Cross(_positions[b] - _positions[a], _positions[c] - _positions[a]);
            if (face.LengthSquared() < 1e-14f)
            {
                return;
            }
            var n = _normals[a] + _normals[b] + _normals[c];
            if (Vector3.Dot(face, n) < 0f)
            {
                (b, c) = (c, b);
            }
            _indices.Add((ushort)a);
            _indices.Add((ushort)b);
            _indices.Add((ushort)c);
        }

        /// <summary>The parallelogram center ± u/2 ± v/2.</summary>
        public void Quad(Vector3 center, Vector3 u, Vector3 v, Vector3 normal)
        {
            var i0 = Vertex(center - u * 0.5f - v * 0.5f, normal, new Vector2(0f, 0f));
            var i1 = Vertex(center + u * 0.5f - v * 0.5f, normal, new Vector2(1f, 0f));
            var i2 = Vertex(center + u * 0.5f + v * 0.5f, normal, new Vector2(1f, 1f));
            var i3 = Vertex(center - u * 0.5f + v * 0.5f, normal, new Vector2(0f, 1f));
            Triangle(i0, i1, i2);
            Triangle(i0, i2, i3);
        }

        /// <summary>Triangles between consecutive rows of (columns + 1) vertices starting at <paramref name="start"/>.</summary>
        public void Grid(int start, int rows, int columns)
        {
            var stride = columns + 1;
            for (var r = 0; r < rows; r++)
            {
                for (var c = 0; c < columns; c++)
                {
                    var a = start + r * stride + c;
                    var b = a + 1;
                    var d = a + stride;
                    var e = d + 1;
                    Triangle(a, d, e);
                    Triangle(a, e, b);
                }
            }
        }

        /// <summary>A flat disc of radius 0.5 at height <paramref name="y"/>, facing up or down.</summary>
        public void Cap(float y, int segments, bool up)
        {
            var n = up ? Vector3.UnitY : -Vector3.UnitY;
            var centre = Vertex(new Vector3(0f, y, 0f), n, new Vector2(0.5f, 0.5f));
            var first = Count;
            for (var s = 0; s <= segments; s++)
            {
                var p = Around(2f * MathF.PI * s / segments) * 0.5f;
                Vertex(p + new Vector3(0f, y, 0f), n, new Vector2(0.5f + p.X, 0.5f + p.Z));
            }
            for (var s = 0; s < segments; s++)
            {
                Triangle(centre, first + s, first + s + 1);
            }
        }

        public MeshData Build(string name)
        {
            if (_positions.Count > ushort.MaxValue)
            {
                throw new ArgumentException($"mesh '{name}' has {_positions.Count} vertices; 16-bit indices allow {ushort.MaxValue}");
            }
            var positions = new float[_positions.Count * 3];
            var normals = new float[_positions.Count * 3];
            var uvs = new float[_positions.Count * 2];
            for (var i = 0; i < _positions.Count; i++)
            {
                positions[i * 3] = _positions[i].X;
                positions[i * 3 + 1] = _positions[i].Y;
                positions[i * 3 + 2] = _positions[i].Z;
                normals[i * 3] = _normals[i].X;
                normals[i * 3 + 1] = _normals[i].Y;
                normals[i * 3 + 2] = _normals[i].Z;
                uvs[i * 2] = _uvs[i].X;
                uvs[i * 2 + 1] = _uvs[i].Y;
            }
            return new MeshData(name, positions, normals, uvs, [.. _indices]);
        }
    }
}
