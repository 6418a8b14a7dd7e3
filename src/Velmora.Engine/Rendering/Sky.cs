namespace Velmora.Engine;

/// <summary>
/// The sky and fog of the place a scene shows (a level's weather). While one is live, views take their sky
/// gradient and fog distances from it instead of from the camera's clear colour. A scene holds one at a time
/// (the level's); with several live, one of them is used.
/// </summary>
public sealed class Sky : Behaviour, IRegistered
{
    /// <summary>Colour straight up.</summary>
    public Color Zenith { get; set; } = new(0.36f, 0.62f, 0.86f);

    /// <summary>Colour at the horizon; distant things fade into it.</summary>
    public Color Horizon { get; set; } = new(0.74f, 0.84f, 0.92f);

    /// <summary>Colour below the horizon, seen past the edge of the ground.</summary>
    public Color Nadir { get; set; } = new(0.64f, 0.72f, 0.77f);

    /// <summary>Distance from the camera where fog begins.</summary>
    public float FogStart { get; set; } = 78f;

    /// <summary>Distance from the camera where fog hides everything.</summary>
    public float FogEnd { get; set; } = 260f;

    int IRegistered.RegistryIndex { get; set; } = -1;

    protected internal override void OnEnable() => Scene.GetSystem<RenderWorld>().Skies.Add(this);

    protected internal override void OnDisable() => Scene.GetSystem<RenderWorld>().Skies.Remove(this);
}
