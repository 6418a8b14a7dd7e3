using System.Numerics;
using Velmora.Engine;

namespace Velmora;

/// <summary>
/// Releases <see cref="spawn"/> / 2 pedestrians as soon as it is first enabled, each 0 to 0.5 s after the
/// previous one, in a 10 × 5 area in front of it, walking along its facing. They live under the game's
/// "Trash", so they go with the level.
/// </summary>
public sealed class PeopleSpawner : VLBehaviour
{
    public const float MIN_DELAY_SPAWN = 0f;
    public const float MAX_DELAY_SPAWN = 0.5f;

    /// <summary>Half-width and depth of the spawn area.</summary>
    public const float SPAWN_RANGE = 5f;

    /// <summary>Twice the number of pedestrians released.</summary>
    public int spawn = 20;

    /// <summary>Pedestrian templates (each with a <see cref="People"/> on its root); one is drawn per spawn.</summary>
    public List<Template> peopleTemplates = [];

    protected override void Start() => InvokeCallback(SpawnDelay(), () => CheckTimer(spawn / 2));

    private float SpawnDelay() => Scene.Random.Range(MIN_DELAY_SPAWN, MAX_DELAY_SPAWN);

    private void CheckTimer(int spawnNb)
    {
        if (spawnNb < 1)
        {
            return;
        }
        CreateNewPeople();
        InvokeCallback(SpawnDelay(), () => CheckTimer(spawnNb - 1));
    }

    private void CreateNewPeople()
    {
        var template = peopleTemplates[Scene.Random.Range(0, peopleTemplates.Count)];
        var copy = Scene.Instantiate(template, Object);
        copy.Node.LocalPosition = new Vector3(
            Scene.Random.Range(-SPAWN_RANGE, SPAWN_RANGE),
            0f,
            Scene.Random.Range(0f, SPAWN_RANGE));
        copy.Node.SetParent(GAME.trash, keepWorld: true);
        var people = copy.GetComponent<People>()
            ?? throw new InvalidOperationException($"pedestrian template '{template.Path}' has no People on its root");
        people.direction = Node.Forward;
    }
}
