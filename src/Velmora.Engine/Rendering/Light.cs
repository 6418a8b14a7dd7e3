namespace Velmora.Engine;

public enum LightKind
{
    /// <summary>Parallel light along the node's forward, like the sun.</summary>
    Directional,

    /// <summary>Light from the node's position, fading out at <see cref="Light.Range"/>.</summary>
    Point,

    /// <summary>Uniform light from everywhere.</summary>
    Ambient,
}

/// <summary>A light source at its node; directional lights shine along the node's forward.</summary>
public sealed class Light : Behaviour, IRegistered
{
    public LightKind Kind { get; set; } = LightKind.Directional;

    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    /// <summary>Reach of a point light in world units.</summary>
    public float Range { get; set; } = 10f;

    public bool CastShadows { get; set; }

    int IRegistered.RegistryIndex { get; set; } = -1;

    protected internal override void OnEnable() => Scene.GetSystem<RenderWorld>().Lights.Add(this);

    protected internal override void OnDisable() => Scene.GetSystem<RenderWorld>().Lights.Remove(this);
}
