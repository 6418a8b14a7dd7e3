/*
 * Gathers the uniform locations of one shader by name, so that a pass such as SkyPass looks them
 * up once after loading and reuses the numbers on each draw.
 */
using Raylib_cs;

namespace Velmora.Desktop.Window.Rendering;

/// <summary>Where the lit and sky shaders take their inputs (−1 for one a shader does not have).</summary>
internal struct ShaderLocations
{
    public int Camera;
    public int LightDirection;
    public int LightColor;
    public int AmbientSky;
    public int AmbientGround;
    public int Fog;
    public int Blobs;
    public int BlobCount;
    public int Zenith;
    public int Horizon;
    public int Nadir;
    public int InverseViewProjection;
    public int Viewport;

    /// <summary>
    /// The strings must match the uniform names in the shader source exactly. One struct can serve
    /// different shaders because setting a uniform at −1 has no effect. The result belongs to the
    /// shader passed in, and a default struct is no substitute: its zeros can be real locations.
    /// </summary>
    public static ShaderLocations Find(Shader s) => new()
    {
        Camera = Raylib.GetShaderLocation(s, "cameraPosition"),
        LightDirection = Raylib.GetShaderLocation(s, "lightDirection"),
        LightColor = Raylib.GetShaderLocation(s, "lightColor"),
        AmbientSky = Raylib.GetShaderLocation(s, "ambientSky"),
        AmbientGround = Raylib.GetShaderLocation(s, "ambientGround"),
        Fog = Raylib.GetShaderLocation(s, "fogRange"),
        Blobs = Raylib.GetShaderLocation(s, "blobs"),
        BlobCount = Raylib.GetShaderLocation(s, "blobCount"),
        Zenith = Raylib.GetShaderLocation(s, "skyZenith"),
        Horizon = Raylib.GetShaderLocation(s, "skyHorizon"),
        Nadir = Raylib.GetShaderLocation(s, "skyNadir"),
        InverseViewProjection = Raylib.GetShaderLocation(s, "inverseViewProjection"),
        Viewport = Raylib.GetShaderLocation(s, "viewport"),
    };
}
