using System.Numerics;
using BenchmarkDotNet.Attributes;
using Velmora.Engine;

namespace Velmora.Bench;

/// <summary>
/// What a race frame costs as the race grows: the first level with 4 to 32 opponents (copies of its own,
/// lined up behind the start), with or without its crossings' crowds, with or without three limp bodies in
/// flight. One fresh race per iteration, measured from its first second; the bot steers the player.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1)]
[WarmupCount(10)]
public class RaceScalingBenchmarks
{
    private const int Frames = 60;

    private Scene _scene = null!;

    [Params(4, 8, 16, 32)]
    public int Opponents { get; set; }

    [Params(false, true)]
    public bool Crowds { get; set; }

    [Params(0, 3)]
    public int Ragdolls { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _scene = GameDriver.Boot(autoplay: true);
        // One whole race first: pools and lists grown, every first time met.
        GameDriver.RunUntil(_scene, () => VLBehaviour.GAME.state == Game.States.Playing, 30);
        GameDriver.RunUntil(_scene, () => VLBehaviour.GAME.state != Game.States.Playing, 120);
    }

    [GlobalCleanup]
    public void Cleanup() => _scene.Dispose();

    [IterationSetup]
    public void NewRace()
    {
        var game = VLBehaviour.GAME;
        VLBehaviour.DATAMANAGER.SetInt(DataManager.LEVEL, DataManager.DEFAULT_LEVEL);
        game.state = Game.States.Home;
        // Long enough for every crossing to release its crowd.
        GameDriver.Run(_scene, 6 * GameDriver.SecondFrames);
        RaceLoad.SetOpponents(game.map!, Opponents);
        if (!Crowds)
        {
            foreach (var walker in game.GetComponentsInChildren<People>())
            {
                walker.Object.SetActive(false);
            }
        }
        GameDriver.RunUntil(_scene, () => game.state == Game.States.Playing, 30);
        GameDriver.Run(_scene, GameDriver.SecondFrames);
        RaceLoad.Fling(_scene, Ragdolls);
    }

    [IterationCleanup]
    public void CheckStillRacing() => RaceLoad.CheckRacing(Opponents);

    [Benchmark(OperationsPerInvoke = Frames, Description = "race frame (1-2 s)")]
    public void RaceFrame() => GameDriver.Run(_scene, Frames);
}

/// <summary>
/// The most expensive stretch a race has: the fifth level (its canons, a bus, pedestrians) with an opponent
/// driving a tank whose turret fires at the runners ahead, the player on a bus whose passengers fly out as
/// ragdolls, and an opponent fired from a canon, against the same race without them. Ten seconds from the
/// moment they start; a fresh race for every iteration.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1)]
[WarmupCount(10)]
public class BusyRaceBenchmarks
{
    private const int Frames = 600;
    private const int Level = 5;

    private Scene _scene = null!;
    private readonly List<CanonTank> _turrets = [];
    private readonly List<Canon> _canons = [];
    private int _shots;
    private int _ragdollFrames;
    private bool _canonFired;

    [GlobalSetup]
    public void Setup()
    {
        _scene = GameDriver.Boot(autoplay: true, level: Level);
        GameDriver.RunUntil(_scene, () => VLBehaviour.GAME.state == Game.States.Playing, 30);
        GameDriver.RunUntil(_scene, () => VLBehaviour.GAME.state != Game.States.Playing, 120);
    }

    [GlobalCleanup]
    public void Cleanup() => _scene.Dispose();

    private void NewRace()
    {
        var game = VLBehaviour.GAME;
        VLBehaviour.DATAMANAGER.SetInt(DataManager.LEVEL, Level);
        game.state = Game.States.Home;
        GameDriver.Run(_scene, 6 * GameDriver.SecondFrames);
        GameDriver.RunUntil(_scene, () => game.state == Game.States.Playing, 30);
        GameDriver.Run(_scene, GameDriver.SecondFrames);
    }

    [IterationSetup(Target = nameof(QuietRace))]
    public void Quiet() => NewRace();

    [IterationSetup(Target = nameof(BusyRace))]
    public void Busy()
    {
        NewRace();
        var map = VLBehaviour.GAME.map!;
        var player = VLBehaviour.PLAYER;
        // An opponent at the back takes a tank: the others are ahead of its turret.
        var last = map.aisOnMap.MinBy(ai => ai.Node.Position.Z)!;
        var tank = RaceLoad.Park(_scene, "Tank", last.Node.Position + new Vector3(0f, 0f, 2f));
        last.character.EnterCar(tank.rightDoorDetector, tank);
        // The player boards a bus: its six passengers come flying out.
        var bus = RaceLoad.Park(_scene, "Bus", player.Node.Position + new Vector3(0f, 0f, 3f));
        player.character.EnterCar(bus.rightDoorDetector, bus);
        // The opponent in the lead climbs into the nearest free canon ahead.
        var first = map.aisOnMap.MaxBy(ai => ai.Node.Position.Z)!;
        var canon = map.GetComponentsInChildren<Canon>().Where(c => c.target is not null && c.Node.Position.Z > first.Node.Position.Z).MinBy(c => c.Node.Position.Z);
        if (canon is not null)
        {
            first.character.Node.Position = canon.entry.Position;
            canon.Enter(first.character);
        }
        _turrets.Clear();
        _turrets.AddRange(tank.GetComponentsInChildren<CanonTank>());
        _canons.Clear();
        _canons.AddRange(map.GetComponentsInChildren<Canon>());
        _shots = 0;
        _ragdollFrames = 0;
        _canonFired = false;
    }

    [IterationCleanup(Target = nameof(BusyRace))]
    public void CheckBusy()
    {
        if (_shots == 0 || _ragdollFrames == 0 || !_canonFired)
        {
            throw new InvalidOperationException($"the stretch was not busy: {_shots} turret frames aiming, {_ragdollFrames} frames with ragdolls, canon fired {_canonFired}");
        }
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Frames, Description = "race frame, fifth level")]
    public void QuietRace() => GameDriver.Run(_scene, Frames);

    [Benchmark(OperationsPerInvoke = Frames, Description = "race frame, fifth level: tank firing, bus, canon, ragdolls")]
    public void BusyRace()
    {
        var trash = VLBehaviour.GAME.trash!;
        for (var i = 0; i < Frames; i++)
        {
            _scene.Tick(GameDriver.Frame);
            // Cheap checks that the stretch stayed busy; nothing here allocates.
            foreach (var t in _turrets)
            {
                if (t.isEnabled && t.target is not null)
                {
                    _shots++;
                }
            }
            foreach (var c in _canons)
            {
                _canonFired |= c.inUse;
            }
            foreach (var child in trash.Children)
            {
                if (child.Object.Name.EndsWith("Ragdoll", StringComparison.Ordinal))
                {
                    _ragdollFrames++;
                    break;
                }
            }
        }
    }
}

/// <summary>What the race-load suites do to a race: more or fewer opponents, parked vehicles, flung bodies.</summary>
internal static class RaceLoad
{
    private static readonly string[] Bodies = ["GuyRagdoll", "GirlRagdoll"];

    /// <summary>Copies or removes opponents until the level races <paramref name="count"/>, the copies lined up behind the start.</summary>
    public static void SetOpponents(Map map, int count)
    {
        var ais = map.aisOnMap;
        while (ais.Count > count)
        {
            var ai = ais[^1];
            ais.RemoveAt(ais.Count - 1);
            map.Scene.DestroyImmediate(ai.Object);
        }
        for (var i = ais.Count; i < count; i++)
        {
            var source = ais[i % 6];
            var at = new Vector3(-7f + 2f * (i % 8), 0f, -3f - 1.5f * (i / 8));
            var copy = SceneObjectCopy.Instantiate(source.Object, at, source.Node.Rotation, map.Object);
            ais.Add(copy.GetComponent<AI>()!);
        }
    }

    /// <summary>Flings <paramref name="count"/> ragdolls from just ahead of the player, as a bus flings its passengers.</summary>
    public static void Fling(Scene scene, int count)
    {
        var at = VLBehaviour.PLAYER.Node.Position + new Vector3(-4f, 1.5f, 6f);
        for (var i = 0; i < count; i++)
        {
            var copy = scene.Instantiate(VLBehaviour.RESOURCESMANAGER.GetTemplate(Bodies[i % 2]), at + new Vector3(0f, 0f, 1.2f * i), Quaternion.Identity, VLBehaviour.GAME.trash!.Object);
            copy.GetComponentInChildren<RigidBody>()!.AddForce(new Vector3(100f, 20f, 0f), ForceMode.Impulse);
        }
    }

    /// <summary>Parks a copy of "Vehicles/<paramref name="template"/>" in the level, as the level's own vehicles are.</summary>
    public static Car Park(Scene scene, string template, Vector3 at)
    {
        var map = VLBehaviour.GAME.map!;
        var copy = scene.Instantiate(scene.Resources!.Load<Template>("Vehicles/" + template), at, Quaternion.Identity, map.Object);
        copy.Name = "Car";
        var car = copy.GetComponent<Car>()!;
        map.carsOnMap.Add(car);
        VLBehaviour.GAME.GetComponent<PanController>()!.CheckForNewMovables();
        scene.Tick(GameDriver.Frame);
        return car;
    }

    public static void CheckRacing(int opponents)
    {
        var game = VLBehaviour.GAME;
        if (game.state != Game.States.Playing || game.map!.aisOnMap.Count != opponents)
        {
            throw new InvalidOperationException($"the measured stretch left the race or lost opponents: state {game.state}, {game.map?.aisOnMap.Count} opponents");
        }
    }
}
