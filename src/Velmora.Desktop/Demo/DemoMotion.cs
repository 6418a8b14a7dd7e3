using System.Numerics;
using Velmora.Engine;

namespace Velmora.Desktop.Demo;

/// <summary>Turns its node at a constant rate (degrees per second around each axis).</summary>
public sealed class DemoSpin : Behaviour
{
    public Vector3 DegreesPerSecond { get; set; } = new(0f, 90f, 0f);

    protected override void Update() => Node.Rotate(DegreesPerSecond * Time.DeltaTime);
}

/// <summary>Bobs its node up and down around where it started.</summary>
public sealed class DemoBob : Behaviour
{
    private Vector3 _origin;

    public float Height { get; set; } = 0.4f;

    public float Period { get; set; } = 1.6f;

    /// <summary>Where in the cycle it starts, 0..1.</summary>
    public float Phase { get; set; }

    protected override void Awake() => _origin = Node.LocalPosition;

    protected override void Update()
    {
        var t = (float)Time.Time / Period + Phase;
        Node.LocalPosition = _origin + new Vector3(0f, Height * (0.5f + 0.5f * MathF.Sin(t * MathF.Tau)), 0f);
    }
}

/// <summary>Drives back and forth along <see cref="Offset"/> from where it started, easing at the ends.</summary>
public sealed class DemoPatrol : Behaviour
{
    private Vector3 _origin;

    public Vector3 Offset { get; set; } = new(0f, 0f, 10f);

    public float Period { get; set; } = 6f;

    public float Phase { get; set; }

    protected override void Awake() => _origin = Node.LocalPosition;

    protected override void Update()
    {
        var t = (float)Time.Time / Period + Phase;
        var s = 0.5f - 0.5f * MathF.Cos(t * MathF.Tau);
        Node.LocalPosition = _origin + Offset * s;
    }
}

/// <summary>Swings the child limbs named ArmL, ArmR, LegL and LegR like a jog: arms and legs in opposite phase.</summary>
public sealed class DemoJog : Behaviour
{
    private SceneNode? _armL;
    private SceneNode? _armR;
    private SceneNode? _legL;
    private SceneNode? _legR;

    public float StepsPerSecond { get; set; } = 2.6f;

    public float Swing { get; set; } = 40f;

    protected override void Awake()
    {
        _armL = Object.Find("ArmL")?.Node;
        _armR = Object.Find("ArmR")?.Node;
        _legL = Object.Find("LegL")?.Node;
        _legR = Object.Find("LegR")?.Node;
    }

    protected override void Update()
    {
        var a = MathF.Sin((float)Time.Time * StepsPerSecond * MathF.PI) * Swing;
        Set(_armL, a);
        Set(_armR, -a);
        Set(_legL, -a);
        Set(_legR, a);
    }

    private static void Set(SceneNode? n, float pitch)
    {
        if (n is not null)
        {
            n.LocalRotation = VMath.Euler(pitch, 0f, 0f);
        }
    }
}

/// <summary>Fills an image back and forth (a progress bar or a timer ring that never settles).</summary>
public sealed class DemoFill : Behaviour
{
    public float Period { get; set; } = 5f;

    public float Min { get; set; } = 0.15f;

    public float Max { get; set; } = 1f;

    /// <summary>The fill at game time 0, so screenshots of a fixed frame are predictable.</summary>
    public float Phase { get; set; }

    protected override void Update()
    {
        if (GetComponent<Image>() is not { } image)
        {
            return;
        }
        var t = (float)Time.Time / Period + Phase;
        image.FillAmount = Min + (Max - Min) * (0.5f - 0.5f * MathF.Cos(t * MathF.Tau));
    }
}

/// <summary>Plays a clip on this object's audio source whenever the button on the same object is clicked.</summary>
public sealed class DemoClickSound : Behaviour
{
    public AudioClip? Clip { get; set; }

    protected override void OnEnable()
    {
        if (GetComponent<Button>() is { } button)
        {
            button.OnClick.AddListener(Play);
        }
    }

    protected override void OnDisable()
    {
        if (GetComponent<Button>() is { } button)
        {
            button.OnClick.RemoveListener(Play);
        }
    }

    private void Play()
    {
        if (Clip is not null && GetComponent<AudioSource>() is { } source)
        {
            source.PlayOneShot(Clip);
        }
    }
}
