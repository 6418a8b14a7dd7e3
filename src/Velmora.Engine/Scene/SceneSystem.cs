namespace Velmora.Engine;

/// <summary>
/// An engine subsystem attached to a scene (physics, tweens, animation, audio, gestures…). The scene calls
/// its hooks at fixed points of the frame; a system only overrides the hooks it needs.
/// </summary>
public abstract class SceneSystem
{
    public Scene Scene { get; internal set; } = null!;

    /// <summary>Systems with lower order run first within each hook.</summary>
    public virtual int Order => 0;

    /// <summary>Step 2, after the frame's input state is ready.</summary>
    protected internal virtual void OnInput()
    {
    }

    /// <summary>Step 4, once per fixed step after every FixedUpdate.</summary>
    protected internal virtual void OnFixedStep(float fixedDeltaTime)
    {
    }

    /// <summary>Step 7.</summary>
    protected internal virtual void OnTweens()
    {
    }

    /// <summary>Step 8, before LateUpdate.</summary>
    protected internal virtual void OnAnimate()
    {
    }

    /// <summary>Step 8, after LateUpdate.</summary>
    protected internal virtual void OnConstraints()
    {
    }

    /// <summary>Step 10, after deferred destroys.</summary>
    protected internal virtual void OnEndFrame()
    {
    }

    /// <summary>When the program closes, after every OnApplicationQuit.</summary>
    protected internal virtual void OnQuit()
    {
    }
}
