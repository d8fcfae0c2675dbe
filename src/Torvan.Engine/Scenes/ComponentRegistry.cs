/*
 * Maps the names written in scene files to component types found by reflection. The constructor
 * scans the engine's own assembly before the given ones, entering concrete components that have a
 * public parameterless constructor under full and short name. Find returns null both for an
 * ambiguous name, with a problem text, and for an unknown one, without.
 */
using System.Reflection;

namespace Torvan.Engine;

/// <summary>Component types that scene files may name, by class name (or full name when two share one).</summary>
public sealed class ComponentRegistry
{
    private readonly Dictionary<string, Type> _byName = new(StringComparer.Ordinal);
    private readonly HashSet<string> _ambiguous = new(StringComparer.Ordinal);

    public ComponentRegistry(IEnumerable<Assembly> assemblies)
    {
        Add(typeof(Component).Assembly);
        foreach (Assembly a in assemblies) Add(a);
    }

    public void Add(Assembly assembly)
    {
        foreach (Type t in assembly.GetTypes())
        {
            if (t.IsAbstract || !typeof(Component).IsAssignableFrom(t) || t.GetConstructor(Type.EmptyTypes) is null) continue;
            if (t.FullName is not null) _byName[t.FullName] = t;
            // Meeting the same type again is harmless; a different type with that short name makes
            // it ambiguous, and Find then refuses it.
            if (_byName.TryGetValue(t.Name, out Type? existing) && existing != t) _ambiguous.Add(t.Name);
            else _byName[t.Name] = t;
        }
    }

    public void Add(Type type)
    {
        _byName[type.Name] = type;
        if (type.FullName is not null) _byName[type.FullName] = type;
    }

    public Type? Find(string name, out string? problem)
    {
        problem = null;
        if (_ambiguous.Contains(name))
        {
            problem = $"component name '{name}' is ambiguous; use the full type name";
            return null;
        }
        return _byName.GetValueOrDefault(name);
    }
}
