/*
 * Converts parsed JSON into plans that later build objects, choosing each conversion from the
 * target type. Plan is the centre: it recurses through arrays, lists, dictionaries and object
 * members, lengthening a JSON path such as $.items[2].name at each step so an error can say where
 * it arose. Plain values and resources become finished constants here, while references to scene
 * objects stay strings inside their plan. Resources load through the catalog, so one parse can
 * start others. Duplicate keys need the separate RejectDuplicateKeys walk before planning, because
 * Plan and ObjectOf do not look for them.
 */
using System.Numerics;
using System.Text.Json;

namespace Velmora.Engine;

/// <summary>Turns JSON values into checked value plans for a target type. Every error names the file and JSON path.</summary>
internal sealed class ContentParser(ResourceCatalog catalog, string file)
{
    public string File { get; } = file;

    public ResourceCatalog Catalog { get; } = catalog;

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "throw Error(...)" inside
    /// conditional and ?? expressions.
    /// </summary>
    public ContentException Error(string path, string problem) => new(File, path, problem);

    /// <summary>A key given twice in one object is an error, as an unknown key is: only one of them would count.</summary>
    public void RejectDuplicateKeys(JsonElement el, string path) => RejectDuplicateKeys(File, el, path);

    /// <inheritdoc cref="RejectDuplicateKeys(JsonElement, string)"/>
    public static void RejectDuplicateKeys(string file, JsonElement el, string path)
    {
        // Only containers need a visit; any other kind holds no keys and falls through.
        switch (el.ValueKind)
        {
            case JsonValueKind.Object:
                // A new set for each object lets a parent and its child use the same key. The
                // comparison is ordinal, so "Speed" and "speed" count as two keys here.
                var seen = new HashSet<string>(StringComparer.Ordinal);
                foreach (var p in el.EnumerateObject())
                {
                    var at = $"{path}.{p.Name}";
                    if (!seen.Add(p.Name))
                    {
                        throw new ContentException(file, at, $"the key '{p.Name}' is given twice");
                    }
                    RejectDuplicateKeys(file, p.Value, at);
                }
                break;
            case JsonValueKind.Array:
                var i = 0;
                foreach (var item in el.EnumerateArray())
                {
                    RejectDuplicateKeys(file, item, $"{path}[{i++}]");
                }
                break;
        }
    }

    /// <summary>
    /// The order of the tests matters. Enums, vectors, Quaternion and List&lt;&gt; would also
    /// satisfy the general object test at the end, so their own cases must come first, and a type
    /// with special JSON syntax needs its case above that test.
    /// </summary>
    public ValuePlan Plan(Type type, JsonElement el, string path)
    {
        var underlying = Nullable.GetUnderlyingType(type);
        if (el.ValueKind == JsonValueKind.Null)
        {
            // Null suits a reference type or a Nullable, so int? accepts it and int does not.
            // Nullable annotations on reference types are not part of the Type, so string and
            // string? behave alike.
            if (!type.IsValueType || underlying is not null)
            {
                return new ConstPlan(null);
            }
            throw Error(path, $"null is not a valid {TypeName(type)}");
        }
        // From here int? is handled as int; a boxed int? with a value is the same as a boxed int,
        // so the constant fits both.
        type = underlying ?? type;

        if (type == typeof(string))
        {
            return new ConstPlan(Expect(el, JsonValueKind.String, path, type).GetString());
        }
        if (type == typeof(bool))
        {
            return el.ValueKind is JsonValueKind.True or JsonValueKind.False
                ? new ConstPlan(el.GetBoolean())
                : throw Error(path, $"expected true or false, got {Describe(el)}");
        }
        if (type == typeof(int))
        {
            // TryGetInt32 fails for a fraction such as 2.5 and for a value beyond the range such
            // as 3000000000, and both end in this error.
            return Expect(el, JsonValueKind.Number, path, type).TryGetInt32(out var i)
                ? new ConstPlan(i)
                : throw Error(path, $"expected a whole number, got {el.GetRawText()}");
        }
        if (type == typeof(long))
        {
            return Expect(el, JsonValueKind.Number, path, type).TryGetInt64(out var l)
                ? new ConstPlan(l)
                : throw Error(path, $"expected a whole number, got {el.GetRawText()}");
        }
        if (type == typeof(float))
        {
            return new ConstPlan(Float(el, path));
        }
        if (type == typeof(double))
        {
            return new ConstPlan(Expect(el, JsonValueKind.Number, path, type).GetDouble());
        }
        if (type.IsEnum)
        {
            return new ConstPlan(ParseEnum(type, el, path));
        }
        if (type == typeof(Vector2))
        {
            var f = Floats(el, path, 2, 2);
            return new ConstPlan(new Vector2(f[0], f[1]));
        }
        if (type == typeof(Vector3))
        {
            return new ConstPlan(Vector3Value(el, path));
        }
        if (type == typeof(Vector4))
        {
            var f = Floats(el, path, 4, 4);
            return new ConstPlan(new Vector4(f[0], f[1], f[2], f[3]));
        }
        if (type == typeof(Quaternion))
        {
            // Three numbers are angles for VMath.Euler; four are the quaternion's own x, y, z, w.
            var f = Floats(el, path, 3, 4);
            if (f.Length == 3)
            {
                return new ConstPlan(VMath.Euler(f[0], f[1], f[2]));
            }
            var q = new Quaternion(f[0], f[1], f[2], f[3]);
            // Normalizing divides by the length, which a zero quaternion does not have. [0, 0, 0,
            // 2] has squared length 4 and becomes (0, 0, 0, 1).
            return q.LengthSquared() > 1e-12f
                ? new ConstPlan(Quaternion.Normalize(q))
                : throw Error(path, "a rotation [x, y, z, w] cannot be zero");
        }
        if (type == typeof(Color))
        {
            return new ConstPlan(ColorValue(el, path));
        }
        if (type == typeof(LayerMask))
        {
            return new ConstPlan(LayerMaskValue(el, path));
        }
        if (type == typeof(SceneObject) || type == typeof(SceneNode) || typeof(Component).IsAssignableFrom(type))
        {
            // There is no object tree to search at this point, so the plan keeps the string, with
            // the JSON path for a later error.
            return new ReferencePlan(type, Expect(el, JsonValueKind.String, path, type).GetString()!, path);
        }
        if (type == typeof(Template) || Catalog.HasLoader(type))
        {
            var resourcePath = Expect(el, JsonValueKind.String, path, type).GetString()!;
            try
            {
                // The load happens while planning, so a missing file is reported at the field that
                // names it. Only that case is rewrapped; an error inside the loaded file keeps its
                // own file and path. A template still being loaded comes back from the cache
                // before its root is set.
                return new ConstPlan(Catalog.LoadReferenced(type, resourcePath));
            }
            catch (ResourceNotFoundException e)
            {
                throw Error(path, e.Message);
            }
        }
        if (type.IsArray)
        {
            return ArrayOf(type.GetElementType()!, el, path, asList: false);
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            return ArrayOf(type.GetGenericArguments()[0], el, path, asList: true);
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>) && type.GetGenericArguments()[0] == typeof(string))
        {
            var valueType = type.GetGenericArguments()[1];
            var entries = new List<(string, ValuePlan)>();
            foreach (var p in Expect(el, JsonValueKind.Object, path, type).EnumerateObject())
            {
                // Keys are kept as written, and each value is planned for the dictionary's value
                // type.
                entries.Add((p.Name, Plan(valueType, p.Value, $"{path}.{p.Name}")));
            }
            return new DictionaryPlan(valueType, [.. entries]);
        }
        // A class qualifies only if it is concrete with a public parameterless constructor; a
        // struct needs none. Interfaces, abstract classes and primitives without a case above,
        // such as byte, reach the error below.
        if ((type.IsClass && !type.IsAbstract && type.GetConstructor(Type.EmptyTypes) is not null) || (type.IsValueType && !type.IsPrimitive))
        {
            return ObjectOf(type, el, path, ignore: null);
        }
        throw Error(path, $"fields of type {TypeName(type)} cannot be set from content");
    }

    /// <summary>Binds the members of a JSON object to <paramref name="type"/>; unknown members are errors.</summary>
    public ObjectPlan ObjectOf(Type type, JsonElement el, string path, ISet<string>? ignore)
    {
        Expect(el, JsonValueKind.Object, path, type);
        var members = new List<MemberAssignment>();
        foreach (var p in el.EnumerateObject())
        {
            // Ignored keys are ones the caller reads itself, as TemplateNode does with a
            // component's "type". With null, every key must name a member.
            if (ignore is not null && ignore.Contains(p.Name))
            {
                continue;
            }
            var m = MemberBinding.Find(type, p.Name)
                ?? throw Error($"{path}.{p.Name}", $"{TypeName(type)} has no settable field or property '{p.Name}'");
            // The member's declared type decides how its value is read, which is what carries the
            // recursion into nested objects.
            members.Add(new MemberAssignment(m, Plan(m.Type, p.Value, $"{path}.{p.Name}"), $"{path}.{p.Name}"));
        }
        return new ObjectPlan(type, [.. members]);
    }

    private ArrayPlan ArrayOf(Type element, JsonElement el, string path, bool asList)
    {
        // The array type serves only the message, so a List<int> field is also described as
        // Int32[].
        Expect(el, JsonValueKind.Array, path, element.MakeArrayType());
        var items = new List<ValuePlan>();
        var i = 0;
        foreach (var item in el.EnumerateArray())
        {
            items.Add(Plan(element, item, $"{path}[{i++}]"));
        }
        return new ArrayPlan(element, [.. items], asList);
    }

    /// <summary>
    /// Returns the element it was given, so a check and a read can be chained; the type only words
    /// the message.
    /// </summary>
    public JsonElement Expect(JsonElement el, JsonValueKind kind, string path, Type type) =>
        el.ValueKind == kind ? el : throw Error(path, $"expected {KindName(kind)} for {TypeName(type)}, got {Describe(el)}");

    public float Float(JsonElement el, string path)
    {
        if (el.ValueKind != JsonValueKind.Number)
        {
            throw Error(path, $"expected a number, got {Describe(el)}");
        }
        var f = el.GetSingle();
        // A number too large for a float, such as 1e39, can be read as infinity, which is refused
        // here before it reaches a vector or colour.
        return float.IsFinite(f) ? f : throw Error(path, "number out of range");
    }

    /// <summary>
    /// Both bounds are inclusive. The result is as long as the JSON array, so a caller with an
    /// optional last number tests Length.
    /// </summary>
    public float[] Floats(JsonElement el, string path, int min, int max)
    {
        if (el.ValueKind != JsonValueKind.Array || el.GetArrayLength() < min || el.GetArrayLength() > max)
        {
            var count = min == max ? $"{min}" : $"{min} to {max}";
            throw Error(path, $"expected an array of {count} numbers, got {Describe(el)}");
        }
        var result = new float[el.GetArrayLength()];
        var i = 0;
        foreach (var item in el.EnumerateArray())
        {
            result[i] = Float(item, $"{path}[{i}]");
            i++;
        }
        return result;
    }

    public Vector3 Vector3Value(JsonElement el, string path)
    {
        var f = Floats(el, path, 3, 3);
        return new Vector3(f[0], f[1], f[2]);
    }

    public Color ColorValue(JsonElement el, string path)
    {
        if (el.ValueKind == JsonValueKind.String)
        {
            return Color.TryParseHex(el.GetString()!, out var c) ? c : throw Error(path, $"expected a colour like \"#RRGGBB\" or \"#RRGGBBAA\", got \"{el.GetString()}\"");
        }
        var f = Floats(el, path, 3, 4);
        // Three numbers mean an opaque colour: alpha defaults to 1.
        return new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
    }

    public LayerMask LayerMaskValue(JsonElement el, string path)
    {
        // A lone string is treated as a list of one name. An empty array is accepted and gives a
        // mask of 0.
        var names = el.ValueKind == JsonValueKind.String
            ? [el.GetString()!]
            : Expect(el, JsonValueKind.Array, path, typeof(LayerMask)).EnumerateArray().Select((e, i) => Expect(e, JsonValueKind.String, $"{path}[{i}]", typeof(string)).GetString()!).ToArray();
        var v = 0;
        foreach (var n in names)
        {
            var layer = LayerIndex(n);
            // Each name sets the bit at its index: "Car" is 1 and "Player" is 3, so together they
            // give 2 | 8 = 10. Repeating a name changes nothing.
            v |= layer >= 0 ? 1 << layer : throw Error(path, $"unknown layer '{n}'");
        }
        return new LayerMask(v);
    }

    /// <summary>
    /// Gives the index itself, not a mask: "Car" yields 1, where LayerMaskValue would yield 2.
    /// </summary>
    public int Layer(JsonElement el, string path)
    {
        var name = Expect(el, JsonValueKind.String, path, typeof(string)).GetString()!;
        var layer = LayerIndex(name);
        return layer >= 0 ? layer : throw Error(path, $"unknown layer '{name}'");
    }

    /// <summary>
    /// A layer by name. Content may name a layer its physics settings add before any physics world has read
    /// them, so an unknown name first loads this catalog's settings (which register their layers).
    /// </summary>
    private int LayerIndex(string name)
    {
        var layer = Layers.NameToLayer(name);
        // TryLoad gives null when there is no settings file, and the index then stays negative,
        // which both callers report as an unknown layer. The second lookup is needed because the
        // load may have added the name.
        if (layer < 0 && Catalog.TryLoad<PhysicsSettings>(PhysicsSettings.ResourcePath) is not null)
        {
            layer = Layers.NameToLayer(name);
        }
        return layer;
    }

    private object ParseEnum(Type type, JsonElement el, string path)
    {
        // Enum.TryParse also accepts digits in a string and values that no member has, so
        // IsDefined must confirm the result. A combination of flags passes only if it has a name
        // of its own.
        if (el.ValueKind == JsonValueKind.String && Enum.TryParse(type, el.GetString(), ignoreCase: true, out var v) && Enum.IsDefined(type, v!))
        {
            return v!;
        }
        // ToObject converts the number to the enum type first, because IsDefined throws when given
        // an integer of a type other than the enum's underlying one.
        if (el.ValueKind == JsonValueKind.Number && el.TryGetInt32(out var n) && Enum.IsDefined(type, Enum.ToObject(type, n)))
        {
            return Enum.ToObject(type, n);
        }
        throw Error(path, $"expected one of {string.Join(", ", Enum.GetNames(type))} for {type.Name}, got {Describe(el)}");
    }

    private static string KindName(JsonValueKind kind) => kind switch
    {
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.Array => "an array",
        JsonValueKind.Object => "an object",
        _ => kind.ToString(),
    };

    public static string Describe(JsonElement el) => el.ValueKind switch
    {
        JsonValueKind.String => $"the string \"{el.GetString()}\"",
        JsonValueKind.Number => $"the number {el.GetRawText()}",
        JsonValueKind.Array => $"an array of {el.GetArrayLength()}",
        JsonValueKind.Object => "an object",
        JsonValueKind.True or JsonValueKind.False => el.GetRawText(),
        _ => "null",
    };

    /// <summary>
    /// Recurses so that an array of arrays gets one pair of brackets per level, as in Int32[][].
    /// </summary>
    private static string TypeName(Type t) => t.IsArray ? TypeName(t.GetElementType()!) + "[]" : t.Name;
}
