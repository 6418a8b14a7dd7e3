using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Velmora.Engine;

public enum EmitterShape
{
    /// <summary>From the origin, in every direction.</summary>
    Point,

    /// <summary>From anywhere inside the radius, outward from the centre.</summary>
    Sphere,

    /// <summary>From the base disc of the radius, along +z spread up to the cone's angle.</summary>
    Cone,

    /// <summary>From anywhere inside the box, along +z.</summary>
    Box,
}

public enum SimulationSpace
{
    /// <summary>Particles move with the effect's node.</summary>
    Local,

    /// <summary>Particles stay where they were emitted.</summary>
    World,
}

public enum StopAction
{
    None,

    /// <summary>Destroy the effect's object once it stopped and its last particle died.</summary>
    Destroy,

    /// <summary>Deactivate the effect's object once it stopped and its last particle died.</summary>
    Disable,
}

public enum ParticleBlend
{
    Alpha,
    Additive,
}

public sealed class ParticleBurst
{
    /// <summary>Seconds into each cycle.</summary>
    public float Time;
    public int Count;
}

public sealed class EmitterShapeSettings
{
    public EmitterShape Type = EmitterShape.Cone;
    public float Radius = 0.5f;

    /// <summary>Half-angle of a cone in degrees.</summary>
    public float Angle = 25f;

    public Vector3 Size = Vector3.One;
}

public sealed class GradientKey
{
    /// <summary>Fraction of a particle's life, 0..1.</summary>
    public float Time;
    public Color Color = Color.White;
}

/// <summary>
/// What a <see cref="ParticleEffect"/> emits, loaded from content ("Effects/Smoke"; format in
/// docs/animation-effects-rendering.md). Ranges are [min, max] and drawn uniformly per particle. One loaded
/// settings object is shared by every effect that names it.
/// </summary>
public sealed class ParticleSettings
{
    /// <summary>Seconds of one emission cycle.</summary>
    public float Duration = 1f;
    public bool Loop = true;
    public float StartDelay;
    public bool PlayOnAwake = true;
    public int MaxParticles = 100;

    /// <summary>Particles per second while emitting.</summary>
    public float Rate = 10f;
    public ParticleBurst[] Bursts = [];
    public Vector2 Lifetime = new(1f, 1f);
    public Vector2 Speed = new(1f, 1f);
    public Vector2 Size = new(0.5f, 0.5f);

    /// <summary>One colour, or two to pick between at random per particle.</summary>
    public Color[] Color = [Engine.Color.White];

    /// <summary>Multiplies the world's gravity (9.81 units/s² down).</summary>
    public float Gravity;

    /// <summary>Fraction of speed lost per second.</summary>
    public float Drag;
    public EmitterShapeSettings Shape = new();
    public SimulationSpace Space = SimulationSpace.World;

    /// <summary>Size multiplier over life: [lifeFraction, factor] keys, linear between; empty = 1.</summary>
    public Vector2[] SizeOverLifetime = [];

    /// <summary>Colour multiplier over life; empty = white.</summary>
    public GradientKey[] ColorOverLifetime = [];
    public StopAction StopAction = StopAction.None;

    /// <summary>"" for camera-facing quads, or a mesh name to draw each particle as that mesh.</summary>
    public string Mesh = "";
    public string? Texture;
    public ParticleBlend Blend = ParticleBlend.Alpha;

    internal int MeshId = -1;
    internal int TextureId = -1;

    public const float GravityAcceleration = 9.81f;

    /// <summary>The size multiplier at a fraction of life (0..1).</summary>
    public float SizeFactor(float life)
    {
        var table = _sizeTable ?? BuildTables().Size;
        var x = VMath.Clamp01(life) * (TableSteps - 1);
        var i = Math.Min((int)x, TableSteps - 2);
        return table[i] + (table[i + 1] - table[i]) * (x - i);
    }

    /// <summary>The colour multiplier at a fraction of life (0..1).</summary>
    public Color ColorFactor(float life)
    {
        var table = _colorTable ?? BuildTables().Color;
        var x = VMath.Clamp01(life) * (TableSteps - 1);
        var i = Math.Min((int)x, TableSteps - 2);
        return Engine.Color.LerpUnclamped(table[i], table[i + 1], x - i);
    }

    // Over-life curves are sampled into tables once, so each particle costs a lookup, not a key search.
    internal const int TableSteps = 129;
    private float[]? _sizeTable;
    private Color[]? _colorTable;

    internal float[] SizeTable => _sizeTable ?? BuildTables().Size;

    internal Color[] ColorTable => _colorTable ?? BuildTables().Color;

    private (float[] Size, Color[] Color) BuildTables()
    {
        // Every effect given these settings validates them again: resample into the same tables rather than
        // allocating new ones for each spawned effect.
        var size = _sizeTable ?? new float[TableSteps];
        var color = _colorTable ?? new Color[TableSteps];
        for (var i = 0; i < TableSteps; i++)
        {
            var life = (float)i / (TableSteps - 1);
            size[i] = Evaluate(SizeOverLifetime, life);
            color[i] = Evaluate(ColorOverLifetime, life);
        }
        _sizeTable = size;
        _colorTable = color;
        return (size, color);
    }

    private static float Evaluate(Vector2[] keys, float life)
    {
        if (keys.Length == 0)
        {
            return 1f;
        }
        if (life <= keys[0].X)
        {
            return keys[0].Y;
        }
        for (var i = 1; i < keys.Length; i++)
        {
            if (life <= keys[i].X)
            {
                var a = keys[i - 1];
                var b = keys[i];
                return a.Y + (b.Y - a.Y) * ((life - a.X) / (b.X - a.X));
            }
        }
        return keys[^1].Y;
    }

    private static Color Evaluate(GradientKey[] keys, float life)
    {
        if (keys.Length == 0)
        {
            return Engine.Color.White;
        }
        if (life <= keys[0].Time)
        {
            return keys[0].Color;
        }
        for (var i = 1; i < keys.Length; i++)
        {
            if (life <= keys[i].Time)
            {
                var a = keys[i - 1];
                var b = keys[i];
                return Engine.Color.LerpUnclamped(a.Color, b.Color, (life - a.Time) / (b.Time - a.Time));
            }
        }
        return keys[^1].Color;
    }

    /// <summary>
    /// Checks the values, resolves names and samples the over-life curves; throws <see cref="ArgumentException"/>
    /// naming the field. Call it again after changing fields in code (assigning settings to an effect does).
    /// </summary>
    public void Validate()
    {
        static void Check(bool ok, string field, string problem)
        {
            if (!ok)
            {
                throw new ArgumentException(problem, field);
            }
        }
        // Each spawned effect validates its settings again: name the entry only when it is wrong.
        static void CheckEntry(bool ok, string list, int index, string problem)
        {
            if (!ok)
            {
                throw new ArgumentException(problem, $"{list}[{index}]");
            }
        }
        static bool Range(Vector2 r, float min) => r.X >= min && r.Y >= r.X;
        Check(Duration > 0f, "duration", "must be above 0");
        Check(StartDelay >= 0f, "startDelay", "cannot be negative");
        Check(MaxParticles is > 0 and <= 100_000, "maxParticles", "must be 1 to 100000");
        Check(Rate >= 0f, "rate", "cannot be negative");
        Check(Lifetime.X > 0f && Lifetime.Y >= Lifetime.X, "lifetime", "must be [min, max] with 0 < min <= max");
        Check(Range(Speed, float.NegativeInfinity), "speed", "must be [min, max] with min <= max");
        Check(Range(Size, 0f), "size", "must be [min, max] with 0 <= min <= max");
        Check(Color.Length is 1 or 2, "color", "must be one colour or two");
        Check(Drag >= 0f, "drag", "cannot be negative");
        Check(Shape.Radius >= 0f && Shape.Angle is >= 0f and < 90f, "shape", "needs radius >= 0 and an angle of 0 to 90 degrees");
        for (var i = 0; i < Bursts.Length; i++)
        {
            CheckEntry(Bursts[i].Count >= 0 && Bursts[i].Time >= 0f, "bursts", i, "needs a time and a count of 0 or more");
        }
        for (var i = 0; i < SizeOverLifetime.Length; i++)
        {
            CheckEntry(SizeOverLifetime[i].X is >= 0f and <= 1f && (i == 0 || SizeOverLifetime[i].X > SizeOverLifetime[i - 1].X), "sizeOverLifetime", i, "key times must rise from 0 to 1");
        }
        for (var i = 0; i < ColorOverLifetime.Length; i++)
        {
            CheckEntry(ColorOverLifetime[i].Time is >= 0f and <= 1f && (i == 0 || ColorOverLifetime[i].Time > ColorOverLifetime[i - 1].Time), "colorOverLifetime", i, "key times must rise from 0 to 1");
        }
        MeshId = string.IsNullOrEmpty(Mesh) ? -1 : MeshLibrary.TryResolve(Mesh, out var id) ? id : throw new ArgumentException($"unknown mesh '{Mesh}'", "mesh");
        TextureId = RenderTextures.Intern(Texture);
        BuildTables();
    }

    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "Engine areas register their resource kinds before any catalog exists.")]
    internal static void Register() => ResourceCatalog.RegisterDefaultLoader(Load, ".json");

    private static ParticleSettings Load(ResourceCatalog catalog, string path, string file)
    {
        var settings = ContentFiles.Read<ParticleSettings>(catalog, file, out var display);
        try
        {
            settings.Validate();
        }
        catch (ArgumentException e)
        {
            throw new ContentException(display, "$." + e.ParamName, e.Message.Split(" (Parameter")[0]);
        }
        return settings;
    }
}
