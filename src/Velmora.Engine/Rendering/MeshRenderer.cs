namespace Velmora.Engine;

/// <summary>
/// Draws one mesh from the <see cref="MeshLibrary"/> at its node, or a composite <see cref="Model"/> in its
/// rest pose. Drawn while enabled and active; hidden by disabling it.
/// </summary>
public sealed class MeshRenderer : Behaviour, IRegistered
{
    private string _mesh = "";

    /// <summary>A mesh name ("Box", "Sphere", "Torus:0.4:0.1", or one registered in code); "" for none.</summary>
    public string Mesh
    {
        get => _mesh;
        set
        {
            MeshId = string.IsNullOrEmpty(value) ? -1 : MeshLibrary.Resolve(value);
            _mesh = value ?? "";
        }
    }

    /// <summary>The resolved <see cref="MeshLibrary"/> id of <see cref="Mesh"/>, or −1.</summary>
    public int MeshId { get; private set; } = -1;

    /// <summary>A composite model drawn instead of (or as well as) <see cref="Mesh"/>.</summary>
    public Model? Model { get; set; }

    /// <summary>The mesh's colour; for a model, a tint multiplied into every part's colour. Alpha below 1 is see-through.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>A texture resource path ("Textures/Road"), or null.</summary>
    public string? Texture
    {
        get => TextureId < 0 ? null : RenderTextures.PathOf(TextureId);
        set => TextureId = RenderTextures.Intern(value);
    }

    public int TextureId { get; private set; } = -1;

    public bool CastShadows { get; set; } = true;

    int IRegistered.RegistryIndex { get; set; } = -1;

    protected internal override void OnEnable() => Scene.GetSystem<RenderWorld>().MeshRenderers.Add(this);

    protected internal override void OnDisable() => Scene.GetSystem<RenderWorld>().MeshRenderers.Remove(this);
}
