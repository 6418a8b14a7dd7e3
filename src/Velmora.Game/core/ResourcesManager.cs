using System.Numerics;
using Velmora.Engine;

namespace Velmora;

/// <summary>
/// The game's catalogue: the level series and the template for the current level, the skins and their
/// lock state, the named templates, and the spawners that place every visual effect.
/// </summary>
public sealed class ResourcesManager : AResourcesManager
{
    public const string MAPS_PATH = "Maps/Map";
    public const string SKINS_PATH = "Skins/Skin";

    /// <summary>Leading levels never drawn once the authored levels are exhausted; smaller than the level count.</summary>
    public int ignoreFirstMapRandom;

    public Dictionary[] templates = [];

    /// <summary>The names <see cref="GetTemplate"/> is asked for during play; content must list each one.</summary>
    public static readonly string[] TEMPLATE_NAMES =
    [
        "Bike", "Canon", "GuyRagdoll", "GirlRagdoll", "JumpEffect", "SmokePuffEffect", "PickUpEffect", "FxMoney",
        "SpeedEffect", "BreakEffect", "ExplosionEffect", "ExplosionEffect2", "ShootEffect", "ShotGunEffect",
        "DiveInEffect", "DiveOutEffect",
    ];

    /// <summary>The template chosen by the last <see cref="GetMap"/>; cleared on a win and on a skip.</summary>
    public Template? mapLast;

    private List<Template> _maps = [];

    private SceneObject? _skinShelf;

    /// <summary>Skins in catalogue order, read from inactive copies of their templates.</summary>
    public Skin[] skins { get; private set; } = [];

    public IReadOnlyList<Template> maps => _maps;

    protected override void OnAwake()
    {
        _maps = LoadTemplateIterator<Map>(MAPS_PATH, 0);
        skins = LoadSkins();
        _effectShelf = Scene.CreateObject("EffectShelf");
        _effectShelf.SetActive(false);
        FillEffectPools();
        if (GAME.ABNoWaterMap())
        {
            _maps = _maps.Where(t => !IsWaterMap(t)).ToList();
        }
    }

    private Skin[] LoadSkins()
    {
        var series = LoadTemplateIterator<Skin>(SKINS_PATH, 0);
        // The catalogue needs each skin's label and pictures without the model coming to life: keep one
        // copy of every skin under an inactive root of its own, outside the game's hierarchy.
        _skinShelf = Scene.CreateObject("SkinCatalogue");
        _skinShelf.SetActive(false);
        var result = new Skin[series.Count];
        for (var i = 0; i < series.Count; i++)
        {
            var copy = Scene.Instantiate(series[i], _skinShelf);
            result[i] = copy.GetComponent<Skin>()
                ?? throw new ContentException(series[i].Path, "$", "a skin template needs a Skin on its root");
            result[i].source = series[i];
        }
        return result;
    }

    private bool IsWaterMap(Template template)
    {
        var shelf = Scene.CreateObject("MapProbe");
        shelf.SetActive(false);
        try
        {
            return Scene.Instantiate(template, shelf).GetComponent<Map>()?.waterMap ?? false;
        }
        finally
        {
            Scene.DestroyImmediate(shelf);
        }
    }

    protected override void OnDestroyNotQuitting()
    {
        if (_skinShelf.Exists())
        {
            Scene.DestroyImmediate(_skinShelf!);
        }
        if (_effectShelf.Exists())
        {
            Scene.DestroyImmediate(_effectShelf!);
        }
    }

    /// <summary>The level template for the stored level: its own while authored levels last, then a random pick.</summary>
    public Template GetMap()
    {
        if (mapLast is not null)
        {
            return mapLast;
        }
        if (_maps.Count == 0)
        {
            throw new InvalidOperationException($"no level templates under '{MAPS_PATH}': at least '{MAPS_PATH}0' is required");
        }
        // A stored level below 1 can only come from a damaged preference file; play it as the first level.
        var level = Math.Max(DATAMANAGER.GetLevel(), DataManager.DEFAULT_LEVEL);
        var index = level - 1 < _maps.Count ? level - 1 : Scene.Random.Range(ignoreFirstMapRandom, _maps.Count);
        mapLast = _maps[index];
        return mapLast;
    }

    /// <summary>The template named exactly <paramref name="name"/>; every name in use must be listed.</summary>
    public Template GetTemplate(string name)
    {
        foreach (var entry in templates)
        {
            if (entry.name == name)
            {
                return entry.element ?? throw new InvalidOperationException($"named template '{name}' has no element");
            }
        }
        throw new KeyNotFoundException($"no named template '{name}' in the catalogue");
    }

    /// <summary>The selected skin, or the first one when the stored label matches none.</summary>
    public Skin GetSkin()
    {
        var label = DATAMANAGER.GetSkin();
        foreach (var skin in skins)
        {
            if (skin.label == label)
            {
                return skin;
            }
        }
        return skins[0];
    }

    public Skin? GetSkinFirstLock()
    {
        foreach (var skin in skins)
        {
            if (!DATAMANAGER.IsUnlockSkin(skin.label))
            {
                return skin;
            }
        }
        return null;
    }

    public Skin? GetSkinRandomLock()
    {
        var locked = new List<Skin>();
        foreach (var skin in skins)
        {
            if (!DATAMANAGER.IsUnlockSkin(skin.label))
            {
                locked.Add(skin);
            }
        }
        return locked.Count == 0 ? null : locked[Scene.Random.Range(0, locked.Count)];
    }

    /// <summary>
    /// Copies at a position: placed in the world, then kept under "Trash" so they go with the level. An
    /// effect that clears itself away goes back to its template's pool instead and is handed out again.
    /// </summary>
    private SceneNode SpawnParticle(Template toSpawn, Vector3 position, Quaternion rotation, SceneNode? parent)
    {
        var home = parent ?? (IsInit() && GAME.trash is { } trash && trash.Object.IsAlive ? trash : null);
        if (TakeIdle(toSpawn) is { } idle)
        {
            var node = idle.Root.Node;
            // On the shelf (an unmoved root) the world pose is the local one; keeping it moves the copy under
            // its new parent exactly as a new copy is placed.
            node.LocalScale = idle.Pool.Scale;
            node.SetLocalPositionAndRotation(position, rotation);
            Rewake(idle.Root);
            node.SetParent(home, keepWorld: true);
            return node;
        }
        var copy = Scene.Instantiate(toSpawn, position, rotation, parent?.Object);
        if (parent is null && home is not null)
        {
            copy.Node.SetParent(home, keepWorld: true);
        }
        Pool(toSpawn, copy);
        return copy.Node;
    }

    /// <summary>Attached copies: children of <paramref name="parent"/> with the template's local placement.</summary>
    private SceneNode SpawnParticle(Template toSpawn, SceneNode parent)
    {
        if (TakeIdle(toSpawn) is { } idle)
        {
            var node = idle.Root.Node;
            Rewake(idle.Root);
            node.SetParent(parent, keepWorld: false);
            node.LocalScale = idle.Pool.Scale;
            node.SetLocalPositionAndRotation(idle.Pool.Position, idle.Pool.Rotation);
            return node;
        }
        var copy = Scene.Instantiate(toSpawn, parent.Object);
        Pool(toSpawn, copy);
        return copy.Node;
    }

    /// <summary>Idle copies of one effect template and the local pose a copy of it starts with.</summary>
    private sealed class EffectPool
    {
        public readonly Stack<ParticleEffect> Idle = new();
        public Vector3 Position;
        public Quaternion Rotation;
        public Vector3 Scale;
    }

    /// <summary>
    /// Idle copies kept of each effect: enough for a burst of jumps or shots, or a whole pack diving into a river
    /// and out again, bounded for a long race.
    /// </summary>
    public const int EFFECT_POOL_SIZE = 12;

    private readonly Dictionary<Template, EffectPool> _effectPools = [];
    private readonly List<ParticleEffect> _emitters = [];
    private SceneObject? _effectShelf;

    /// <summary>
    /// Copies of each effect built before the first race, so its first jumps, shots and dives build none: with
    /// two, a pack reaching a river built 4-14 dive splashes in the first race.
    /// </summary>
    public const int EFFECT_POOL_START = 8;

    /// <summary>
    /// Builds <see cref="EFFECT_POOL_START"/> idle copies of every named effect that clears itself away, on the
    /// inactive shelf. They have not woken there: each wakes, drawing its random numbers, the first time it is
    /// handed out, just as a copy built then would.
    /// </summary>
    private void FillEffectPools()
    {
        foreach (var entry in templates)
        {
            if (entry.element is not { } template || !template.Path.StartsWith("Effects/", StringComparison.Ordinal))
            {
                continue;
            }
            for (var i = 0; i < EFFECT_POOL_START; i++)
            {
                var copy = Scene.Instantiate(template, _effectShelf);
                if (Pool(template, copy) is not { } pool)
                {
                    Scene.DestroyImmediate(copy);
                    break;
                }
                pool.Idle.Push(copy.GetComponent<ParticleEffect>()!);
            }
        }
    }

    /// <summary>A new copy of an effect that clears itself away goes back to its pool when it does.</summary>
    private EffectPool? Pool(Template template, SceneObject copy)
    {
        if (copy.GetComponent<ParticleEffect>() is not { Settings.StopAction: StopAction.Destroy } root)
        {
            return null;
        }
        if (!_effectPools.TryGetValue(template, out var pool))
        {
            pool = new EffectPool { Position = copy.Node.LocalPosition, Rotation = copy.Node.LocalRotation, Scale = copy.Node.LocalScale };
            _effectPools.Add(template, pool);
        }
        root.Release = effect => ReturnIdle(pool, effect);
        return pool;
    }

    private (ParticleEffect Root, EffectPool Pool)? TakeIdle(Template template)
    {
        if (!_effectPools.TryGetValue(template, out var pool))
        {
            return null;
        }
        while (pool.Idle.TryPop(out var effect))
        {
            if (effect.Exists())
            {
                return (effect, pool);
            }
        }
        return null;
    }

    private void ReturnIdle(EffectPool pool, ParticleEffect effect)
    {
        if (pool.Idle.Count >= EFFECT_POOL_SIZE || !_effectShelf.Exists())
        {
            Scene.Destroy(effect.Object);
            return;
        }
        // Under the inactive shelf every emitter of the copy is disabled: no particles, not drawn.
        effect.Node.SetParent(_effectShelf!.Node, keepWorld: false);
        pool.Idle.Push(effect);
    }

    /// <summary>Every emitter of a reused copy draws its generator again, in the order a new copy wakes them.</summary>
    private void Rewake(ParticleEffect root)
    {
        _emitters.Clear();
        root.Object.GetComponentsInChildren(_emitters, includeInactive: true);
        foreach (var emitter in _emitters)
        {
            emitter.Reseed();
        }
        _emitters.Clear();
    }

    public SceneNode FxJump(Vector3 position, Quaternion rotation) => SpawnParticle(GetTemplate("JumpEffect"), position, rotation, null);

    public SceneNode FxSmoke(Vector3 position) => SpawnParticle(GetTemplate("SmokePuffEffect"), position, VMath.Euler(-90f, 0f, 0f), null);

    public SceneNode FxPickup(Vector3 position) => SpawnParticle(GetTemplate("PickUpEffect"), position, Quaternion.Identity, null);

    public SceneNode FxMoney(Vector3 position) => SpawnParticle(GetTemplate("FxMoney"), position, Quaternion.Identity, GAME.trash);

    public SceneNode FxRun(SceneNode transform) => SpawnParticle(GetTemplate("SpeedEffect"), transform);

    public SceneNode FxBreak(SceneNode transform) => SpawnParticle(GetTemplate("BreakEffect"), transform);

    public ParticleEffect FXExplosion(Vector3 position) => EffectOf(SpawnParticle(GetTemplate("ExplosionEffect"), position, Quaternion.Identity, null));

    public ParticleEffect FXExplosion2(Vector3 position) => EffectOf(SpawnParticle(GetTemplate("ExplosionEffect2"), position, Quaternion.Identity, null));

    public ParticleEffect FXShoot(Vector3 position) => EffectOf(SpawnParticle(GetTemplate("ShootEffect"), position, Quaternion.Identity, null));

    public ParticleEffect FXShotGun(SceneNode parent) => EffectOf(SpawnParticle(GetTemplate("ShotGunEffect"), parent));

    private static ParticleEffect EffectOf(SceneNode copy) =>
        copy.Object.GetComponent<ParticleEffect>()
        ?? throw new InvalidOperationException($"effect '{copy.Object.Name}' has no ParticleEffect on its root");

    public SceneNode FxDiveIn(Vector3 position, Quaternion rotation) => SpawnParticle(GetTemplate("DiveInEffect"), position, rotation, null);

    public SceneNode FxDiveOut(Vector3 position, Quaternion rotation) => SpawnParticle(GetTemplate("DiveOutEffect"), position, rotation, null);

    /// <summary>A fresh list of 66 opponent nicknames.</summary>
    public string[] GetPseudoIA() =>
    [
        "Lollipop", "Sausage", "Chipolata", "Potatoe", "NoodleKid", "BigMuffin", "Pickles", "CaptainBean",
        "TurboSnail", "Waffles", "MrPancake", "Biscotti", "JellyBelly", "Dumpling", "PeanutPro", "SirNacho",
        "Meatball", "CupcakeX", "Tofu", "ZigZag", "Bubbles", "Marshmallow", "HotDog", "Pretzel",
        "Cookie", "LittleBun", "Sprinkles", "Popcorn", "Gnocchi", "Burrito", "Croissant", "Macaron",
        "TacoTuesday", "Brownie", "Muesli", "Crumpet", "Kiwi", "Coconut", "Butterbean", "Nugget",
        "Cheddar", "SpeedyPea", "Ravioli", "Toffee", "Jalapeno", "Omelette", "Churro", "Baguette",
        "Mochi", "Pudding", "Cannoli", "Falafel", "Hazelnut", "Bagel", "Scone", "Cinnamon",
        "Truffle", "Lasagna", "Parsnip", "Fudge", "Poptart", "Kebab", "Nougat", "Radish",
        "Gumdrop", "Spaghetti",
    ];
}
