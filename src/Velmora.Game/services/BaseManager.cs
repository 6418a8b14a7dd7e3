using Velmora.Engine;

namespace Velmora.GameUtils;

/// <summary>Base of every service manager: finds the services hub of its scene at creation.</summary>
public abstract class BaseManager : Behaviour
{
    [ThreadStatic] private static VLManager? _hub;

    public bool isQuitting;

    /// <summary>The services hub of the scene this thread runs.</summary>
    public static VLManager VLMANAGER => _hub.Exists() ? _hub! : throw new InvalidOperationException("the scene has no VLManager");

    protected override void Awake()
    {
        if (_hub.Exists() && _hub!.Scene == Scene)
        {
            return;
        }
        _hub = null;
        foreach (var root in Scene.RootObjects)
        {
            _hub = root.GetComponentInChildren<VLManager>(includeInactive: true);
            if (_hub is not null)
            {
                break;
            }
        }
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
