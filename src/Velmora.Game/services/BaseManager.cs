using Velmora.Engine;

namespace Velmora.GameUtils;

/// <summary>Base of every service manager: the services hub and the game's singletons are resolved at creation.</summary>
public abstract class BaseManager : Behaviour
{
    public bool isQuitting;

    /// <summary>The services hub of the scene this thread runs.</summary>
    public static VLManager VLMANAGER => GameSingletons.Hub ?? throw VLBehaviour.Missing(nameof(VLManager));

    /// <summary>The creation step: the scene's singletons are resolved (<see cref="GameSingletons"/>), then the manager's own step runs.</summary>
    protected sealed override void Awake()
    {
        GameSingletons.Resolve(Scene);
        OnAwake();
    }

    /// <summary>The manager's part of the creation step, after the singletons are resolved.</summary>
    protected virtual void OnAwake()
    {
    }

    protected override void OnApplicationQuit() => isQuitting = true;

    protected override void OnDestroy()
    {
        if (!isQuitting)
        {
            OnDestroyNotQuitting();
        }
    }

    protected virtual void OnDestroyNotQuitting()
    {
    }
}
