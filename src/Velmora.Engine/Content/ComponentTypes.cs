using System.Reflection;

namespace Velmora.Engine;

/// <summary>Component types that content may name, by short name (or full name where two share one).</summary>
public sealed class ComponentTypes
{
    private readonly Dictionary<string, Type?> _byName = new(StringComparer.Ordinal);
    private readonly HashSet<Assembly> _assemblies = [];

    public ComponentTypes() => Register(typeof(Component).Assembly);

    public void Register(Assembly assembly)
    {
        if (!_assemblies.Add(assembly))
        {
            return;
        }
        foreach (var t in assembly.GetTypes())
        {
            if (!t.IsAbstract && typeof(Component).IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) is not null)
            {
                Register(t);
            }
        }
    }

    public void Register(Type type)
    {
        _byName[type.FullName!] = type;
        // A short name shared by two types becomes ambiguous (null) and must be written in full.
        _byName[type.Name] = _byName.TryGetValue(type.Name, out var existing) && existing != type ? null : type;
    }

    public bool TryResolve(string name, out Type? type, out bool ambiguous)
    {
        ambiguous = false;
        if (_byName.TryGetValue(name, out type))
        {
            ambiguous = type is null;
            return type is not null;
        }
        return false;
    }
}
