/*
 * Checks the geometry and naming rules of MeshLibrary. One theory walks the vertices and then the
 * triangles of a mesh, asking Inside for a reference point that normals and faces must point away
 * from; for torus names Inside hands over to RingPoint. The other tests compare bounds with fixed
 * sizes and try name lookup, registration and MeshData validation. MeshLibrary is static, so a
 * mesh registered by one test can be seen by others in the same process.
 */
using System.Numerics;

namespace Velmora.Engine.Tests.Rendering;

public class MeshLibraryTests
{
    /// <summary>A point inside the solid that every outward normal points away from.</summary>
    private static Vector3 Inside(string name, Vector3 p) => name switch
    {
        "Wedge" => new Vector3(0f, -1f / 6f, 1f / 6f),
        "Plane" => new Vector3(p.X, -1f, p.Z),
        _ when name.StartsWith("Torus", StringComparison.Ordinal) => RingPoint(name, p),
        _ => Vector3.Zero,
    };

    /// <summary>
    /// The origin lies in the hole of a torus, so the reference is the point on the ring's centre
    /// circle nearest to p. For "Torus:0.4:0.1" and p = (0.5, 0, 0) it is (0.4, 0, 0), and p minus
    /// it points outward. A p on the Y axis would normalise a zero vector and give NaN.
    /// </summary>
    private static Vector3 RingPoint(string name, Vector3 p)
    {
        var major = name == "Torus" ? 0.35f : float.Parse(name.Split(':')[1], System.Globalization.CultureInfo.InvariantCulture);
        var flat = new Vector3(p.X, 0f, p.Z);
        return Vector3.Normalize(flat) * major;
    }

    public static TheoryData<string> Names => new(MeshLibrary.PrimitiveNames.Append("Torus:0.4:0.1"));

    [Theory]
    [MemberData(nameof(Names))]
    public void Normals_are_unit_and_outward_and_winding_agrees_with_them(string name)
    {
        var mesh = MeshLibrary.Get(MeshLibrary.Resolve(name));
        // An empty mesh would skip both loops and pass.
        Assert.True(mesh.TriangleCount > 0);
        for (var v = 0; v < mesh.VertexCount; v++)
        {
            var n = mesh.Normal(v);
            Assert.InRange(n.Length(), 0.999f, 1.001f);
            var p = mesh.Position(v);
            Assert.True(Vector3.Dot(n, p - Inside(name, p)) > 0f, $"{name}: normal {n} at {p} points inward");
            var uv = mesh.TexCoord(v);
            Assert.InRange(uv.X, 0f, 1f);
            Assert.InRange(uv.Y, 0f, 1f);
        }
        for (var t = 0; t < mesh.TriangleCount; t++)
        {
            int ia = mesh.Indices[t * 3], ib = mesh.Indices[t * 3 + 1], ic = mesh.Indices[t * 3 + 2];
            Vector3 a = mesh.Position(ia), b = mesh.Position(ib), c = mesh.Position(ic);
            // The length of this cross product is twice the triangle's area, so a collapsed
            // triangle gives nearly zero and has no usable direction.
            var face = Vector3.Cross(b - a, c - a);
            Assert.True(face.Length() > 1e-7f, $"{name}: triangle {t} is degenerate");
            var centroid = (a + b + c) / 3f;
            // Front = clockwise seen from outside in the left-handed world: Cross(b − a, c − a) points out.
            Assert.True(Vector3.Dot(face, centroid - Inside(name, centroid)) > 0f, $"{name}: triangle {t} faces inward");
            Assert.True(Vector3.Dot(face, mesh.Normal(ia) + mesh.Normal(ib) + mesh.Normal(ic)) > 0f, $"{name}: triangle {t} disagrees with its normals");
        }
    }

    [Theory]
    [InlineData("Box", -0.5f, 0.5f, -0.5f, 0.5f)]
    [InlineData("Sphere", -0.5f, 0.5f, -0.5f, 0.5f)]
    [InlineData("Cylinder", -0.5f, 0.5f, -0.5f, 0.5f)]
    [InlineData("Cone", -0.5f, 0.5f, -0.5f, 0.5f)]
    [InlineData("Wedge", -0.5f, 0.5f, -0.5f, 0.5f)]
    [InlineData("Capsule", -0.5f, 0.5f, -1f, 1f)]
    [InlineData("Torus", -0.5f, 0.5f, -0.15f, 0.15f)]
    [InlineData("Plane", -0.5f, 0.5f, 0f, 0f)]
    public void Primitives_have_their_documented_size(string name, float minXz, float maxXz, float minY, float maxY)
    {
        var mesh = MeshLibrary.Get(MeshLibrary.Resolve(name));
        Assert.Equal(minXz, mesh.BoundsMin.X, 3);
        Assert.Equal(maxXz, mesh.BoundsMax.X, 3);
        Assert.Equal(minXz, mesh.BoundsMin.Z, 3);
        Assert.Equal(maxXz, mesh.BoundsMax.Z, 3);
        Assert.Equal(minY, mesh.BoundsMin.Y, 3);
        Assert.Equal(maxY, mesh.BoundsMax.Y, 3);
    }

    [Fact]
    public void Ids_are_stable_and_names_are_checked()
    {
        var a = MeshLibrary.Resolve("Torus:0.3:0.05");
        Assert.Equal(a, MeshLibrary.Resolve("Torus:0.3:0.05"));
        Assert.Same(MeshLibrary.Get(a), MeshLibrary.Get(MeshLibrary.Resolve("Torus:0.3:0.05")));
        Assert.False(MeshLibrary.TryResolve("Teapot", out _));
        // The second number is larger than the first here, and such a torus is refused.
        Assert.False(MeshLibrary.TryResolve("Torus:0.1:0.2", out _));
        // The name alone causes the clash: the geometry is a box.
        Assert.Throws<ArgumentException>(() => MeshLibrary.Register(Primitives.Box("Sphere")));
        var custom = MeshLibrary.Register(Primitives.Box("MeshLibraryTests.Crate"));
        Assert.Equal(custom, MeshLibrary.Resolve("MeshLibraryTests.Crate"));
        // Three position numbers make one vertex, so index 1 points past the end.
        Assert.Throws<ArgumentException>(() => new MeshData("bad", [0, 0, 0], [0, 1, 0], [0, 0], [0, 0, 1]));
    }
}
