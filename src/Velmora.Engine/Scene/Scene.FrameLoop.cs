using System.Globalization;

namespace Velmora.Engine;

/// <summary>The frame loop: <see cref="Tick"/> runs the ten steps of a frame, in the order docs/architecture.md gives.</summary>
public sealed partial class Scene
{
    /// <summary>Real seconds between two warnings about dropped fixed-step backlog.</summary>
    public const double BacklogReportInterval = 10d;

    private double _lastBacklogReport = -1d;
    private float _droppedBacklog;
    private int _droppedFrames;

    /// <summary>Runs one frame: the steps of the frame order, with <paramref name="realDeltaSeconds"/> of real time.</summary>
    public void Tick(float realDeltaSeconds)
    {
        _current = this;

        // 1. Time.
        Time.BeginFrame(realDeltaSeconds);

        // 2. Input and gestures.
        Input.BeginFrame();
        foreach (var s in _systemSnapshot)
        {
            s.OnInput();
        }

        // 3. Start for behaviours enabled since the last pass.
        Lifecycle.RunStarts();

        // 4. Fixed steps.
        RunFixedSteps();

        // 5. Start for behaviours enabled during the fixed steps, then Update.
        Lifecycle.RunStarts();
        Lifecycle.Run(Lifecycle.Updates, Callback.Update);

        // 6. Routines and delayed calls.
        Routines.Resume();

        // 7. Tweens.
        foreach (var s in _systemSnapshot)
        {
            s.OnTweens();
        }

        // 8. Animation, LateUpdate, constraints.
        foreach (var s in _systemSnapshot)
        {
            s.OnAnimate();
        }
        Lifecycle.Run(Lifecycle.Late, Callback.LateUpdate);
        foreach (var s in _systemSnapshot)
        {
            s.OnConstraints();
        }

        // 9. Deferred destroys.
        ProcessDestroys();

        // 10. Audio, particles, then the host renders.
        foreach (var s in _systemSnapshot)
        {
            s.OnEndFrame();
        }
        Lifecycle.Compact();
        FrameEnded?.Invoke();
    }

    private void RunFixedSteps()
    {
        var fixedDt = Time.FixedDeltaTime;
        Time.Accumulator += Time.FrameDeltaTime;
        var steps = 0;
        while (Time.Accumulator >= fixedDt - 1e-6f && steps < GameTime.MaxFixedStepsPerFrame)
        {
            Time.Accumulator -= fixedDt;
            Time.InFixedStep = true;
            try
            {
                Lifecycle.Run(Lifecycle.Fixed, Callback.FixedUpdate);
                foreach (var s in _systemSnapshot)
                {
                    s.OnFixedStep(fixedDt);
                }
            }
            finally
            {
                Time.InFixedStep = false;
            }
            Time.AdvanceFixed();
            steps++;
        }
        if (Time.Accumulator >= fixedDt)
        {
            // A hitch longer than the step budget is dropped rather than replayed over later frames.
            ReportDroppedBacklog(Time.Accumulator);
            Time.Accumulator = 0f;
        }
        if (Time.Accumulator < 0f)
        {
            Time.Accumulator = 0f;
        }
    }

    /// <summary>
    /// Says that game time was skipped: at once for the first drop, then at most once per
    /// <see cref="BacklogReportInterval"/> real seconds with everything dropped since, so a slow machine gets
    /// a line now and then instead of one per frame.
    /// </summary>
    private void ReportDroppedBacklog(float seconds)
    {
        _droppedBacklog += seconds;
        _droppedFrames++;
        if (_lastBacklogReport >= 0d && Time.UnscaledTime - _lastBacklogReport < BacklogReportInterval)
        {
            return;
        }
        Log.Warning(string.Create(CultureInfo.InvariantCulture,
            $"frames too slow for the fixed step: {_droppedBacklog:0.###} s of game time dropped over {_droppedFrames} frame(s) (at most {GameTime.MaxFixedStepsPerFrame} steps a frame)"));
        _lastBacklogReport = Time.UnscaledTime;
        _droppedBacklog = 0f;
        _droppedFrames = 0;
    }
}
