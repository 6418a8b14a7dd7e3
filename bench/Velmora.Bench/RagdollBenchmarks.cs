using System.Numerics;
using BenchmarkDotNet.Attributes;
using Velmora.Engine;

namespace Velmora.Bench;

/// <summary>
/// The physics step of the first level behind its home screen (runners, parked vehicles, the crossings'
/// crowds), with and without three limp bodies in flight: a bus's passengers, each flung from the same spot as
/// the game flings them, stepped for their first second (50 steps: the flight, the landing, the tumbling).
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1)]
[WarmupCount(10)]
public class RagdollBenchmarks
{
    private const float Step = 0.02f;
    private const int Steps = 50;
    private static readonly string[] Bodies = ["GuyRagdoll", "GirlRagdoll", "GuyRagdoll"];
    private static readonly Vector3 Impulse = new(100f, 20f, 0f);

    private Scene _scene = null!;
    private PhysicsWorld _physics = null!;
    private readonly List<SceneObject> _flying = [];

    [GlobalSetup]
    public void Setup()
    {
        _scene = GameDriver.Boot();
        GameDriver.Run(_scene, 6 * GameDriver.SecondFrames);
        _physics = _scene.GetSystem<PhysicsWorld>();
    }

    [GlobalCleanup]
    public void Cleanup() => _scene.Dispose();

    [IterationSetup(Target = nameof(ThreeInFlight))]
    public void Fling()
    {
        var at = VLBehaviour.PLAYER.Node.Position + new Vector3(-4f, 1.5f, 6f);
        for (var i = 0; i < Bodies.Length; i++)
        {
            var copy = _scene.Instantiate(VLBehaviour.RESOURCESMANAGER.GetTemplate(Bodies[i]), at + new Vector3(0f, 0f, 1.2f * i), Quaternion.Identity, VLBehaviour.GAME.trash!.Object);
            copy.GetComponentInChildren<RigidBody>()!.AddForce(Impulse, ForceMode.Impulse);
            _flying.Add(copy);
        }
        // Their bodies join the world at the next step; that step is not the one measured.
        _physics.Step(Step);
    }

    [IterationCleanup(Target = nameof(ThreeInFlight))]
    public void Land()
    {
        foreach (var o in _flying)
        {
            _scene.DestroyImmediate(o);
        }
        _flying.Clear();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Steps, Description = "physics step, nobody in flight")]
    public void NoneInFlight() => Run();

    [Benchmark(OperationsPerInvoke = Steps, Description = "physics step, three limp bodies in flight (first second)")]
    public void ThreeInFlight() => Run();

    private void Run()
    {
        for (var i = 0; i < Steps; i++)
        {
            _physics.Step(Step);
        }
    }
}
