using System.Numerics;
using Velmora.Engine;

namespace Velmora;

/// <summary>
/// Releases <see cref="spawn"/> / 2 pedestrians as soon as it is first enabled, each 0 to 0.5 s after the
/// previous one, in a 10 × 5 area in front of it, walking along its facing. They live under the game's
/// "Trash", so they go with the level. The copies are built with the level, asleep under an inactive holder,
/// so a race does not build figures while it runs; a copy wakes when it is released, as a new one would.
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

    /// <summary>Copies of each template built ahead beyond an even share of the crowd, for a draw that favours one.</summary>
    public const int SPARE_PER_TEMPLATE = 2;

    private readonly Dictionary<Template, Stack<SceneObject>> _waiting = [];

    protected override void OnAwake()
    {
        if (peopleTemplates.Count == 0)
        {
            return;
        }
        // Asleep under an inactive holder: no callback runs and no random number is drawn until a copy is released.
        var holder = Scene.CreateObject("Waiting", Object);
        holder.SetActive(false);
        var each = (spawn / 2 + peopleTemplates.Count - 1) / peopleTemplates.Count + SPARE_PER_TEMPLATE;
        foreach (var template in peopleTemplates)
        {
            if (_waiting.ContainsKey(template))
            {
                continue;
            }
            var copies = new Stack<SceneObject>(each);
            for (var i = 0; i < each; i++)
            {
                var copy = Scene.Instantiate(template, holder);
                // The bones its figures lack are made now, not when it wakes in the race.
                foreach (var skin in copy.GetComponentsInChildren<SkinnedMeshRenderer>(includeInactive: true))
                {
                    skin.Rebind();
                }
                copies.Push(copy);
            }
            _waiting.Add(template, copies);
        }
    }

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
        var copy = Release(template);
        copy.Node.LocalPosition = new Vector3(
            Scene.Random.Range(-SPAWN_RANGE, SPAWN_RANGE),
            0f,
            Scene.Random.Range(0f, SPAWN_RANGE));
        copy.Node.SetParent(GAME.trash, keepWorld: true);
        var people = copy.GetComponent<People>()
            ?? throw new InvalidOperationException($"pedestrian template '{template.Path}' has no People on its root");
        people.direction = Node.Forward;
    }

    /// <summary>A copy of <paramref name="template"/> awake under the spawner, with the template's own placement.</summary>
    private SceneObject Release(Template template)
    {
        if (_waiting.TryGetValue(template, out var copies))
        {
            while (copies.TryPop(out var copy))
            {
                if (copy.Exists())
                {
                    // Woken in one batch, as an instantiated copy is.
                    using (Scene.Batch())
                    {
                        copy.Node.SetParent(Node, keepWorld: false);
                    }
                    return copy;
                }
            }
        }
        return Scene.Instantiate(template, Object);
    }
}
