using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// A ribbon along the recent world positions of its node. A point stays each time the node has moved
/// <see cref="MinVertexDistance"/> from the last one that stayed; the newest point follows the node in between
/// (so the last two points may coincide for a frame). Each point fades out over <see cref="Lifetime"/>
/// seconds, from the start width and colour to the end ones. Hiding the
/// object (or disabling the trail) drops the ribbon; it starts afresh when shown again.
/// </summary>
public sealed class TrailEffect : Behaviour, IRegistered
{
    private Vector3[] _points = [];
    private float[] _born = [];
    private int _first;
    private int _count;
    private float _clock;

    /// <summary>Seconds a point lasts.</summary>
    public float Lifetime { get; set; } = 0.5f;

    public float MinVertexDistance { get; set; } = 0.1f;

    /// <summary>Points kept at most; the oldest goes first.</summary>
    public int MaxPoints { get; set; } = 64;

    public float StartWidth { get; set; } = 0.3f;

    public float EndWidth { get; set; }

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);

    public string? Texture
    {
        get => TextureId < 0 ? null : RenderTextures.PathOf(TextureId);
        set => TextureId = RenderTextures.Intern(value);
    }

    public int TextureId { get; private set; } = -1;

    /// <summary>Whether new points are laid down; existing ones fade out either way.</summary>
    public bool Emitting { get; set; } = true;

    public bool UnscaledTime { get; set; }

    int IRegistered.RegistryIndex { get; set; } = -1;

    public int PointCount => _count;

    /// <summary>Point <paramref name="index"/> (0 = oldest) with its width and colour now.</summary>
    public (Vector3 Position, float Width, Color Color) GetPoint(int index)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)index, (uint)_count, nameof(index));
        var slot = (_first + index) % _points.Length;
        var f = Lifetime > 0f ? VMath.Clamp01((_clock - _born[slot]) / Lifetime) : 1f;
        return (_points[slot], StartWidth + (EndWidth - StartWidth) * f, Color.Lerp(StartColor, EndColor, f));
    }

    public void Clear() => _count = 0;

    internal void Advance(float frameDelta, float unscaledDelta)
    {
        _clock += UnscaledTime ? unscaledDelta : frameDelta;
        var capacity = Math.Max(2, MaxPoints);
        if (_points.Length != capacity)
        {
            _points = new Vector3[capacity];
            _born = new float[capacity];
            _count = 0;
        }
        while (_count > 0 && _clock - _born[_first] >= Lifetime)
        {
            _first = (_first + 1) % capacity;
            _count--;
        }
        if (!Emitting)
        {
            return;
        }
        // The newest point follows the node; once it is far enough from the one before, it stays and a new head starts.
        var head = Node.Position;
        if (_count >= 2)
        {
            var last = Slot(_count - 1);
            _points[last] = head;
            _born[last] = _clock;
            if (Vector3.Distance(_points[Slot(_count - 2)], head) < MinVertexDistance)
            {
                return;
            }
        }
        if (_count == capacity)
        {
            _first = (_first + 1) % capacity;
            _count--;
        }
        var slot = Slot(_count);
        _points[slot] = head;
        _born[slot] = _clock;
        _count++;
    }

    private int Slot(int index) => (_first + index) % _points.Length;

    protected internal override void OnEnable()
    {
        _count = 0;
        Scene.GetSystem<AnimationSystem>().Trails.Add(this);
    }

    protected internal override void OnDisable() => Scene.GetSystem<AnimationSystem>().Trails.Remove(this);
}
