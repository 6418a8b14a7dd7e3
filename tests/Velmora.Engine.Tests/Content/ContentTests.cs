/*
 * Checks how ResourceCatalog turns JSON files on disk into templates and plain data, and what it
 * reports when a file is wrong. A test fills a ContentFolder through With, takes a catalog from
 * Catalog, loads by path without extension and, for templates, instantiates into a Scene.
 * ContentProbe is the component the JSON binds to; its Awake records what was already set, which
 * is how the tests see the order of binding and waking. The folder must outlive the loads, since
 * disposing it deletes the files.
 */
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Engine.Tests.Content;

/// <summary>
/// JSON matches these names as text, and the Sleepy row of BadTemplates expects the error to list
/// them in this order.
/// </summary>
public enum Mood
{
    Calm,
    Angry,
}

/// <summary>
/// Serves both as an object nested in ContentProbe and as a file loaded by itself. It must stay a
/// class, because the tests compare instances by reference and hold one through a WeakReference.
/// </summary>
public sealed class Settings
{
    public float Speed;
    public List<int> Counts = [];
}

/// <summary>
/// JSON keys name these fields directly, so renaming one breaks the templates in the tests. For
/// seat and partner the text is a path within the built tree; for spawn it is a catalog path.
/// </summary>
public sealed class ContentProbe : Behaviour
{
    public float speed;
    public int lives;
    public string title = "";
    public Mood mood;
    public Vector3 offset;
    public Color tint;
    public LayerMask hits;
    public Settings settings = new();
    public SceneNode? seat;
    public ContentProbe? partner;
    public Template? spawn;
    public float[] weights = [];
    public float seenSpeedInAwake;
    public bool partnerKnownInAwake;

    /// <summary>
    /// Copies state at wake time, since a value read after Instantiate can't show whether it was
    /// bound before or after Awake.
    /// </summary>
    protected internal override void Awake()
    {
        seenSpeedInAwake = speed;
        partnerKnownInAwake = partner is not null;
    }
}

/// <summary>A throwaway content folder for one test.</summary>
public sealed class ContentFolder : IDisposable
{
    /// <summary>
    /// The Root initializer runs before this body, so the path is set by the time the directory is
    /// made.
    /// </summary>
    public ContentFolder() => Directory.CreateDirectory(Root);

    public string Root { get; } = Path.Combine(Path.GetTempPath(), "velmora-content-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Writes over a file that exists, so a test can change content under a live catalog.
    /// </summary>
    public ContentFolder With(string path, string text)
    {
        var file = Path.Combine(Root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
        return this;
    }

    /// <summary>
    /// Each call gives a new catalog, so nothing loaded through an earlier one carries over.
    /// Registering the whole test assembly makes TurnProbe known by type name too.
    /// </summary>
    public ResourceCatalog Catalog()
    {
        var types = new ComponentTypes();
        types.Register(typeof(ContentProbe).Assembly);
        return new ResourceCatalog(Root, types);
    }

    public void Dispose() => Directory.Delete(Root, recursive: true);
}

public class ContentTests
{
    private const string Seat = """
        { "name": "Seat", "components": [ { "type": "ContentProbe", "speed": 2 } ] }
        """;

    [Fact]
    public void Unloading_lets_go_of_what_nothing_holds_and_gives_back_what_is_still_in_use()
    {
        using var folder = new ContentFolder().With("Config/Kept.json", "{ \"Speed\": 1 }").With("Config/Dropped.json", "{ \"Speed\": 2 }");
        var catalog = folder.Catalog();
        var kept = catalog.Load<Settings>("Config/Kept");
        var dropped = LoadWeakly(catalog, "Config/Dropped");

        catalog.UnloadUnused();
        GC.Collect();
        GC.WaitForPendingFinalizers();

        Assert.Equal(1, catalog.Unloads);
        // Reading kept here also keeps it reachable through the collection; without a later use
        // the runtime may treat the local as dead.
        Assert.Same(kept, catalog.Load<Settings>("Config/Kept"));
        Assert.False(dropped.TryGetTarget(out _));
        Assert.Equal(2f, catalog.Load<Settings>("Config/Dropped").Speed);
    }

    /// <summary>
    /// Not inlined, so that no strong reference to the loaded object lingers in the test's own
    /// stack frame, where it could survive the collection.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference<Settings> LoadWeakly(ResourceCatalog catalog, string path) => new(catalog.Load<Settings>(path));

    [Fact]
    public void Template_binds_fields_resolves_references_and_awakes_with_values_set()
    {
        using var dir = new ContentFolder()
            .With("Props/Seat.json", Seat)
            .With("Cars/Car.json", """
            {
              "layer": "Car", "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": 2,
              "components": [ {
                "type": "ContentProbe", "speed": 4.5, "lives": 3, "title": "不用了", "mood": "Angry",
                "offset": [0, 1, -2], "tint": "#FF8000", "hits": ["Player", "AI"],
                "settings": { "Speed": 7, "Counts": [1, 2] }, "seat": "Body/Seat",
                "partner": "Body/Seat", "spawn": "Props/Seat", "weights": [0.5, 1]
              } ],
              "children": [ { "name": "Body", "children": [ { "template": "Props/Seat", "position": [0, 1, 0] } ] } ]
            }
            """);
        var catalog = dir.Catalog();
        var scene = new Scene(new SceneOptions { Resources = catalog });
        var car = scene.Instantiate(catalog.Load<Template>("Cars/Car"));

        // Car.json gives no name, so the object takes the template's.
        Assert.Equal("Car", car.Name);
        Assert.Equal(Layers.NameToLayer("Car"), car.Layer);
        Assert.Equal(new Vector3(2f), car.Node.LocalScale);
        var p = car.GetComponent<ContentProbe>()!;
        Assert.Equal((4.5f, 3, "不用了", Mood.Angry), (p.speed, p.lives, p.title, p.mood));
        Assert.Equal(new Vector3(0, 1, -2), p.offset);
        // In #FF8000 green is 0x80 = 128, hence 128 / 255 rather than 0.5.
        Assert.Equal(new Color(1f, 128 / 255f, 0f), p.tint);
        Assert.Equal(LayerMask.Get("Player", "AI"), p.hits);
        Assert.Equal(7f, p.settings.Speed);
        Assert.Equal([1, 2], p.settings.Counts);
        var seat = car.Find("Body/Seat")!;
        Assert.Same(seat.Node, p.seat);
        Assert.Same(seat.GetComponent<ContentProbe>(), p.partner);
        Assert.Same(catalog.Load<Template>("Props/Seat"), p.spawn);
        Assert.Equal(4.5f, p.seenSpeedInAwake);
        // The partner sits on a grandchild, so the tree must be built and its paths resolved
        // before this Awake runs.
        Assert.True(p.partnerKnownInAwake);
        // World position of the nested seat: parent scale 2, yaw 90 turns local +y into +y.
        Assert.Equal(new Vector3(1, 4, 3), seat.Node.Position);

        var second = scene.Instantiate(catalog.Load<Template>("Cars/Car"));
        // Settings and weights are reference types; sharing them would let one car's edits show in
        // another.
        Assert.NotSame(p.settings, second.GetComponent<ContentProbe>()!.settings);
        Assert.NotSame(p.weights, second.GetComponent<ContentProbe>()!.weights);
    }

    [Fact]
    public void Nested_template_overrides_apply_after_its_own_values()
    {
        using var dir = new ContentFolder()
            .With("Props/Seat.json", Seat)
            .With("Row.json", """
            { "children": [
                { "template": "Props/Seat", "name": "Left", "overrides": { "ContentProbe": { "speed": 9, "partner": "Right" } } },
                { "template": "Props/Seat", "name": "Right", "active": false }
            ] }
            """);
        var catalog = dir.Catalog();
        var scene = new Scene();
        var row = scene.Instantiate(catalog.Load<Template>("Row"));
        var left = row.Find("Left")!.GetComponent<ContentProbe>()!;
        Assert.Equal(9f, left.speed);
        // Seat.json's own speed is 2, so seeing 9 in Awake proves the override landed before
        // waking.
        Assert.Equal(9f, left.seenSpeedInAwake);
        // Right is declared after Left, so the path can resolve only once both siblings are built.
        Assert.Same(row.Find("Right")!.GetComponent<ContentProbe>(), left.partner);
        Assert.False(row.Find("Right")!.ActiveSelf);
    }

    /// <summary>
    /// Rows hold the JSON, the place expected in the message and a piece of the problem text. The
    /// broken syntax row expects a line number instead of a JSON path. The self-inclusion row names
    /// Bad because the test saves the row's JSON as Bad.json.
    /// </summary>
    public static TheoryData<string, string, string> BadTemplates => new()
    {
        { """{ "components": [ { "type": "ContentProbe", "speed": 1 """, "Bad.json: line", "malformed JSON" },
        { """{ "components": [ { "type": "NoSuchThing" } ] }""", "$.components[0].type", "unknown component type 'NoSuchThing'" },
        { """{ "components": [ { "type": "ContentProbe", "sped": 1 } ] }""", "$.components[0].sped", "no settable field or property 'sped'" },
        { """{ "components": [ { "type": "ContentProbe", "lives": "three" } ] }""", "$.components[0].lives", "expected a number" },
        { """{ "components": [ { "type": "ContentProbe", "lives": 2.5 } ] }""", "$.components[0].lives", "whole number" },
        { """{ "components": [ { "type": "ContentProbe", "mood": "Sleepy" } ] }""", "$.components[0].mood", "Calm, Angry" },
        { """{ "components": [ { "type": "ContentProbe", "offset": [1, 2] } ] }""", "$.components[0].offset", "array of 3 numbers" },
        { """{ "components": [ { "type": "ContentProbe", "spawn": "Nowhere/Missing" } ] }""", "$.components[0].spawn", "'Nowhere/Missing'" },
        { """{ "children": [ { "template": "Nowhere/Missing" } ] }""", "$.children[0].template", "'Nowhere/Missing'" },
        { """{ "children": [ { "template": "Bad" } ] }""", "$.children[0].template", "includes itself" },
        { """{ "layer": "Lava" }""", "$.layer", "unknown layer 'Lava'" },
        { """{ "colour": "red" }""", "$.colour", "unknown key" },
        { """{ "children": [ { "template": "Props/Seat", "overrides": { "Body:ContentProbe": { "speed": 1 } } } ] }""", "$.children[0].overrides.Body:ContentProbe", "no ContentProbe at 'Body'" },
    };

    [Theory]
    [MemberData(nameof(BadTemplates))]
    public void Bad_templates_name_the_file_and_json_path(string json, string where, string what)
    {
        using var dir = new ContentFolder().With("Bad.json", json).With("Props/Seat.json", Seat);
        var e = Assert.Throws<ContentException>(() => dir.Catalog().Load<Template>("Bad"));
        Assert.StartsWith("Bad.json", e.Message);
        Assert.Contains(where, e.Message);
        Assert.Contains(what, e.Message);
    }

    [Fact]
    public void Indirect_self_inclusion_is_reported_with_the_chain()
    {
        using var dir = new ContentFolder()
            .With("A.json", """{ "children": [ { "template": "B" } ] }""")
            .With("B.json", """{ "children": [ { "template": "A" } ] }""");
        var e = Assert.Throws<ContentException>(() => dir.Catalog().Load<Template>("A"));
        Assert.Contains("A → B → A", e.Message);
    }

    [Fact]
    public void Load_all_returns_natural_name_order_and_paths_cannot_escape_the_root()
    {
        using var dir = new ContentFolder()
            .With("Maps/Map10.json", "{}").With("Maps/Map2.json", "{}").With("Maps/Map0.json", "{}").With("Maps/notes.txt", "x");
        var catalog = dir.Catalog();
        // Plain text order would put Map10 before Map2. The folder's notes.txt must not turn up
        // among the templates.
        Assert.Equal(["Maps/Map0", "Maps/Map2", "Maps/Map10"], catalog.LoadAll<Template>("Maps").Select(t => t.Path));
        Assert.Equal(["Map0", "Map2", "Map10"], catalog.LoadAll<Template>("Maps").Select(t => t.Name));
        Assert.Equal("x", catalog.LoadText("Maps/notes"));
        // A missing file is null from TryLoad but an exception from Load; a path that climbs out
        // or is rooted is refused as a bad argument.
        Assert.Null(catalog.TryLoad<Template>("Maps/Map3"));
        Assert.Throws<ResourceNotFoundException>(() => catalog.Load<Template>("Maps/Map3"));
        Assert.Throws<ArgumentException>(() => catalog.Load<Template>("../outside"));
        Assert.Throws<ArgumentException>(() => catalog.Load<Template>("/etc/passwd"));
    }

    [Fact]
    public void Plain_data_loads_strictly_from_json()
    {
        using var dir = new ContentFolder()
            .With("Config/Good.json", """{ "Speed": 3, "Counts": [4] }""")
            .With("Config/Bad.json", """{ "Speed": 3, "Cuonts": [4] }""");
        var catalog = dir.Catalog();
        Assert.Equal(3f, catalog.Load<Settings>("Config/Good").Speed);
        // An unknown key is an error, so a misspelt Counts can't quietly leave the list empty.
        var e = Assert.Throws<ContentException>(() => catalog.Load<Settings>("Config/Bad"));
        Assert.Contains("Config/Bad.json: $.Cuonts", e.Message);
    }
}
