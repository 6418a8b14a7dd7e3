namespace Velmora.Engine;

/// <summary>
/// Drives the scene's live animation controllers (before LateUpdate), constraints (after LateUpdate: parent
/// constraints, then look-at constraints, each in the order they were enabled) and particle and trail
/// effects (at the end of the frame, after deferred destroys).
/// </summary>
public sealed class AnimationSystem : SceneSystem
{
    internal readonly Registry<AnimationController> Controllers = new();
    internal readonly Registry<ParticleEffect> Particles = new();
    internal readonly Registry<TrailEffect> Trails = new();
    private readonly List<Constraint> _parentConstraints = [];
    private readonly List<Constraint> _lookAtConstraints = [];
    private ParticleEffect[] _particleSnapshot = new ParticleEffect[16];

    internal void AddConstraint(Constraint c)
    {
        var list = c is ParentConstraint ? _parentConstraints : _lookAtConstraints;
        if (!list.Contains(c))
        {
            list.Add(c);
        }
    }

    internal void RemoveConstraint(Constraint c) => (c is ParentConstraint ? _parentConstraints : _lookAtConstraints).Remove(c);

    protected internal override void OnAnimate()
    {
        var time = Scene.Time;
        for (var i = 0; i < Controllers.Count; i++)
        {
            var c = Controllers[i];
            c.Evaluate(c.UnscaledTime ? time.UnscaledDeltaTime : time.FrameDeltaTime);
        }
    }

    protected internal override void OnConstraints()
    {
        Apply(_parentConstraints);
        Apply(_lookAtConstraints);
    }

    private static void Apply(List<Constraint> constraints)
    {
        foreach (var c in constraints)
        {
            if (c.ConstraintActive)
            {
                c.Apply();
            }
        }
    }

    protected internal override void OnEndFrame()
    {
        var time = Scene.Time;
        // A stop action may deactivate an effect's object mid-pass, so walk a copy.
        var n = Particles.Count;
        if (_particleSnapshot.Length < n)
        {
            _particleSnapshot = new ParticleEffect[Math.Max(n, _particleSnapshot.Length * 2)];
        }
        for (var i = 0; i < n; i++)
        {
            _particleSnapshot[i] = Particles[i];
        }
        for (var i = 0; i < n; i++)
        {
            var p = _particleSnapshot[i];
            _particleSnapshot[i] = null!;
            if (p.IsActiveAndEnabled)
            {
                p.Advance(time.FrameDeltaTime, time.UnscaledDeltaTime);
            }
        }
        for (var i = 0; i < Trails.Count; i++)
        {
            Trails[i].Advance(time.FrameDeltaTime, time.UnscaledDeltaTime);
        }
    }
}
