/*
 * Turns a JSON settings file into a PhysicsSettings object and registers that parser as a default
 * loader for .json resources when the assembly loads. Parse checks the root and its key names
 * first, then reads the layers before the ignore pairs, because each pair is looked up among the
 * names registered so far. A broken rule throws a ContentException with the file and the place in
 * it, so a half-filled object is never returned. Layer names registered before such a failure are
 * not taken back.
 */
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Velmora.Engine;

/// <summary>
/// World settings from content ("Config/Physics.json"):
/// <code>
/// { "layers": ["Water"], "ignore": [["Player", "People"]], "gravity": [0, -9.81, 0],
///   "solverIterations": 6, "relaxationIterations": 4, "substeps": 1 }
/// </code>
/// Every key is optional. "layers" adds layer names after the built-in ones; "ignore" lists layer pairs that
/// neither collide nor trigger.
/// </summary>
public sealed class PhysicsSettings
{
    public const string ResourcePath = "Config/Physics";

    private static readonly HashSet<string> Keys = ["layers", "ignore", "gravity", "solverIterations", "relaxationIterations", "substeps"];

    public IReadOnlyList<string> Layers { get; init; } = [];

    public IReadOnlyList<(string A, string B)> Ignore { get; init; } = [];

    /// <summary>
    /// Parse passes its own copies of the defaults for gravity, iterations and substeps, so a
    /// changed default has to be changed in both places.
    /// </summary>
    public Vector3 Gravity { get; init; } = new(0f, -9.81f, 0f);

    public int SolverIterations { get; init; } = 6;

    public int RelaxationIterations { get; init; } = 4;

    public int Substeps { get; init; } = 1;

    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "Engine areas register their resource loaders when the engine assembly loads.")]
    internal static void RegisterLoader() =>
        ResourceCatalog.RegisterDefaultLoader((catalog, _, file) => Parse(File.ReadAllText(file), catalog.DisplayName(file)), ".json");

    /// <summary>Reads settings strictly; the extra layer names are registered on the way so "ignore" may use them.</summary>
    public static PhysicsSettings Parse(string json, string file)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, ContentFiles.ReaderOptions);
        }
        catch (JsonException e)
        {
            // The reader counts lines from zero, hence the + 1. Whatever follows " Path:" in the
            // message is cut off, as the exception carries its own location.
            throw new ContentException(file, $"line {e.LineNumber + 1}", "malformed JSON: " + e.Message.Split(" Path:")[0], e);
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new ContentException(file, "$", "expected an object");
            }
            ContentParser.RejectDuplicateKeys(file, root, "$");
            foreach (var p in root.EnumerateObject())
            {
                // A misspelt key such as "substep" fails here; otherwise its default would apply
                // without a word.
                if (!Keys.Contains(p.Name))
                {
                    throw new ContentException(file, "$." + p.Name, $"unknown key '{p.Name}' (expected one of {string.Join(", ", Keys)})");
                }
            }
            var layers = new List<string>();
            if (root.TryGetProperty("layers", out var layersEl))
            {
                var i = 0;
                foreach (var l in Array(file, layersEl, "$.layers"))
                {
                    var name = Text(file, l, $"$.layers[{i++}]");
                    // Registered inside the loop and not after parsing, since LayerName below
                    // rejects names that the layer table does not know yet.
                    Engine.Layers.Register(name);
                    layers.Add(name);
                }
            }
            var ignore = new List<(string, string)>();
            if (root.TryGetProperty("ignore", out var ignoreEl))
            {
                var i = 0;
                foreach (var pair in Array(file, ignoreEl, "$.ignore"))
                {
                    var at = $"$.ignore[{i++}]";
                    // The length is tested before indexing: ["Player"] fails at $.ignore[0] as a
                    // whole, while ["Player", ""] passes here and fails at $.ignore[0][1].
                    if (pair.ValueKind != JsonValueKind.Array || pair.GetArrayLength() != 2)
                    {
                        throw new ContentException(file, at, "expected a pair of layer names");
                    }
                    var a = LayerName(file, pair[0], at + "[0]");
                    var b = LayerName(file, pair[1], at + "[1]");
                    ignore.Add((a, b));
                }
            }
            var gravity = new Vector3(0f, -9.81f, 0f);
            if (root.TryGetProperty("gravity", out var g))
            {
                if (g.ValueKind != JsonValueKind.Array || g.GetArrayLength() != 3 || g.EnumerateArray().Any(e => e.ValueKind != JsonValueKind.Number))
                {
                    throw new ContentException(file, "$.gravity", "expected an array of 3 numbers");
                }
                gravity = new Vector3(g[0].GetSingle(), g[1].GetSingle(), g[2].GetSingle());
            }
            return new PhysicsSettings
            {
                Layers = layers,
                Ignore = ignore,
                Gravity = gravity,
                SolverIterations = Count(file, root, "solverIterations", 6, 1),
                RelaxationIterations = Count(file, root, "relaxationIterations", 4, 0),
                Substeps = Count(file, root, "substeps", 1, 1),
            };
        }
    }

    private static JsonElement.ArrayEnumerator Array(string file, JsonElement el, string at) =>
        el.ValueKind == JsonValueKind.Array ? el.EnumerateArray() : throw new ContentException(file, at, "expected an array");

    /// <summary>
    /// The kind is tested first because GetString throws its own exception on a number or an
    /// object, without the file and path.
    /// </summary>
    private static string Text(string file, JsonElement el, string at) =>
        el.ValueKind == JsonValueKind.String && el.GetString() is { Length: > 0 } s ? s : throw new ContentException(file, at, "expected a non-empty string");

    private static string LayerName(string file, JsonElement el, string at)
    {
        var name = Text(file, el, at);
        return Engine.Layers.NameToLayer(name) >= 0 ? name : throw new ContentException(file, at, $"unknown layer '{name}'");
    }

    /// <summary>
    /// A missing key gives the fallback unchecked; a present one must be a whole number from min to
    /// 64. For "substeps" (min 1), 1 and 64 pass, while 0, 65, 2.5 and "2" throw.
    /// </summary>
    private static int Count(string file, JsonElement root, string key, int fallback, int min)
    {
        if (!root.TryGetProperty(key, out var el))
        {
            return fallback;
        }
        return el.ValueKind == JsonValueKind.Number && el.TryGetInt32(out var n) && n >= min && n <= 64
            ? n
            : throw new ContentException(file, "$." + key, $"expected a whole number from {min} to 64");
    }
}
