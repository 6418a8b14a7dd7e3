using System.Numerics;
using Raylib_cs;
using ECamera = Velmora.Engine.Camera;

namespace Velmora.Desktop.Window.Rendering;

/// <summary>
/// The lit shader and the material every instanced mesh is drawn with (world batches and mesh particles):
/// sun, hemisphere ambient, fog toward the sky and the contact shadows, per pixel. Counts what it draws.
/// </summary>
internal sealed unsafe class LitShader : IDisposable
{
    private readonly Shader _shader;
    private Material _material;
    private readonly ShaderLocations _loc;

    public LitShader()
    {
        _shader = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        _shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(_shader, "mvp");
        _shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(_shader, "instanceTransform");
        _loc = ShaderLocations.Find(_shader);
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        White = _material.Maps[(int)MaterialMapIndex.Albedo].Texture;
    }

    /// <summary>The material's own plain texture: what untextured meshes are drawn with.</summary>
    public Texture2D White { get; }

    /// <summary>Mesh draw calls issued and triangles sent since <see cref="ResetCounts"/>.</summary>
    public int DrawCalls { get; private set; }

    public long Triangles { get; private set; }

    public void ResetCounts()
    {
        DrawCalls = 0;
        Triangles = 0;
    }

    /// <summary>Sets the view's camera, light, sky and fog.</summary>
    public void SetView(ECamera camera, in Atmosphere a)
    {
        a.SetSky(_shader, _loc);
        Raylib.SetShaderValue(_shader, _loc.Camera, camera.Node.Position, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _loc.LightDirection, a.LightDirection, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _loc.LightColor, a.LightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _loc.AmbientSky, a.AmbientSky, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _loc.AmbientGround, a.AmbientGround, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _loc.Fog, a.Fog, ShaderUniformDataType.Vec2);
    }

    /// <summary>Sets the contact shadows (see <see cref="ShadowPass"/>).</summary>
    public void SetBlobs(ReadOnlySpan<Vector4> blobs)
    {
        Raylib.SetShaderValue(_shader, _loc.BlobCount, blobs.Length, ShaderUniformDataType.Int);
        if (blobs.Length > 0)
        {
            fixed (Vector4* b = blobs)
            {
                Raylib.SetShaderValueV(_shader, _loc.Blobs, b, ShaderUniformDataType.Vec4, blobs.Length);
            }
        }
    }

    /// <summary>Draws <paramref name="count"/> instances of a mesh, each instance's colour riding in its matrix.</summary>
    public void Draw(Mesh mesh, Texture2D texture, Matrix4x4* instances, int count)
    {
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
        Raylib.DrawMeshInstanced(mesh, _material, instances, count);
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = White;
        DrawCalls++;
        Triangles += count * mesh.TriangleCount;
    }

    public void Dispose()
    {
        _material.Shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        Raylib.UnloadMaterial(_material);
        Raylib.UnloadShader(_shader);
    }
}
