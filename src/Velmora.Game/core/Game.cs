using Velmora.Engine;
using Velmora.GameUtils;

namespace Velmora;

/// <summary>
/// Runs the game: its state (home, race, result screens), the current level instance and the per-level
/// "Trash" container. Setting <see cref="state"/> is the only way the game moves between screens.
/// </summary>
public sealed class Game : VLBehaviour
{
    public enum States
    {
        None = 0,
        Home = 1,
        Playing = 2,
        Lose = 3,
        Win = 4,
    }

    public const string TRASH = "Trash";

    private States _state = States.None;

    public AMenu menuHome = null!;
    public AMenu menuGame = null!;
    public AMenu menuLose = null!;
    public AMenu menuWin = null!;
    public MenuSkins menuSkins = null!;

    /// <summary>The race bonuses chosen for the coming race.</summary>
    public BonusManager bonusManager = null!;

    /// <summary>True from the moment the race is decided until the next <see cref="Reset"/>: nothing that moves acts.</summary>
    public bool stop;

    /// <summary>The per-level container for everything spawned during a race.</summary>
    public SceneNode? trash;

    public Map? map { get; private set; }

    /// <summary>Raised on every real state change, before the new state's entry steps.</summary>
    public event Action<States>? onStateChanged;

    public States state
    {
        get => _state;
        set
        {
            if (value == _state)
            {
                return;
            }
            _state = value;
            onStateChanged?.Invoke(value);
            switch (value)
            {
                case States.Home:
                    // A race left with Back or Skip ends here: unreported, it would keep the hub's race open
                    // and the next start would go unreported. After a result nothing is open and this is a no-op.
                    VLMANAGER.OnGameFinished(false, 0);
                    EnterHome();
                    break;
                case States.Playing:
                    VLMANAGER.OnGameStarted(DATAMANAGER.GetLevel());
                    HideAllMenus();
                    menuGame.Display();
                    break;
                case States.Lose:
                    VLMANAGER.OnGameFinished(false, 0);
                    HideAllMenus();
                    menuLose.Display();
                    break;
                case States.Win:
                    RESOURCESMANAGER.mapLast = null;
                    VLMANAGER.OnGameFinished(true, 0);
                    DATAMANAGER.NextLevel();
                    HideAllMenus();
                    menuWin.Display();
                    break;
            }
        }
    }

    private void EnterHome()
    {
        HideAllMenus();
        menuHome.Display();
        Reset();
        if (menuHome is IHomeScreen home)
        {
            home.Init();
        }
    }

    protected override void Start() => state = States.Home;

    /// <summary>Rebuilds the level for the stored level number; the player survives by moving under the game first.</summary>
    public void Reset()
    {
        stop = false;
        var player = PLAYER;
        player.Node.SetParent(Node, keepWorld: true);
        ResetTrash();
        CAM.Reset();
        var level = Scene.Instantiate(RESOURCESMANAGER.GetMap(), Object);
        map = level.GetComponent<Map>()
            ?? throw new InvalidOperationException($"level template '{RESOURCESMANAGER.mapLast?.Path}' has no Map on its root");
        player.Reset();
    }

    /// <summary>Destroys the old container and level at once and makes a fresh, empty "Trash".</summary>
    public void ResetTrash()
    {
        if (trash is not null && trash.Object.IsAlive)
        {
            DestroyImmediate(trash.Object);
        }
        if (map.Exists())
        {
            DestroyImmediate(map!.Object);
        }
        map = null;
        trash = Object.AddChildObject(TRASH).Node;
    }

    public void HideAllMenus()
    {
        menuHome.Hide();
        menuGame.Hide();
        menuLose.Hide();
        menuWin.Hide();
    }

    public bool ABBonus() => true;

    public bool ABNoWaterMap() => false;

    public bool ABTankFuel() => true;

    public bool ABSkins() => true;

    public bool AbNoInternet() => true;
}
