using System.Numerics;
using Raylib_cs;
using Velmora.Engine;
using ECamera = Velmora.Engine.Camera;
using EColor = Velmora.Engine.Color;

namespace Velmora.Desktop.Window.Rendering;

/// <summary>The light and sky of one view.</summary>
internal struct Atmosphere
{
    public Vector3 LightDirection;
    public Vector3 LightColor;
    public Vector3 AmbientSky;
    public Vector3 AmbientGround;
    public Vector3 Zenith;
    public Vector3 Horizon;
    public Vector3 Nadir;
    public Vector2 Fog;

    /// <summary>The light of the list's first sun and its ambient lights, and the level's sky and fog.</summary>
    public static Atmosphere Of(RenderList list, Scene scene, ECamera camera)
    {
        var a = new Atmosphere
        {
            LightDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.5f)),
            LightColor = Vector3.Zero,
            AmbientSky = Vector3.Zero,
        };
        var hasSun = false;
        var hasAmbient = false;
        foreach (ref readonly var l in list.Lights)
        {
            var c = new Vector3(l.Color.R, l.Color.G, l.Color.B) * l.Intensity;
            if (l.Kind == LightKind.Directional && !hasSun)
            {
                hasSun = true;
                a.LightDirection = Vector3.Normalize(l.Direction);
                a.LightColor = c;
            }
            else if (l.Kind == LightKind.Ambient)
            {
                hasAmbient = true;
                a.AmbientSky += c;
            }
        }
        if (!hasSun)
        {
            a.LightColor = new Vector3(0.85f, 0.82f, 0.75f);
        }
        if (!hasAmbient)
        {
            a.AmbientSky = new Vector3(0.55f, 0.62f, 0.72f);
        }
        // The ground bounces a warmer, dimmer share of the sky light back up.
        a.AmbientGround = a.AmbientSky * new Vector3(0.62f, 0.56f, 0.48f);
        if (scene.GetSystem<RenderWorld>().Sky is { } sky)
        {
            // The level's own weather: its sky colours, and fog that hides what lies past its end.
            a.Zenith = Rgb(sky.Zenith);
            a.Horizon = Rgb(sky.Horizon);
            a.Nadir = Rgb(sky.Nadir);
            var end = MathF.Min(camera.FarClip, sky.FogEnd);
            a.Fog = new Vector2(MathF.Min(sky.FogStart, end), end);
            return a;
        }
        var zenith = Rgb(camera.ClearColor);
        a.Zenith = zenith;
        a.Horizon = Vector3.Lerp(zenith, new Vector3(0.97f, 0.97f, 0.95f), 0.62f);
        a.Nadir = Vector3.Lerp(a.Horizon, new Vector3(0.55f, 0.6f, 0.62f), 0.5f);
        var fogEnd = MathF.Min(camera.FarClip, 260f);
        a.Fog = new Vector2(fogEnd * 0.3f, fogEnd);
        return a;
    }

    /// <summary>Sets the sky's three colours on a shader that fades toward them (the sky's own and the lit one's fog).</summary>
    public readonly void SetSky(Shader s, in ShaderLocations loc)
    {
        Raylib.SetShaderValue(s, loc.Zenith, Zenith, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, loc.Horizon, Horizon, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, loc.Nadir, Nadir, ShaderUniformDataType.Vec3);
    }

    private static Vector3 Rgb(EColor c) => new(c.R, c.G, c.B);
}
