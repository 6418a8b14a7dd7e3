using System.Numerics;
using System.Text.Json;
using Velmora.Engine;
using Velmora.GameTests.Actors;

namespace Velmora.GameTests.World;

/// <summary>Races on the real content with a few extra hands: vehicles parked where a test wants them, a quick ride, the trace's race events.</summary>
internal static class RaceKit
{
    public static Map Level => TestGame.Game.map!;

    public static Character Runner => Race.Runner;

    /// <summary>The ticks of one physics step, for tests that count steps.</summary>
    public static float Step => Scene.Current!.Time.FixedDeltaTime;

    /// <summary>Parks a copy of "Vehicles/<paramref name="template"/>" in the level, as the level's own vehicles are.</summary>
    public static Car Park(this Scene scene, string template, Vector3 at)
    {
        var copy = scene.Instantiate(scene.Resources!.Load<Template>("Vehicles/" + template), at, Quaternion.Identity, Level.Object);
        copy.Name = "Car";
        var car = copy.GetComponent<Car>()!;
        Level.carsOnMap.Add(car);
        Level.allCars.Add(car);
        TestGame.Game.GetComponent<PanController>()!.CheckForNewMovables();
        scene.Tick(TestGame.Frame);
        return car;
    }

    /// <summary>Takes every vehicle the level parks off the course, so nothing but the test's own ones are there.</summary>
    public static void ClearVehicles()
    {
        foreach (var car in Level.GetComponentsInChildren<Car>())
        {
            car.Object.SetActive(false);
        }
        Level.carsOnMap.Clear();
    }

    /// <summary>Puts a runner at <paramref name="at"/>, facing down the course.</summary>
    public static void Place(Character runner, Vector3 at)
    {
        var body = runner.GetComponent<RigidBody>()!;
        body.Position = at;
        body.Rotation = Quaternion.Identity;
    }

    /// <summary><paramref name="runner"/> steals <paramref name="car"/> through its right door and rides off.</summary>
    public static void Ride(this Scene scene, Character runner, Car car)
    {
        runner.EnterCar(car.rightDoorDetector, car);
        scene.RunUntil(() => car.isInUse, 5f);
    }

    /// <summary>Starts recording the trace into memory (readable even once the recorder closes it); <see cref="Events"/> reads back the race events.</summary>
    public static MemoryStream RecordTrace(this Scene scene)
    {
        var stream = new MemoryStream();
        scene.GetSystem<TraceRecorder>().Open(stream);
        return stream;
    }

    /// <summary>Every trace line written so far, as JSON.</summary>
    public static List<JsonElement> Lines(this MemoryStream stream) =>
        [.. System.Text.Encoding.UTF8.GetString(stream.ToArray())
            .Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => JsonDocument.Parse(l).RootElement)];

    /// <summary>The events of every line so far, in order.</summary>
    public static List<string> Events(this MemoryStream stream) =>
        [.. stream.Lines().SelectMany(l => l.TryGetProperty("events", out var e) ? e.EnumerateArray().Select(x => x.GetString()!) : [])];

    /// <summary>Yaw in −180..180.</summary>
    public static float Yaw(SceneNode node) => Race.Yaw(node.Rotation);
}
