/*
 * Pins down the harder rules of template loading: repeated keys, refused values, templates that
 * refer to each other, override paths and placement maths. The tests write small files through
 * ContentFolder, load them through its catalog and compare either the ContentException's file,
 * JSON path and problem, or the built objects. A template may include another as a child, or
 * merely point to one through a field such as TurnProbe.spawn. Pointing back at a template that is
 * still loading is allowed, and several tests rely on that.
 */
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Engine.Tests.Content;

/// <summary>
/// In the tests' JSON, turn is given as three angles or as four quaternion components. Through
/// spawn a template can name another without including it.
/// </summary>
public sealed class TurnProbe : Behaviour
{
    public Quaternion turn = Quaternion.Identity;
    public Template? spawn;
}

/// <summary>Template loading checked with cases whose expected values are worked out by hand.</summary>
public class TemplateLoadingTests
{
    /// <summary>
    /// The last row is not about keys: four zeros have no length, so they can't be normalised into
    /// a rotation. In the overrides row the repeated key is the component entry, so the path stops
    /// there.
    /// </summary>
    public static TheoryData<string, string, string> DuplicateKeys => new()
    {
        { """{ "name": "A", "name": "B" }""", "$.name", "twice" },
        { """{ "components": [ { "type": "ContentProbe", "speed": 1, "speed": 2 } ] }""", "$.components[0].speed", "twice" },
        { """{ "components": [ { "type": "ContentProbe", "settings": { "Speed": 1, "Speed": 2 } } ] }""", "$.components[0].settings.Speed", "twice" },
        { """{ "children": [ { "name": "C", "children": [ { "tag": "x", "tag": "y" } ] } ] }""", "$.children[0].children[0].tag", "twice" },
        { """{ "children": [ { "template": "Props/Seat", "overrides": { "ContentProbe": { "speed": 1 }, "ContentProbe": { "speed": 2 } } } ] }""", "$.children[0].overrides.ContentProbe", "twice" },
        { """{ "components": [ { "type": "TurnProbe", "turn": [0, 0, 0, 0] } ] }""", "$.components[0].turn", "zero" },
    };

    [Theory]
    [MemberData(nameof(DuplicateKeys))]
    public void Duplicate_keys_and_a_zero_rotation_are_errors_naming_file_and_path(string json, string where, string what)
    {
        using var dir = new ContentFolder().With("Bad.json", json).With("Props/Seat.json", """{ "components": [ { "type": "ContentProbe" } ] }""");
        var e = Assert.Throws<ContentException>(() => dir.Catalog().Load<Template>("Bad"));
        Assert.Equal(("Bad.json", where), (e.File, e.JsonPath));
        Assert.Contains(what, e.Problem);
    }

    [Fact]
    public void Duplicate_keys_in_plain_data_are_errors_too()
    {
        using var dir = new ContentFolder().With("Config/Twice.json", """{ "Speed": 3, "Speed": 4 }""");
        var e = Assert.Throws<ContentException>(() => dir.Catalog().Load<Settings>("Config/Twice"));
        Assert.Equal(("Config/Twice.json", "$.Speed"), (e.File, e.JsonPath));
    }

    [Fact]
    public void A_value_the_component_refuses_is_an_error_naming_file_and_path_and_leaves_nothing_behind()
    {
        using var dir = new ContentFolder().With("Crate.json", """
            { "children": [ { "name": "Lid" }, { "name": "Body", "components": [ { "type": "RigidBody", "Mass": 0 } ] } ] }
            """);
        var catalog = dir.Catalog();
        var scene = new Scene(new SceneOptions { Resources = catalog });
        var e = Assert.Throws<ContentException>(() => scene.Instantiate(catalog.Load<Template>("Crate")));
        Assert.Equal(("Crate.json", "$.children[1].components[0].Mass"), (e.File, e.JsonPath));
        Assert.Contains("mass must be positive", e.Problem);
        // Lid is a valid child listed before the refused one, so a half-built tree left in the
        // scene would show up here.
        Assert.Empty(scene.RootObjects);
    }

    [Fact]
    public void A_failed_load_leaves_no_template_behind_that_refers_to_it()
    {
        // B refers back to A while A is still loading; A then fails on its second child.
        using var dir = new ContentFolder()
            .With("A.json", """{ "children": [ { "template": "B" }, { "layer": "Lava" } ] }""")
            .With("B.json", """{ "components": [ { "type": "TurnProbe", "spawn": "A" } ] }""");
        var catalog = dir.Catalog();
        // B comes first among A's children, so it has been read, with spawn pointing at this A,
        // when the bad layer stops A.
        Assert.Throws<ContentException>(() => catalog.Load<Template>("A"));
        // The catalog stays the same while the file is mended. Had B stayed cached from the failed
        // attempt, its spawn would be the abandoned A and not the one loaded below.
        dir.With("A.json", """{ "children": [ { "template": "B" } ] }""");

        var scene = new Scene(new SceneOptions { Resources = catalog });
        var b = scene.Instantiate(catalog.Load<Template>("B")).GetComponent<TurnProbe>()!;
        Assert.Same(catalog.Load<Template>("A"), b.spawn);
        // The child named B shows that spawn holds the rewritten A in full.
        Assert.Equal("B", scene.Instantiate(b.spawn!).Node.GetChild(0).Object.Name);
    }

    [Fact]
    public void Overriding_a_template_that_is_still_loading_is_a_content_error()
    {
        using var dir = new ContentFolder()
            .With("A.json", """{ "children": [ { "template": "B", "overrides": { "TurnProbe": { "turn": [0, 90, 0] } } } ] }""")
            .With("B.json", """{ "components": [ { "type": "TurnProbe", "spawn": "A" } ] }""");
        var catalog = dir.Catalog();
        // Loading B reads its spawn A, and A includes B with overrides while B is only partly
        // read. The error belongs to A.json, where the overrides stand, not to the requested B.
        var e = Assert.Throws<ContentException>(() => catalog.Load<Template>("B"));
        Assert.Equal(("A.json", "$.children[0].overrides"), (e.File, e.JsonPath));

        // Read the other way round, B is whole when A overrides it.
        var a = dir.Catalog().Load<Template>("A");
        // The new catalog started at A: B's spawn took the unfinished A, B was completed, and then
        // the override was applied. Child 0 is that B.
        var probe = new Scene().Instantiate(a).Node.GetChild(0).Object.GetComponent<TurnProbe>()!;
        Assert.Same(a, probe.spawn);
        Assert.True(VMath.Angle(VMath.Euler(0, 90, 0), probe.turn) < 1e-3f);
    }

    [Fact]
    public void Overrides_reach_parts_of_nested_inclusions_by_their_built_names()
    {
        using var dir = new ContentFolder()
            .With("Pad.json", """{ "components": [ { "type": "ContentProbe", "speed": 1, "lives": 1, "seat": "" } ] }""")
            .With("Seat.json", """{ "children": [ { "template": "Pad", "name": "Cushion" }, { "name": "Frame", "children": [ { "template": "Pad" } ] } ] }""")
            .With("Row.json", """
            { "children": [ { "template": "Seat", "name": "Front", "overrides": {
                "Cushion:ContentProbe": { "speed": 5, "partner": "Front/Frame/Pad" }, "Frame/Pad:ContentProbe": { "lives": 7 } } } ] }
            """);
        // An override key is path:type, and its path starts at the included root. Cushion is the
        // name given in Seat.json; Pad is the template's name, used where the entry gives none.
        var row = new Scene().Instantiate(dir.Catalog().Load<Template>("Row"));
        var cushion = row.Find("Front/Cushion")!.GetComponent<ContentProbe>()!;
        var pad = row.Find("Front/Frame/Pad")!.GetComponent<ContentProbe>()!;
        // Pad.json sets both fields to 1. Each override changes one field of one copy, so the
        // other field and the other copy keep 1.
        Assert.Equal((5f, 1), (cushion.speed, cushion.lives));
        Assert.Equal((1f, 7), (pad.speed, pad.lives));
        Assert.Equal(5f, cushion.seenSpeedInAwake);
        // An included tree's own paths start at its own root; an override's at the including template's.
        Assert.Same(pad.Object.Node, pad.seat);
        Assert.Same(cushion.Object.Node, cushion.seat);
        Assert.Same(pad, cushion.partner);
    }

    [Fact]
    public void Placements_compose_as_worked_out_by_hand()
    {
        using var dir = new ContentFolder()
            .With("Seat.json", """{ "position": [7, 7, 7], "rotation": [0, 45, 0], "scale": 3, "children": [ { "name": "Tip", "position": [1, 0, 0] } ] }""")
            .With("Rig.json", """
            { "position": [10, 0, 0], "rotation": [90, 0, 90], "scale": [1, 2, 1],
              "children": [ { "template": "Seat", "name": "S", "position": [1, 0, 0], "rotation": [0, 0, 0], "scale": 1 } ] }
            """);
        var catalog = dir.Catalog();
        // Seat.json's own 7s, 45 degrees and scale 3 would spoil the numbers below if they were
        // combined with the entry's placement instead of replaced by it.
        var rig = new Scene().Instantiate(catalog.Load<Template>("Rig"));
        var seat = rig.Find("S")!.Node;
        // The entry's own placement replaces the included root's.
        Assert.Equal(new Vector3(1, 0, 0), seat.LocalPosition);
        Assert.Equal(Vector3.One, seat.LocalScale);
        Assert.True(VMath.Angle(Quaternion.Identity, seat.LocalRotation) < 1e-3f);
        // Rig: scale (1, 2, 1), then roll 90 (x → y), then pitch 90 (y → z), then +10 x.
        // S at local (1, 0, 0): scaled (1, 0, 0), rolled (0, 1, 0), pitched (0, 0, 1): world (10, 0, 1).
        AssertNear(new Vector3(10, 0, 1), seat.Position);
        // Tip one unit further along S's x, which the rig turned to world +z.
        AssertNear(new Vector3(10, 0, 2), rig.Find("S/Tip")!.Node.Position);
        // The rig's y axis (scaled 2) turns to: rolled -x, pitched stays -x.
        AssertNear(new Vector3(-1, 0, 0), rig.Node.Up);
    }

    /// <summary>
    /// Rotating with floats leaves small rounding errors, so points count as equal within 0.0001
    /// units. The message prints both vectors, which a bare Assert.True would not.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
