using System.Globalization;

namespace Velmora.Engine;

/// <summary>
/// Every mesh the renderers may name, shared by all scenes of the process. Ids are dense (0, 1, 2…) and never
/// reused, so a renderer can cache its uploaded copy by id. The primitives are always there:
/// "Box", "Sphere", "Cylinder", "Capsule", "Cone", "Wedge", "Torus", "Plane". A torus with other proportions
/// is named "Torus:major:minor" (e.g. "Torus:0.4:0.1") and generated on first use.
/// </summary>
public static class MeshLibrary
{
    public static readonly string[] PrimitiveNames = ["Box", "Sphere", "Cylinder", "Capsule", "Cone", "Wedge", "Torus", "Plane"];

    private static readonly object Gate = new();
    private static readonly Dictionary<string, int> ByName = new(StringComparer.Ordinal);
    private static MeshData[] _meshes = [];

    static MeshLibrary()
    {
        Add(Primitives.Box());
        Add(Primitives.Sphere());
        Add(Primitives.Cylinder());
        Add(Primitives.Capsule());
        Add(Primitives.Cone());
        Add(Primitives.Wedge());
        Add(Primitives.Torus());
        Add(Primitives.Plane());
    }

    /// <summary>Number of meshes so far; ids run from 0 to Count − 1.</summary>
    public static int Count => Volatile.Read(ref _meshes).Length;

    public static MeshData Get(int id) => Volatile.Read(ref _meshes)[id];

    /// <summary>The id of a mesh by name, generating a parametric primitive on first use; false for an unknown name.</summary>
    public static bool TryResolve(string name, out int id)
    {
        lock (Gate)
        {
            if (ByName.TryGetValue(name, out id))
            {
                return true;
            }
            if (TryGenerate(name) is { } mesh)
            {
                id = Add(mesh);
                return true;
            }
        }
        id = -1;
        return false;
    }

    public static int Resolve(string name) =>
        TryResolve(name, out var id)
            ? id
            : throw new ArgumentException($"unknown mesh '{name}' (primitives: {string.Join(", ", PrimitiveNames)}, or \"Torus:major:minor\")", nameof(name));

    /// <summary>Adds a mesh made elsewhere under its own name; a name may be registered once.</summary>
    public static int Register(MeshData mesh)
    {
        lock (Gate)
        {
            if (ByName.ContainsKey(mesh.Name) || TryGenerate(mesh.Name) is not null)
            {
                throw new ArgumentException($"a mesh named '{mesh.Name}' already exists", nameof(mesh));
            }
            return Add(mesh);
        }
    }

    private static int Add(MeshData mesh)
    {
        var id = _meshes.Length;
        ByName[mesh.Name] = id;
        Volatile.Write(ref _meshes, [.. _meshes, mesh]);
        return id;
    }

    private static MeshData? TryGenerate(string name)
    {
        var parts = name.Split(':');
        if (parts.Length == 3 && parts[0] == "Torus" &&
            float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var major) &&
            float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var minor) &&
            minor > 0f && major > minor)
        {
            return Primitives.Torus(name, major, minor);
        }
        return null;
    }
}
