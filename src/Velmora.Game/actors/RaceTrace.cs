using Velmora.Engine;

namespace Velmora;

/// <summary>
/// The race's side of the trace: <c>ais</c>, every opponent's position and the kind of vehicle it rides (or
/// null), <c>finish</c>, the z of the level's finish line (null without a level), and the race events of a
/// frame ("steal", "crash", "knockdown", "jump", "canon player" or "canon ai N" with the opponent's index in
/// <c>ais</c>, "stuck" for an opponent's car that stopped gaining ground, "sidestep ai N" for an opponent
/// freed from an obstacle's corner, "putback player", "putback ai N", "putback car" or "putback" and a
/// ragdoll's name for what the course keeper put back, "finish:player", "finish:ai") in the trace's event list.
/// </summary>
public sealed class RaceTrace : VLBehaviour
{
    private static readonly string[] KindNames = Enum.GetNames<CarType>();

    private readonly List<Dictionary<string, object?>> _ais = [];

    protected override void Start()
    {
        var trace = Scene.GetSystem<TraceRecorder>();
        trace.SetField("ais", Opponents);
        trace.SetField("finish", () => GAME.map.Exists() ? GAME.map!.finishLine?.Position.Z : null);
    }

    /// <summary>Adds a race event to the trace line of this frame.</summary>
    public static void Event(Scene scene, string text) => scene.GetSystem<TraceRecorder>().AddEvent(text);

    /// <summary>Names <paramref name="character"/> in events: "player", or "ai N" with its index in <c>ais</c>.</summary>
    public static string Who(Character character) =>
        character.isPlayer ? "player" : "ai " + (GAME.map.Exists() ? GAME.map!.aisOnMap.IndexOf(character.GetComponent<AI>()!) : -1);

    /// <summary>The kind of vehicle <paramref name="runner"/> rides, or null on foot.</summary>
    public static string? VehicleOf(SceneObject runner) =>
        runner.GetComponentInParent<Car>() is { } car ? KindNames[(int)car.carType] : null;

    private List<Dictionary<string, object?>> Opponents()
    {
        var opponents = GAME.map.Exists() ? GAME.map!.aisOnMap : [];
        while (_ais.Count < opponents.Count)
        {
            _ais.Add([]);
        }
        if (_ais.Count > opponents.Count)
        {
            _ais.RemoveRange(opponents.Count, _ais.Count - opponents.Count);
        }
        for (var i = 0; i < opponents.Count; i++)
        {
            var entry = _ais[i];
            var ai = opponents[i];
            if (!ai.Exists())
            {
                entry.Clear();
                continue;
            }
            var p = ai.Node.Position;
            entry["x"] = p.X;
            entry["y"] = p.Y;
            entry["z"] = p.Z;
            entry["vehicle"] = VehicleOf(ai.Object);
        }
        return _ais;
    }
}
