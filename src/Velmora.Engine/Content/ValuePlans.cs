/*
 * Turns parsed content into live values: plans form a tree, and each Build calls its children's
 * Build with the same context. Object plans create an instance and write its members through
 * reflection bindings, which are cached per type and can be looked up by the names used in
 * content. Reference plans search from the context's root, so the tree must exist before they are
 * built. A value refused by a setter or an unresolved path surfaces as a ContentException with
 * file and JSON path.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Velmora.Engine;

/// <summary>What an instantiation needs to resolve scene references: the root the paths start from.</summary>
internal readonly record struct BuildContext(SceneObject? Root, string File);

/// <summary>
/// A value parsed and checked at load time. Building it gives a fresh value each time, so instances never
/// share a mutable array, list or object.
/// </summary>
internal abstract class ValuePlan
{
    public abstract object? Build(BuildContext ctx);
}

internal sealed class ConstPlan(object? value) : ValuePlan
{
    /// <summary>
    /// Build hands out this same reference each time, so a mutable object stored here would be
    /// shared between instances.
    /// </summary>
    public object? Value { get; } = value;

    public override object? Build(BuildContext ctx) => Value;
}

internal sealed class ArrayPlan(Type elementType, ValuePlan[] items, bool asList) : ValuePlan
{
    public override object? Build(BuildContext ctx)
    {
        if (asList)
        {
            // The length is only a capacity: the list starts empty, so items are added rather than
            // assigned by index.
            var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(elementType), items.Length)!;
            foreach (var i in items)
            {
                list.Add(i.Build(ctx));
            }
            return list;
        }
        var array = Array.CreateInstance(elementType, items.Length);
        for (var i = 0; i < items.Length; i++)
        {
            // SetValue widens primitives, so a boxed int 3 lands in a float[] as 3f; the list
            // branch does not convert and would throw.
            array.SetValue(items[i].Build(ctx), i);
        }
        return array;
    }
}

internal sealed class DictionaryPlan(Type valueType, (string Key, ValuePlan Value)[] entries) : ValuePlan
{
    public override object? Build(BuildContext ctx)
    {
        var dict = (IDictionary)Activator.CreateInstance(typeof(Dictionary<,>).MakeGenericType(typeof(string), valueType))!;
        foreach (var (k, v) in entries)
        {
            // Assigning by key lets a repeated key overwrite: a=1 then a=2 gives a=2, where Add
            // would throw.
            dict[k] = v.Build(ctx);
        }
        return dict;
    }
}

internal sealed class ObjectPlan(Type type, MemberAssignment[] members) : ValuePlan
{
    public Type Type { get; } = type;

    public MemberAssignment[] Members { get; } = members;

    public override object? Build(BuildContext ctx)
    {
        // A struct is boxed here, and holding it as object lets Apply change that one box instead
        // of a copy.
        var o = Activator.CreateInstance(Type)!;
        Apply(o, Members, ctx);
        return o;
    }

    /// <summary>
    /// Assigns in array order; earlier assignments stay when a later one throws. A ContentException
    /// from a nested build passes the catch untouched, so the innermost JSON path is reported.
    /// </summary>
    public static void Apply(object target, MemberAssignment[] members, BuildContext ctx)
    {
        foreach (var m in members)
        {
            try
            {
                m.Member.Set(target, m.Value.Build(ctx));
            }
            catch (TargetInvocationException e) when (e.InnerException is ArgumentException or InvalidOperationException)
            {
                // The component's own check refused the value ("mass must be positive"): say where it came from.
                var message = e.InnerException is ArgumentException { ParamName: { } name } a ? a.Message.Replace($" (Parameter '{name}')", "") : e.InnerException.Message;
                throw new ContentException(ctx.File, m.JsonPath, message, e.InnerException);
            }
        }
    }
}

/// <summary>A path to an object of the instantiated tree, resolved when the tree is complete.</summary>
internal sealed class ReferencePlan(Type targetType, string path, string jsonPath) : ValuePlan
{
    public override object? Build(BuildContext ctx)
    {
        var root = ctx.Root ?? throw new ContentException(ctx.File, jsonPath, "scene references are only allowed inside templates");
        // The throw belongs to Find alone, since ?? binds tighter than ?:, and "." yields the root
        // itself.
        var obj = path is "" or "." ? root : root.Find(path)
            ?? throw new ContentException(ctx.File, jsonPath, $"no object at '{path}' under '{root.Name}'");
        if (targetType == typeof(SceneObject))
        {
            return obj;
        }
        if (targetType == typeof(SceneNode))
        {
            return obj.Node;
        }
        return obj.GetComponent(targetType)
            ?? throw new ContentException(ctx.File, jsonPath, $"'{path}' has no {targetType.Name}");
    }
}

internal readonly record struct MemberAssignment(MemberBinding Member, ValuePlan Value, string JsonPath);

/// <summary>A public field or settable property that content may set.</summary>
internal sealed class MemberBinding
{
    /// <summary>
    /// Each constructor fills exactly one of these two; Set relies on that when it falls through to
    /// the property.
    /// </summary>
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    public MemberBinding(FieldInfo field)
    {
        _field = field;
        Name = field.Name;
        Type = field.FieldType;
    }

    public MemberBinding(PropertyInfo property)
    {
        _property = property;
        Name = property.Name;
        Type = property.PropertyType;
    }

    public string Name { get; }

    public Type Type { get; }

    public void Set(object target, object? value)
    {
        if (_field is not null)
        {
            _field.SetValue(target, value);
        }
        else
        {
            _property!.SetValue(target, value);
        }
    }

    /// <summary>
    /// Callers of Of receive the cached map itself, so it must be treated as read-only. Racing
    /// threads may each build a map, but only one is kept.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Dictionary<string, MemberBinding>> Cache = new();

    /// <summary>The bindable members of a type by exact name, found once per type.</summary>
    public static Dictionary<string, MemberBinding> Of(Type type) => Cache.GetOrAdd(type, static t =>
    {
        var map = new Dictionary<string, MemberBinding>(StringComparer.Ordinal);
        foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public))
        {
            if (!f.IsInitOnly && !f.IsLiteral)
            {
                map.TryAdd(f.Name, new MemberBinding(f));
            }
        }
        foreach (var p in t.GetProperties(BindingFlags.Instance | BindingFlags.Public))
        {
            // A property with a private setter is skipped, while an init setter counts as public.
            // Indexers are left out because Set passes no index.
            if (p.SetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0)
            {
                // Fields were added first, so on a shared name, possible when a derived type hides
                // an inherited member, the field stays.
                map.TryAdd(p.Name, new MemberBinding(p));
            }
        }
        return map;
    });

    /// <summary>Exact name first, then a case-insensitive match (content is usually written in camel case).</summary>
    public static MemberBinding? Find(Type type, string name)
    {
        var map = Of(type);
        if (map.TryGetValue(name, out var exact))
        {
            return exact;
        }
        MemberBinding? found = null;
        foreach (var (k, v) in map)
        {
            // Leading underscores are ignored on both sides, so "speed" finds "_Speed". If several
            // members match, the first one enumerated wins; if none does, the result is null.
            if (string.Equals(k, name, StringComparison.OrdinalIgnoreCase) ||
                string.Equals(k.TrimStart('_'), name.TrimStart('_'), StringComparison.OrdinalIgnoreCase))
            {
                found ??= v;
            }
        }
        return found;
    }
}
