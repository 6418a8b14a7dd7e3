using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using Velmora.Engine;

namespace Velmora;

/// <summary>
/// Copies a live object tree: the objects (name, active flag, layer, tag, local placement) and their
/// components with every public field and public read-write property. References into the copied tree
/// (objects, nodes, components, and lists or arrays of them) are pointed at the copies; anything else is
/// shared, as resources are. Private state is not copied: every component of the copy runs its own creation
/// step, after the whole tree exists and its members are set, as an instantiated template does.
/// </summary>
public static class SceneObjectCopy
{
    private static readonly ConcurrentDictionary<Type, Member[]> Plans = new();

    private readonly record struct Member(Func<object, object?> Get, Action<object, object?> Set);

    public static SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, SceneObject? parent)
    {
        var scene = original.Scene;
        var copies = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var components = new List<(Component Source, Component Copy)>();
        SceneObject root;
        using (scene.Batch())
        {
            root = CopyTree(original, parent, copies, components);
            // Members are copied with the copy placed where the original is, so a member that places
            // something in world space (a body's position) keeps it relative to the tree.
            root.Node.SetPositionAndRotation(original.Node.Position, original.Node.Rotation);
            foreach (var (source, copy) in components)
            {
                foreach (var m in Plans.GetOrAdd(source.GetType(), BuildPlan))
                {
                    m.Set(copy, Remap(m.Get(source), copies));
                }
            }
            root.Node.SetPositionAndRotation(position, rotation);
        }
        return root;
    }

    private static SceneObject CopyTree(SceneObject source, SceneObject? parent, Dictionary<object, object> copies, List<(Component, Component)> components)
    {
        var copy = source.Scene.CreateObject(source.Name, parent);
        copy.Layer = source.Layer;
        copy.Tag = source.Tag;
        var node = copy.Node;
        node.SetLocalPositionAndRotation(source.Node.LocalPosition, source.Node.LocalRotation);
        node.LocalScale = source.Node.LocalScale;
        // Set before components are added, so an inactive object's behaviours wait for activation.
        copy.SetActive(source.ActiveSelf);
        copies[source] = copy;
        copies[source.Node] = node;
        foreach (var c in source.Components)
        {
            var added = (Component)Activator.CreateInstance(c.GetType())!;
            copy.AddComponent(added);
            copies[c] = added;
            components.Add((c, added));
        }
        foreach (var child in source.Node.Children)
        {
            CopyTree(child.Object, copy, copies, components);
        }
        return copy;
    }

    private static object? Remap(object? value, Dictionary<object, object> copies)
    {
        switch (value)
        {
            case null:
                return null;
            case SceneObject or SceneNode or Component:
                return copies.TryGetValue(value, out var copy) ? copy : value;
            case Array array when IsReferenceList(array.GetType().GetElementType()!):
                var arrayCopy = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
                for (var i = 0; i < array.Length; i++)
                {
                    arrayCopy.SetValue(Remap(array.GetValue(i), copies), i);
                }
                return arrayCopy;
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>)
                && IsReferenceList(value.GetType().GetGenericArguments()[0]):
                var listCopy = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var item in list)
                {
                    listCopy.Add(Remap(item, copies));
                }
                return listCopy;
            default:
                return value;
        }
    }

    private static bool IsReferenceList(Type element) =>
        element == typeof(SceneObject) || element == typeof(SceneNode) || typeof(Component).IsAssignableFrom(element);

    private static Member[] BuildPlan(Type type)
    {
        var members = new List<Member>();
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly;
            var own = new List<Member>();
            foreach (var f in t.GetFields(Declared))
            {
                if (!f.IsInitOnly)
                {
                    own.Add(new Member(f.GetValue, f.SetValue));
                }
            }
            foreach (var p in t.GetProperties(Declared))
            {
                if (p.GetIndexParameters().Length == 0 && p.GetMethod is { IsPublic: true } && p.SetMethod is { IsPublic: true })
                {
                    own.Add(new Member(p.GetValue, p.SetValue));
                }
            }
            // Base members first: a subclass may refine what a base setting means.
            members.InsertRange(0, own);
        }
        return [.. members];
    }
}
