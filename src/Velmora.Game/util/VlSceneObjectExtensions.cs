using Velmora.Engine;

namespace Velmora.GameUtils;

/// <summary>Small scene-tree operations used across the game and the services package.</summary>
public static class VlSceneObjectExtensions
{
    /// <summary>
    /// Creates an empty object called <paramref name="name"/> at the world origin and parents it under
    /// <paramref name="parent"/>, keeping that world placement.
    /// </summary>
    public static SceneObject AddChildObject(this SceneObject parent, string name)
    {
        var child = parent.Scene.CreateObject(name);
        child.Node.SetParent(parent.Node, keepWorld: true);
        return child;
    }

    /// <summary>As <see cref="AddChildObject(SceneObject, string)"/>, with a <typeparamref name="T"/> on the child; an empty name means the type's name.</summary>
    public static T AddChildObject<T>(this SceneObject parent, string? name = "") where T : Component, new()
    {
        var child = parent.AddChildObject(string.IsNullOrEmpty(name) ? typeof(T).Name : name);
        return child.AddComponent<T>();
    }

    /// <summary>The first direct child with this exact name, or null.</summary>
    public static SceneObject? FindChild(this SceneObject parent, string name)
    {
        foreach (var child in parent.Node.Children)
        {
            if (child.Object.Name == name)
            {
                return child.Object;
            }
        }
        return null;
    }

    /// <summary>The first descendant with this exact name, searched breadth-first (closest first), or null.</summary>
    public static SceneObject? FindDeepChild(this SceneObject parent, string name)
    {
        var queue = new Queue<SceneNode>(parent.Node.Children);
        while (queue.Count > 0)
        {
            var node = queue.Dequeue();
            if (node.Object.Name == name)
            {
                return node.Object;
            }
            foreach (var c in node.Children)
            {
                queue.Enqueue(c);
            }
        }
        return null;
    }

    /// <summary>The first direct child whose name starts with <paramref name="prefix"/>, or null.</summary>
    public static SceneObject? FindChildStartingWith(this SceneObject parent, string prefix)
    {
        foreach (var child in parent.Node.Children)
        {
            if (child.Object.Name.StartsWith(prefix, StringComparison.Ordinal))
            {
                return child.Object;
            }
        }
        return null;
    }

    /// <summary>Every descendant with this exact name, depth-first in tree order.</summary>
    public static List<SceneObject> FindAllChildren(this SceneObject parent, string name)
    {
        var found = new List<SceneObject>();
        Collect(parent.Node, name, found);
        return found;
    }

    private static void Collect(SceneNode node, string name, List<SceneObject> found)
    {
        foreach (var c in node.Children)
        {
            if (c.Object.Name == name)
            {
                found.Add(c.Object);
            }
            Collect(c, name, found);
        }
    }

    /// <summary>Puts the object and all its descendants on <paramref name="layer"/>.</summary>
    public static void SetLayerRecursively(this SceneObject obj, int layer)
    {
        obj.Layer = layer;
        foreach (var c in obj.Node.Children)
        {
            c.Object.SetLayerRecursively(layer);
        }
    }

    /// <summary>Gives every renderer in the hierarchy the same material (colour and texture).</summary>
    public static void ChangeMaterial(this SceneObject obj, Color color, string? texture = null)
    {
        foreach (var r in obj.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            r.ChangeAllMaterial(color, texture);
        }
    }

    /// <summary>Sets the opacity of every renderer in the hierarchy.</summary>
    public static void Fade(this SceneObject obj, float alpha)
    {
        foreach (var r in obj.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            r.SetOpacity(alpha);
        }
    }

    /// <summary>A named child of a UI element, with its own rect node, at its parent's centre.</summary>
    public static RectNode AddChildRect(this SceneObject parent, string name)
    {
        var child = parent.Scene.CreateObject(name, parent);
        return child.AddComponent<RectNode>();
    }
}
