using Raylib_cs;
using Velmora.Engine;

namespace Velmora.Desktop.Window.Rendering;

/// <summary>
/// The meshes (with their coarser levels) and textures uploaded to the GPU, each once, by id. A texture that
/// is missing or cannot be loaded is drawn as plain colour, with one warning.
/// </summary>
internal sealed unsafe class GpuCache(DetailLevels detail, StaticModels models, Texture2D white) : IDisposable
{
    public static readonly string[] TextureExtensions = [".png"];

    private readonly Dictionary<int, Texture2D> _textures = [];
    private readonly Dictionary<(int Mesh, int Level), Mesh> _meshes = [];
    private int _preparedMeshes;
    private int _preparedTextures;

    /// <summary>What untextured meshes and trails are drawn with.</summary>
    public Texture2D White => white;

    /// <summary>
    /// Uploads every mesh (with its coarser levels) and texture that content has named so far. Content names
    /// them as it loads (the level's models when the level is built), so the upload happens on the frame that
    /// loaded them rather than mid-race, on the frame a thing first comes into view.
    /// </summary>
    public void Prepare(Scene scene)
    {
        for (; _preparedMeshes < MeshLibrary.Count; _preparedMeshes++)
        {
            for (var level = 0; level < detail.Count(_preparedMeshes); level++)
            {
                MeshOf(_preparedMeshes, level);
            }
        }
        if (scene.Resources is null)
        {
            return;
        }
        for (; _preparedTextures < RenderTextures.Count; _preparedTextures++)
        {
            TextureOf(scene, _preparedTextures);
        }
    }

    public Mesh MeshOf(int id, int level)
    {
        if (_meshes.TryGetValue((id, level), out var mesh))
        {
            return mesh;
        }
        var d = level == 0 ? MeshLibrary.Get(id) : detail.Get(id, level);
        mesh = new Mesh { VertexCount = d.VertexCount, TriangleCount = d.TriangleCount };
        mesh.Vertices = Copy<float>(d.Positions);
        mesh.Normals = Copy<float>(d.Normals);
        mesh.TexCoords = Copy<float>(d.TexCoords);
        mesh.Indices = Copy<ushort>(d.Indices);
        if (level == 0 && models.Colors(id) is { } colors)
        {
            mesh.Colors = Copy<byte>(colors);
        }
        Raylib.UploadMesh(&mesh, false);
        _meshes[(id, level)] = mesh;
        return mesh;
    }

    /// <summary>The texture of render texture <paramref name="id"/>, or <paramref name="none"/> for −1.</summary>
    public Texture2D TextureOr(Scene scene, int id, Texture2D none) => id >= 0 ? TextureOf(scene, id) : none;

    public Texture2D TextureOf(Scene scene, int id)
    {
        if (_textures.TryGetValue(id, out var t))
        {
            return t;
        }
        t = white;
        var path = RenderTextures.PathOf(id);
        if (scene.Resources?.FindFile(path, TextureExtensions) is not { } file)
        {
            Log.Warning($"texture '{path}' not found; drawing plain colour");
        }
        else if (TextureFiles.LoadMipmapped(file) is { Id: not 0 } loaded)
        {
            t = loaded;
            Raylib.SetTextureWrap(t, TextureWrap.Repeat);
        }
        else
        {
            Log.Warning($"texture '{path}' could not be loaded; drawing plain colour");
        }
        _textures[id] = t;
        return t;
    }

    private static T* Copy<T>(T[] source) where T : unmanaged
    {
        var p = (T*)Raylib.MemAlloc((uint)(source.Length * sizeof(T)));
        source.AsSpan().CopyTo(new Span<T>(p, source.Length));
        return p;
    }

    public void Dispose()
    {
        foreach (var m in _meshes.Values)
        {
            Raylib.UnloadMesh(m);
        }
        foreach (var t in _textures.Values)
        {
            if (t.Id != white.Id)
            {
                Raylib.UnloadTexture(t);
            }
        }
        _meshes.Clear();
        _textures.Clear();
    }
}
