using System.Numerics;
using Velmora.Engine;

namespace Velmora;

/// <summary>
/// The root component of a level template; the game keeps the built copy in <see cref="Game.map"/>. At
/// creation it takes stock of the level's vehicles, opponents, pick-ups and finish line, and races every
/// authored opponent twice: a copy stands 2 units further out on the same side of the centre line, dressed in
/// a skin that no authored opponent and not the player wears.
/// </summary>
public class Map : VLBehaviour
{
    /// <summary>How far a copied opponent stands beyond the one it copies, away from x = 0.</summary>
    public const float CLONE_OFFSET = 2f;

    /// <summary>x of the road's edges (kerbs, banks or walls) on either side of today's 16-wide road.</summary>
    public const float ROAD_HALF_WIDTH = 8.25f;

    /// <summary>Room a vehicle keeps from the road's edge.</summary>
    public const float KERB_ROOM = 0.5f;

    /// <summary>The level is played in water: runners swim.</summary>
    public bool waterMap;

    /// <summary>The road is |x| below this: its edges, where kerbs, banks or walls stand.</summary>
    public float roadHalfWidth = ROAD_HALF_WIDTH;

    /// <summary>Every vehicle of the level not yet taken.</summary>
    public List<Car> carsOnMap = [];

    /// <summary>Every opponent: the authored ones first, then their copies.</summary>
    public List<AI> aisOnMap = [];

    /// <summary>Every vehicle of the level, taken, wrecked or parked, and the bonus bike.</summary>
    public List<Car> allCars = [];

    /// <summary>Every obstacle of the level.</summary>
    public List<Obstacle> obstaclesOnMap = [];

    /// <summary>Every pick-up still on the course.</summary>
    public List<Bonus> bonusOnMap = [];

    /// <summary>Race-bonus kinds the home screen's offer must not offer on this level.</summary>
    public List<BonusManager.Bonus> excludedBonus = [];

    /// <summary>The node of the level's finish line (none when the level lacks one).</summary>
    public SceneNode? finishLine { get; private set; }

    protected override void OnAwake()
    {
        carsOnMap = GetComponentsInChildren<Car>();
        allCars = [.. carsOnMap];
        obstaclesOnMap = GetComponentsInChildren<Obstacle>();
        bonusOnMap = GetComponentsInChildren<Bonus>();
        GetComponentInParent<PanController>()?.CheckForNewMovables();
        foreach (var car in carsOnMap)
        {
            car.Object.Name = "Car";
        }
        aisOnMap.AddRange(GetComponentsInChildren<AI>());
        finishLine = GetComponentInChildren<FinishLine>()?.Node;
        UpdateBonuses(Bonus.effect.Speed);
        MoreAi();
        Object.AddComponent<CourseKeeper>();
    }

    protected override void Start()
    {
        if (waterMap)
        {
            PLAYER._character.SetSwimmer();
        }
    }

    /// <summary>Gives every listed pick-up the look of <paramref name="effect"/> (Fuel hides them all).</summary>
    public void UpdateBonuses(Bonus.effect effect)
    {
        foreach (var bonus in bonusOnMap)
        {
            bonus.UpdateBonusModel(effect);
        }
    }

    /// <summary>Spawns the bonus bike at <paramref name="position"/>, yawed −60°, in the level's container.</summary>
    public void CreateBike(Vector3 position)
    {
        var bike = Scene.Instantiate(RESOURCESMANAGER.GetTemplate("Bike"), position, VMath.Euler(0f, -60f, 0f), GAME.trash?.Object);
        var car = bike.GetComponent<Car>() ?? throw new InvalidOperationException("the \"Bike\" template has no Car on its root");
        car.canUseLeft = false;
        allCars.Add(car);
        bike.Name = "Car";
        GetComponentInParent<PanController>()?.CheckForNewMovables();
    }

    /// <summary>Spawns the bonus canon 1.7 units above the player, unrotated, aimed at <paramref name="target"/>.</summary>
    public void CreateCanon(SceneNode target)
    {
        var copy = Scene.Instantiate(RESOURCESMANAGER.GetTemplate("Canon"), PLAYER.Node.Position + new Vector3(0f, 1.7f, 0f), Quaternion.Identity, GAME.trash?.Object);
        var canon = copy.GetComponent<Canon>() ?? throw new InvalidOperationException("the \"Canon\" template has no Canon on its root");
        canon.SetTarget(target);
    }

    /// <summary>How far from x = 0 the middle of a vehicle <paramref name="halfWidth"/> wide may drive.</summary>
    public float LaneLimit(float halfWidth) => MathF.Max(roadHalfWidth - halfWidth - KERB_ROOM, 0f);

    private void MoreAi()
    {
        var spare = SpareSkins();
        var clones = new List<AI>();
        foreach (var ai in aisOnMap)
        {
            var position = ai.Node.Position;
            var side = position.X < 0f ? -Vector3.UnitX : Vector3.UnitX;
            var copy = SceneObjectCopy.Instantiate(ai.Object, position + CLONE_OFFSET * side, ai.Node.Rotation, Object);
            var clone = copy.GetComponent<AI>()!;
            if (spare.Count > 0)
            {
                // A copy wears a skin nobody else on the grid wears, so the pack never shows pairs of twins.
                clone.skin ??= copy.GetComponentInChildren<Skin>();
                clone.SetSkin(spare[clones.Count % spare.Count]);
            }
            clones.Add(clone);
        }
        aisOnMap.AddRange(clones);
    }

    /// <summary>The catalogue's skins that neither an authored opponent nor the player wears, in catalogue order.</summary>
    private List<Skin> SpareSkins()
    {
        var skins = RESOURCESMANAGER.skins;
        var worn = new HashSet<string>(StringComparer.Ordinal);
        if (skins.Length > 0)
        {
            worn.Add(RESOURCESMANAGER.GetSkin().label);
        }
        foreach (var ai in aisOnMap)
        {
            if ((ai.skin ?? ai.GetComponentInChildren<Skin>()) is { } skin)
            {
                worn.Add(skin.label);
            }
        }
        var spare = new List<Skin>();
        foreach (var skin in skins)
        {
            if (!worn.Contains(skin.label))
            {
                spare.Add(skin);
            }
        }
        return spare;
    }
}
