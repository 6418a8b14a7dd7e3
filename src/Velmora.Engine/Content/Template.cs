/*
 * Parses a JSON object tree once into nodes and replays them into a scene as often as asked.
 * Template.Parse has TemplateNode.Parse check keys, values, nested templates and overrides, then
 * publishes the finished root through SetRoot. Instantiate works in two passes: Build creates
 * objects and components and queues member values on a shared BuildRun, and the queue is applied
 * once the whole tree exists, so a value can refer to an object built later. The catalog may hand
 * out a template before its root is set, and Loaded tells whether it is. Nodes are shared by all
 * instantiations, so building must not change them.
 */
using System.Numerics;
using System.Text.Json;

namespace Velmora.Engine;

/// <summary>
/// An authored object tree, parsed and checked once at load, instantiated any number of times.
/// See docs/content-format.md for the JSON shape.
/// </summary>
public sealed class Template
{
    /// <summary>
    /// Null until Parse has succeeded, so a half-read tree cannot be seen from outside.
    /// </summary>
    private TemplateNode? _root;

    internal Template(string path, string file)
    {
        Path = path;
        File = file;
    }

    /// <summary>The resource path ("Maps/Map0").</summary>
    public string Path { get; }

    internal string File { get; }

    internal bool Loaded => _root is not null;

    /// <summary>
    /// A field can name a template that is still being read, its own included, so code that runs
    /// during loading must test Loaded before using this.
    /// </summary>
    internal TemplateNode Root => _root ?? throw new InvalidOperationException($"template '{Path}' is still loading");

    /// <summary>The root object's name as authored.</summary>
    public string Name => Root.Name ?? Path[(Path.LastIndexOf('/') + 1)..];

    internal void SetRoot(TemplateNode root) => _root = root;

    /// <summary>Builds the tree under <paramref name="parent"/>; Awake runs for the whole tree, then OnEnable, before this returns.</summary>
    public SceneObject Instantiate(Scene scene, SceneObject? parent = null, Vector3? position = null, Quaternion? rotation = null)
    {
        SceneObject root;
        // The batch spans creation, placement and the value pass, so all three are finished before
        // any Awake runs. Moving the value pass out would let components wake without their
        // authored values.
        using (scene.Batch())
        {
            var run = new BuildRun();
            try
            {
                root = Root.Build(scene, parent, null, run, this);
                // Placement follows Build because Build writes the authored local transform and
                // would overwrite it. Null keeps what was authored.
                if (position is { } p)
                {
                    root.Node.Position = p;
                }
                if (rotation is { } r)
                {
                    root.Node.Rotation = r;
                }
                // Values are applied in the order they were queued. An included tree queues its
                // own before the including node queues its overrides, so the override wins: with 5
                // in the template and 8 in the override, the member ends at 8.
                foreach (var (target, members, ctx) in run.Pending)
                {
                    ObjectPlan.Apply(target, members, ctx);
                }
            }
            catch
            {
                // A value refused half-way (a component's own check) leaves no half-built tree behind;
                // nothing of it has awoken yet.
                if (run.Top is { IsAlive: true } top)
                {
                    scene.DestroyImmediate(top);
                }
                throw;
            }
        }
        return root;
    }

    /// <summary>
    /// Fills the instance it is given instead of making one, because the catalog has already cached
    /// that instance and other templates may hold it.
    /// </summary>
    internal static Template Parse(ResourceCatalog catalog, Template template, string json)
    {
        var parser = new ContentParser(catalog, template.File);
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, ContentFiles.ReaderOptions);
        }
        catch (JsonException e)
        {
            // The exception counts lines and bytes from zero, so the first line is reported as 1.
            // The message is cut at " Path:" because the position is already given.
            throw new ContentException(template.File, $"line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1}", "malformed JSON: " + e.Message.Split(" Path:")[0], e);
        }
        // Elements become unusable once the document is disposed, so nodes and plans must not keep
        // a JsonElement beyond this block.
        using (doc)
        {
            // Runs before the nodes are parsed, since TryGetProperty would quietly pick one of two
            // equal keys.
            parser.RejectDuplicateKeys(doc.RootElement, "$");
            var root = TemplateNode.Parse(parser, doc.RootElement, "$", template);
            // Without an authored name the last path segment is used, so "Maps/Map0" gives "Map0".
            // This also holds for a root that includes another template: it does not take that
            // template's name.
            root.Name ??= template.Path[(template.Path.LastIndexOf('/') + 1)..];
            template.SetRoot(root);
        }
        return template;
    }
}

/// <summary>One instantiation in progress: the values to set once the tree exists, and its first object.</summary>
internal sealed class BuildRun
{
    /// <summary>
    /// Filled by Build throughout the tree, nested templates included, and read only after Build
    /// returns.
    /// </summary>
    public readonly List<(object Target, MemberAssignment[] Members, BuildContext Ctx)> Pending = [];
    /// <summary>
    /// The first object created, and so the one whose removal takes the whole tree with it; null if
    /// the build failed before creating any.
    /// </summary>
    public SceneObject? Top;
}

internal sealed class ComponentPlan(Type type, ObjectPlan members)
{
    public Type Type { get; } = type;
    public ObjectPlan Members { get; } = members;
}

/// <summary>
/// Path leads to a child inside the included tree and is empty for its root. JsonPath is kept for
/// an error raised while building, when the JSON is gone.
/// </summary>
internal sealed class OverridePlan(string path, Type type, MemberAssignment[] members, string jsonPath)
{
    public string Path { get; } = path;
    public Type Type { get; } = type;
    public MemberAssignment[] Members { get; } = members;
    public string JsonPath { get; } = jsonPath;
}

internal sealed class TemplateNode
{
    /// <summary>
    /// The accepted keys, also listed in the error for an unknown one. A key added here must be
    /// read in Parse too, or it would be accepted without effect.
    /// </summary>
    private static readonly HashSet<string> Keys = ["name", "active", "layer", "tag", "position", "rotation", "scale", "components", "children", "template", "overrides"];
    /// <summary>
    /// Parse reads "type" itself to choose the component class, so it must not be bound as a
    /// member.
    /// </summary>
    private static readonly HashSet<string> ComponentKeys = ["type"];

    /// <summary>
    /// Null in these fields means the key was absent, and Build then leaves alone what the included
    /// tree or the new object already has.
    /// </summary>
    public string? Name;
    public bool? Active;
    public int? Layer;
    public string? Tag;
    public Vector3? Position;
    public Quaternion? Rotation;
    public Vector3? Scale;
    public Template? Include;
    public readonly List<ComponentPlan> Components = [];
    public readonly List<TemplateNode> Children = [];
    public readonly List<OverridePlan> Overrides = [];

    public static TemplateNode Parse(ContentParser p, JsonElement el, string path, Template owner)
    {
        p.Expect(el, JsonValueKind.Object, path, typeof(Template));
        var node = new TemplateNode();
        // All keys are checked before anything is read, so a misspelt key is reported without
        // first loading the included template.
        foreach (var prop in el.EnumerateObject())
        {
            if (!Keys.Contains(prop.Name))
            {
                throw p.Error($"{path}.{prop.Name}", $"unknown key '{prop.Name}' (expected one of {string.Join(", ", Keys)})");
            }
        }
        var at = (string k) => $"{path}.{k}";
        if (el.TryGetProperty("template", out var include))
        {
            var includePath = p.Expect(include, JsonValueKind.String, at("template"), typeof(string)).GetString()!;
            try
            {
                // LoadIncluded is used rather than a plain load because it refuses a chain of
                // inclusions that returns to a template already in it.
                node.Include = p.Catalog.LoadIncluded(includePath, p.File, at("template"));
            }
            catch (ResourceNotFoundException e)
            {
                throw p.Error(at("template"), e.Message);
            }
        }
        if (el.TryGetProperty("name", out var name))
        {
            node.Name = p.Expect(name, JsonValueKind.String, at("name"), typeof(string)).GetString();
        }
        if (el.TryGetProperty("active", out var active))
        {
            node.Active = active.ValueKind is JsonValueKind.True or JsonValueKind.False ? active.GetBoolean() : throw p.Error(at("active"), "expected true or false");
        }
        if (el.TryGetProperty("layer", out var layer))
        {
            node.Layer = p.Layer(layer, at("layer"));
        }
        if (el.TryGetProperty("tag", out var tag))
        {
            node.Tag = p.Expect(tag, JsonValueKind.String, at("tag"), typeof(string)).GetString();
        }
        if (el.TryGetProperty("position", out var pos))
        {
            node.Position = p.Vector3Value(pos, at("position"));
        }
        if (el.TryGetProperty("rotation", out var rot))
        {
            // Only three angles are accepted here, unlike a Quaternion member, which may also be
            // given as four numbers.
            var f = p.Floats(rot, at("rotation"), 3, 3);
            node.Rotation = VMath.Euler(f[0], f[1], f[2]);
        }
        if (el.TryGetProperty("scale", out var scale))
        {
            // A single number scales evenly: 2 becomes (2, 2, 2).
            node.Scale = scale.ValueKind == JsonValueKind.Number ? new Vector3(p.Float(scale, at("scale"))) : p.Vector3Value(scale, at("scale"));
        }
        if (el.TryGetProperty("components", out var comps))
        {
            var i = 0;
            foreach (var c in p.Expect(comps, JsonValueKind.Array, at("components"), typeof(Component[])).EnumerateArray())
            {
                var cpath = $"{path}.components[{i++}]";
                p.Expect(c, JsonValueKind.Object, cpath, typeof(Component));
                if (!c.TryGetProperty("type", out var typeEl) || typeEl.ValueKind != JsonValueKind.String)
                {
                    throw p.Error($"{cpath}.type", "a component needs a \"type\" string");
                }
                var type = ResolveType(p, typeEl.GetString()!, $"{cpath}.type");
                node.Components.Add(new ComponentPlan(type, p.ObjectOf(type, c, cpath, ComponentKeys)));
            }
        }
        if (el.TryGetProperty("children", out var children))
        {
            var i = 0;
            foreach (var c in p.Expect(children, JsonValueKind.Array, at("children"), typeof(Template[])).EnumerateArray())
            {
                node.Children.Add(Parse(p, c, $"{path}.children[{i++}]", owner));
            }
        }
        if (el.TryGetProperty("overrides", out var overrides))
        {
            // The template key was handled above, so this test does not depend on the order of
            // keys in the JSON.
            if (node.Include is null)
            {
                throw p.Error(at("overrides"), "overrides apply only to an entry with a \"template\"");
            }
            if (!node.Include.Loaded)
            {
                // Reached through a field of the included template itself, which is still being read.
                throw p.Error(at("overrides"), $"template '{node.Include.Path}' is still loading here (a field of it names this template), so its components cannot be overridden");
            }
            foreach (var o in p.Expect(overrides, JsonValueKind.Object, at("overrides"), typeof(object)).EnumerateObject())
            {
                var opath = $"{path}.overrides.{o.Name}";
                // The last colon divides child path from type: "Body/Wheel:Spin" means Spin on the
                // child Body/Wheel, and "Spin" alone means the included root.
                var colon = o.Name.LastIndexOf(':');
                var objPath = colon < 0 ? "" : o.Name[..colon];
                var type = ResolveType(p, colon < 0 ? o.Name : o.Name[(colon + 1)..], opath);
                // Checked at load, so a wrong path or type is found without instantiating the
                // template.
                if (!node.Include.Root.HasComponent(objPath, type))
                {
                    throw p.Error(opath, $"template '{node.Include.Path}' has no {type.Name} at '{(objPath == "" ? "its root" : objPath)}'");
                }
                // Members are bound to the type named in the key, even if the component found is
                // of a derived type; to set a member of the derived type, the key must name that
                // type.
                var members = p.ObjectOf(type, o.Value, opath, null).Members;
                node.Overrides.Add(new OverridePlan(objPath, type, members, opath));
            }
        }
        return node;
    }

    private static Type ResolveType(ContentParser p, string name, string path)
    {
        if (p.Catalog.Types.TryResolve(name, out var type, out var ambiguous))
        {
            return type!;
        }
        throw p.Error(path, ambiguous ? $"component type '{name}' is ambiguous: write its full name" : $"unknown component type '{name}'");
    }

    /// <summary>Whether the tree this node builds has a component of <paramref name="type"/> at a child path.</summary>
    public bool HasComponent(string path, Type type)
    {
        var node = this;
        // An empty path has no parts, so the loop is skipped and this node itself is tested.
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            var next = node.ChildNamed(part);
            if (next is null)
            {
                return false;
            }
            node = next;
        }
        // Components of the included root land on the same object as this node's own, so both
        // count. The path is already used up, hence the empty one.
        return node.Components.Any(c => type.IsAssignableFrom(c.Type)) || (node.Include?.Root.HasComponent("", type) ?? false);
    }

    /// <summary>
    /// Mirrors Build, where an including node without a name keeps the included root's. A plain
    /// child without a name is null here and matches no path.
    /// </summary>
    private string? BuiltName => Name ?? Include?.Root.BuiltName;

    /// <summary>
    /// Children listed here and those of the included tree end up under one object, so both are
    /// searched, the listed ones first.
    /// </summary>
    private TemplateNode? ChildNamed(string name) =>
        Children.FirstOrDefault(c => c.BuiltName == name) ?? Include?.Root.ChildNamed(name);

    /// <summary>
    /// A null ctxRoot marks the root of a template: the object made there becomes the one that
    /// references in that template start from, and it is passed down to the children.
    /// </summary>
    public SceneObject Build(Scene scene, SceneObject? parent, SceneObject? ctxRoot, BuildRun run, Template owner)
    {
        SceneObject obj;
        if (Include is not null)
        {
            // The included tree resolves its own references from its own root.
            obj = Include.Root.Build(scene, parent, null, run, Include);
            ctxRoot ??= obj;
            foreach (var o in Overrides)
            {
                // Either the child or the component may be missing, and both cases lead to the
                // same error.
                var target = (o.Path == "" ? obj : obj.Find(o.Path))?.GetComponent(o.Type)
                    ?? throw new ContentException(owner.File, o.JsonPath, $"no {o.Type.Name} at '{o.Path}'");
                // The context is that of the including template, so references in an override
                // start from its root and errors name its file.
                run.Pending.Add((target, o.Members, new BuildContext(ctxRoot, owner.File)));
            }
        }
        else
        {
            obj = scene.CreateObject(Name ?? "Object", parent);
            // Set only once per run, so nested templates and children leave it alone.
            run.Top ??= obj;
            ctxRoot ??= obj;
        }
        if (Name is not null)
        {
            obj.Name = Name;
        }
        if (Layer is { } layer)
        {
            obj.Layer = layer;
        }
        if (Tag is not null)
        {
            obj.Tag = Tag;
        }
        // For an including node this replaces the local position the included root has just set;
        // the two are not added. Rotation and scale work the same way.
        if (Position is { } p)
        {
            obj.Node.LocalPosition = p;
        }
        if (Rotation is { } r)
        {
            obj.Node.LocalRotation = r;
        }
        if (Scale is { } s)
        {
            obj.Node.LocalScale = s;
        }
        if (Active is { } active)
        {
            // Set before components are added, so an inactive object's behaviours wait for activation.
            obj.SetActive(active);
        }
        var ctx = new BuildContext(ctxRoot, owner.File);
        foreach (var c in Components)
        {
            var component = (Component)Activator.CreateInstance(c.Type)!;
            obj.AddComponent(component);
            // Values wait in the queue because a reference may name an object that has not been
            // built yet.
            run.Pending.Add((component, c.Members.Members, ctx));
        }
        foreach (var child in Children)
        {
            // Children share this node's context root and owner; only an include starts a new
            // context.
            child.Build(scene, obj, ctxRoot, run, owner);
        }
        return obj;
    }
}
