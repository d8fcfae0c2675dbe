using System.Reflection;

namespace Torvan.Engine;

/// <summary>Marks a non-public field (or a property) whose value the scene file sets and a spawned copy keeps.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SerializeAttribute : Attribute;

/// <summary>Keeps a public field or property out of scene files and out of spawned copies (runtime state).</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class NotSerializedAttribute : Attribute;

/// <summary>
/// Which members of a type are serialised: public instance fields, non-public fields marked
/// <see cref="SerializeAttribute"/>, and public read-write properties declared below <see cref="Component"/>,
/// except those marked <see cref="NotSerializedAttribute"/> or <see cref="NonSerializedAttribute"/>.
/// </summary>
public static class Serialization
{
    private static readonly Dictionary<Type, IReadOnlyList<SerializedMember>> Cache = new();

    public static IReadOnlyList<SerializedMember> MembersOf(Type type)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(type, out var cached)) return cached;
            var list = new List<SerializedMember>();
            var seen = new HashSet<string>();
            var chain = new List<Type>();
            for (Type? t = type; t is not null && t != typeof(Component) && t != typeof(Behaviour) && t != typeof(object); t = t.BaseType)
                chain.Add(t);
            chain.Reverse();
            const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            foreach (Type t in chain)
            {
                foreach (FieldInfo f in t.GetFields(Declared))
                {
                    if (f.IsInitOnly || f.IsLiteral || f.Name.Contains('<')) continue;
                    if (f.IsDefined(typeof(NotSerializedAttribute)) || f.IsDefined(typeof(NonSerializedAttribute))) continue;
                    if (!f.IsPublic && !f.IsDefined(typeof(SerializeAttribute))) continue;
                    if (seen.Add(f.Name)) list.Add(new SerializedMember(f));
                }
                foreach (PropertyInfo p in t.GetProperties(Declared))
                {
                    if (p.GetIndexParameters().Length > 0 || p.IsDefined(typeof(NotSerializedAttribute))) continue;
                    bool publicRw = p.GetMethod?.IsPublic == true && p.SetMethod?.IsPublic == true;
                    bool marked = p.IsDefined(typeof(SerializeAttribute)) && p.GetMethod is not null && p.SetMethod is not null;
                    if (!publicRw && !marked) continue;
                    if (seen.Add(p.Name)) list.Add(new SerializedMember(p));
                }
            }
            Cache[type] = list;
            return list;
        }
    }

    /// <summary>A class other than engine objects that scene files fill from a mapping (e.g. a car's settings).</summary>
    public static bool IsPlainData(Type type) =>
        type.IsClass && type != typeof(string) && !type.IsArray && !typeof(Component).IsAssignableFrom(type)
        && type != typeof(SceneObject) && type != typeof(Transform) && !typeof(Delegate).IsAssignableFrom(type)
        && !IsList(type) && type.GetConstructor(Type.EmptyTypes) is not null;

    public static bool IsList(Type type) => type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>);
}
