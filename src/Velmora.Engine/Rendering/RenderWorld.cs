namespace Velmora.Engine;

/// <summary>
/// The scene's live rendering components: cameras, lights, skies and renderers register here while they are enabled
/// and their object is active, so a render list never walks the scene tree.
/// </summary>
public sealed class RenderWorld : SceneSystem
{
    internal readonly Registry<Camera> Cameras = new();
    internal readonly Registry<Light> Lights = new();
    internal readonly Registry<Sky> Skies = new();
    internal readonly Registry<MeshRenderer> MeshRenderers = new();
    internal readonly Registry<SkinnedMeshRenderer> SkinnedRenderers = new();

    /// <summary>
    /// The camera the scene is seen through: the first live camera tagged "MainCamera", otherwise the live
    /// camera with the lowest <see cref="Camera.Depth"/>; null when there is none.
    /// </summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? best = null;
            for (var i = 0; i < Cameras.Count; i++)
            {
                var c = Cameras[i];
                if (c.Object.Tag == Camera.MainTag)
                {
                    return c;
                }
                if (best is null || c.Depth < best.Depth)
                {
                    best = c;
                }
            }
            return best;
        }
    }

    /// <summary>Live cameras, for a host that draws more than the main one (in any order; sort by depth).</summary>
    public int CameraCount => Cameras.Count;

    public Camera GetCamera(int index) => Cameras[index];

    /// <summary>The sky the scene is seen under: the live <see cref="Engine.Sky"/> enabled last; null when none is.</summary>
    public Sky? Sky => Skies.Count > 0 ? Skies[Skies.Count - 1] : null;
}

/// <summary>Something kept in a <see cref="Registry{T}"/>; the slot lets removal be O(1).</summary>
internal interface IRegistered
{
    int RegistryIndex { get; set; }
}

/// <summary>An unordered list with O(1) add and remove (the last item fills the hole).</summary>
internal sealed class Registry<T> where T : class, IRegistered
{
    private T[] _items = new T[16];

    public int Count { get; private set; }

    public T this[int index] => _items[index];

    public void Add(T item)
    {
        if (item.RegistryIndex >= 0)
        {
            return;
        }
        if (Count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
        }
        _items[Count] = item;
        item.RegistryIndex = Count;
        Count++;
    }

    public void Remove(T item)
    {
        var i = item.RegistryIndex;
        if (i < 0)
        {
            return;
        }
        var last = _items[Count - 1];
        _items[i] = last;
        last.RegistryIndex = i;
        _items[Count - 1] = null!;
        item.RegistryIndex = -1;
        Count--;
    }
}
