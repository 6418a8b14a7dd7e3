using System.Numerics;
using System.Runtime.CompilerServices;

namespace Velmora.Engine;

/// <summary>
/// CPU particles from <see cref="ParticleSettings"/>, advanced at the end of each frame (after deferred
/// destroys). Particles live in a fixed pool of <see cref="ParticleSettings.MaxParticles"/>; emission beyond it
/// is dropped. Randomness comes from the effect's own generator: with a non-zero <see cref="Seed"/> every
/// <see cref="Play"/> replays the same particles, otherwise the seed is drawn from the scene's generator.
/// <see cref="Play"/>, <see cref="Stop"/> and <see cref="Clear"/> also reach the effects of child objects
/// unless told otherwise, so a composite effect is a tree of emitters driven through its root.
/// </summary>
public sealed class ParticleEffect : Behaviour, IRegistered
{
    [ThreadStatic]
    private static List<ParticleEffect>? _childScratch;

    private ParticleSettings? _settings;
    private Particle[] _particles = [];
    private SeededRandom _random = new(0);
    private int _count;
    private bool _playing;
    private bool _emitting;
    private float _time;
    private float _cycleTime;
    private float _emitDebt;
    private bool _cycleStart;
    private bool _stoppedReported = true;

    internal struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Lifetime;
        public float Size;
        public Color Color;
    }

    public ParticleSettings? Settings
    {
        get => _settings;
        set
        {
            value?.Validate();
            _settings = value;
            _count = 0;
            if (value is not null && _particles.Length != value.MaxParticles)
            {
                _particles = new Particle[value.MaxParticles];
            }
        }
    }

    /// <summary>Non-zero: reseed with this at every <see cref="Play"/>. Zero: one seed from the scene, drawn when the effect wakes.</summary>
    public int Seed { get; set; }

    /// <summary>Advances in real time, unaffected by the time scale.</summary>
    public bool UnscaledTime { get; set; }

    /// <summary>
    /// When set, called in place of the settings' stop action once the effect has stopped and its last
    /// particle died: a pool takes the effect back instead of letting it be destroyed.
    /// </summary>
    public Action<ParticleEffect>? Release { get; set; }

    int IRegistered.RegistryIndex { get; set; } = -1;

    public int ParticleCount => _count;

    /// <summary>Between <see cref="Play"/> and a <see cref="Stop"/>, or until a finished cycle's last particle died.</summary>
    public bool IsPlaying => _playing;

    public bool IsEmitting => _emitting;

    /// <summary>Emitting or still showing particles.</summary>
    public bool IsRunning => _emitting || _count > 0;

    /// <summary>Starts (or restarts) emission from the beginning of the cycle; live particles carry on.</summary>
    public void Play(bool withChildren = true)
    {
        PlaySelf();
        if (withChildren)
        {
            ForChildren(static e => e.PlaySelf());
        }
    }

    /// <summary>Ends emission; with <paramref name="clear"/> the live particles vanish too.</summary>
    public void Stop(bool withChildren = true, bool clear = false)
    {
        StopSelf(clear);
        if (withChildren)
        {
            ForChildren(clear ? static e => e.StopSelf(true) : static e => e.StopSelf(false));
        }
    }

    /// <summary>Removes every live particle; emission goes on if playing.</summary>
    public void Clear(bool withChildren = true)
    {
        _count = 0;
        if (withChildren)
        {
            ForChildren(static e => e._count = 0);
        }
    }

    /// <summary>Emits <paramref name="count"/> particles now (up to the pool's room), playing or not.</summary>
    public void Emit(int count)
    {
        if (_settings is not null)
        {
            Spawn(count, _settings);
        }
    }

    /// <summary>Position (in <see cref="ParticleSettings.Space"/>), size and colour of live particle <paramref name="index"/> as drawn now.</summary>
    public (Vector3 Position, float Size, Color Color) GetParticle(int index)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)index, (uint)_count, nameof(index));
        ref readonly var p = ref _particles[index];
        var life = p.Age / p.Lifetime;
        return (p.Position, p.Size * _settings!.SizeFactor(life), p.Color * _settings.ColorFactor(life));
    }

    /// <summary>Writes the live particles as drawn now, in world space, into the spans (each of <see cref="ParticleCount"/> items).</summary>
    /// <remarks>The over-life table lookups are written out here because this loop runs for every particle of every frame.</remarks>
    internal void CopyDrawn(Span<Vector3> positions, Span<float> sizes, Span<Color> colors)
    {
        var settings = _settings!;
        var sizeTable = settings.SizeTable;
        var colorTable = settings.ColorTable;
        var live = _particles.AsSpan(0, _count);
        var local = settings.Space == SimulationSpace.Local;
        var m = local ? Node.LocalToWorld : Matrix4x4.Identity;
        const int last = ParticleSettings.TableSteps - 1;
        for (var i = 0; i < live.Length; i++)
        {
            ref readonly var p = ref live[i];
            var x = MathF.Min(p.Age / p.Lifetime, 1f) * last;
            var k = Math.Min((int)x, last - 1);
            var f = x - k;
            positions[i] = local ? Vector3.Transform(p.Position, m) : p.Position;
            sizes[i] = p.Size * (sizeTable[k] + (sizeTable[k + 1] - sizeTable[k]) * f);
            var a = colorTable[k];
            var b = colorTable[k + 1];
            var c = p.Color;
            colors[i] = new Color(
                c.R * (a.R + (b.R - a.R) * f),
                c.G * (a.G + (b.G - a.G) * f),
                c.B * (a.B + (b.B - a.B) * f),
                c.A * (a.A + (b.A - a.A) * f));
        }
    }

    private void PlaySelf()
    {
        if (_settings is null)
        {
            return;
        }
        if (Seed != 0)
        {
            _random.Reseed(Seed);
        }
        _playing = true;
        _emitting = true;
        _time = 0f;
        _cycleTime = 0f;
        _emitDebt = 0f;
        _cycleStart = true;
        _stoppedReported = false;
    }

    private void StopSelf(bool clear)
    {
        _emitting = false;
        if (clear)
        {
            _count = 0;
        }
    }

    private void ForChildren(Action<ParticleEffect> action)
    {
        // A scene runs on one thread, so one scratch list per thread serves every call.
        var children = _childScratch ??= [];
        children.Clear();
        Object.GetComponentsInChildren(children, includeInactive: true);
        foreach (var e in children)
        {
            if (e != this)
            {
                action(e);
            }
        }
        children.Clear();
    }

    /// <summary>One frame of simulation and emission.</summary>
    internal void Advance(float frameDelta, float unscaledDelta)
    {
        var settings = _settings;
        if (settings is null)
        {
            return;
        }
        var dt = UnscaledTime ? unscaledDelta : frameDelta;
        Simulate(settings, dt);
        if (_emitting)
        {
            EmitOverTime(settings, dt);
        }
        if (_playing && !_emitting && _count == 0)
        {
            _playing = false;
        }
        if (!_playing && !_stoppedReported && _count == 0)
        {
            _stoppedReported = true;
            if (Release is { } release)
            {
                release(this);
                return;
            }
            switch (settings.StopAction)
            {
                case StopAction.Destroy:
                    Scene.Destroy(Object);
                    break;
                case StopAction.Disable:
                    Object.SetActive(false);
                    break;
            }
        }
    }

    // Kept out of its callers: inlined into the frame loop, its vectors spill to the stack and every particle stalls.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Simulate(ParticleSettings settings, float dt)
    {
        var fall = new Vector3(0f, -ParticleSettings.GravityAcceleration * settings.Gravity * dt, 0f);
        if (settings.Space == SimulationSpace.Local && fall != Vector3.Zero)
        {
            fall = Node.InverseTransformDirection(fall);
        }
        var keep = settings.Drag > 0f ? MathF.Max(0f, 1f - settings.Drag * dt) : 1f;
        var i = 0;
        while (i < _count)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // The last live particle fills the hole; the pool never shrinks.
                p = _particles[--_count];
                continue;
            }
            p.Velocity = (p.Velocity + fall) * keep;
            p.Position += p.Velocity * dt;
            i++;
        }
    }

    private void EmitOverTime(ParticleSettings settings, float dt)
    {
        _time += dt;
        if (_time <= settings.StartDelay)
        {
            return;
        }
        var remaining = MathF.Min(dt, _time - settings.StartDelay);
        while (remaining > 0f && _emitting)
        {
            if (_cycleStart)
            {
                _cycleStart = false;
                FireBursts(settings, -1f, 0f);
            }
            var step = MathF.Min(remaining, settings.Duration - _cycleTime);
            var from = _cycleTime;
            _cycleTime += step;
            remaining -= step;
            _emitDebt += settings.Rate * step;
            var n = (int)_emitDebt;
            _emitDebt -= n;
            Spawn(n, settings);
            FireBursts(settings, from, _cycleTime);
            if (_cycleTime >= settings.Duration)
            {
                if (settings.Loop)
                {
                    _cycleTime = 0f;
                    _cycleStart = true;
                }
                else
                {
                    _emitting = false;
                }
            }
        }
    }

    /// <summary>Bursts timed in (from, to], or at 0 when <paramref name="from"/> is negative (a cycle begins).</summary>
    private void FireBursts(ParticleSettings settings, float from, float to)
    {
        foreach (var b in settings.Bursts)
        {
            var t = b.Time;
            if (from < 0f ? t == 0f : t > from && t <= to)
            {
                Spawn(b.Count, settings);
            }
        }
    }

    private void Spawn(int n, ParticleSettings settings)
    {
        n = Math.Min(n, _particles.Length - _count);
        if (n <= 0)
        {
            return;
        }
        var world = settings.Space == SimulationSpace.World;
        ref readonly var m = ref Node.LocalToWorld;
        var rotation = world ? Node.Rotation : Quaternion.Identity;
        var shape = settings.Shape;
        for (var k = 0; k < n; k++)
        {
            Vector3 position, direction;
            switch (shape.Type)
            {
                case EmitterShape.Point:
                    position = Vector3.Zero;
                    direction = _random.OnUnitSphere();
                    break;
                case EmitterShape.Sphere:
                    position = _random.InsideUnitSphere() * shape.Radius;
                    direction = position.LengthSquared() > 1e-10f ? Vector3.Normalize(position) : _random.OnUnitSphere();
                    break;
                case EmitterShape.Box:
                    position = new Vector3(_random.Range(-0.5f, 0.5f), _random.Range(-0.5f, 0.5f), _random.Range(-0.5f, 0.5f)) * shape.Size;
                    direction = Vector3.UnitZ;
                    break;
                default:
                    {
                        // Uniform over the base disc; the spread grows with the distance from the axis.
                        var angle = _random.Range(0f, 2f * MathF.PI);
                        var r = MathF.Sqrt(_random.Value());
                        var radial = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0f);
                        position = radial * (r * shape.Radius);
                        var spread = MathF.Tan(shape.Angle * VMath.Deg2Rad) * (shape.Radius > 0f ? r : _random.Value());
                        direction = Vector3.Normalize(Vector3.UnitZ + radial * spread);
                        break;
                    }
            }
            var speed = _random.Range(settings.Speed.X, settings.Speed.Y);
            var colors = settings.Color;
            var color = colors.Length == 1 ? colors[0] : Color.Lerp(colors[0], colors[1], _random.Value());
            ref var p = ref _particles[_count++];
            p.Position = world ? Vector3.Transform(position, m) : position;
            p.Velocity = (world ? Vector3.Transform(direction, rotation) : direction) * speed;
            p.Age = 0f;
            p.Lifetime = _random.Range(settings.Lifetime.X, settings.Lifetime.Y);
            p.Size = _random.Range(settings.Size.X, settings.Size.Y);
            p.Color = color;
        }
    }

    protected internal override void Awake() => DrawSeed();

    /// <summary>
    /// Draws the effect's generator again as waking does: from the scene's generator unless <see cref="Seed"/>
    /// is set. A pool calls it on every emitter of an effect it hands out again, so the reused copy plays new
    /// particles and the scene's generator moves on exactly as for a new copy. An effect that has not woken yet
    /// (built under an inactive parent) draws nothing here: it draws when it wakes.
    /// </summary>
    public void Reseed()
    {
        if (Awakened)
        {
            DrawSeed();
        }
    }

    private void DrawSeed() => _random.Reseed(Seed == 0 ? (int)Scene.Random.NextUInt() : Seed);

    protected internal override void OnEnable()
    {
        Scene.GetSystem<AnimationSystem>().Particles.Add(this);
        if (_settings is { PlayOnAwake: true })
        {
            PlaySelf();
        }
    }

    protected internal override void OnDisable()
    {
        Scene.GetSystem<AnimationSystem>().Particles.Remove(this);
        _count = 0;
        _playing = false;
        _emitting = false;
        _stoppedReported = true;
    }
}
