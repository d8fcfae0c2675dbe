/*
 * Copies a tree in two passes that share one map from each original to its copy. CopyTree first
 * builds the whole hierarchy with components still at their defaults; CopyMembers then fills in
 * serialised values, and CopyValue resolves references through the map. The order matters: a field
 * on the root may point to a component on a child, whose copy must exist before that field is
 * resolved.
 */
using System.Collections;

namespace Torvan.Engine;

/// <summary>
/// Deep copy of a template tree: objects, children and components with their serialised values. References
/// to objects, transforms or components inside the template point to their copies; references outside stay.
/// Runtime state (non-serialised fields) starts fresh, as in a newly loaded object.
/// </summary>
internal static class Cloner
{
    public static SceneObject Clone(SceneObject template)
    {
        // Keyed by identity, so two distinct objects that compare equal still get a copy each.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        SceneObject copy = CopyTree(template, null, map);
        // The components are listed first because CopyMembers can add plain data objects to the
        // map, and adding to a dictionary while enumerating it throws.
        var components = new List<(Component Source, object Copy)>();
        foreach (var (original, clone) in map)
            if (original is Component source) components.Add((source, clone));
        foreach (var (source, clone) in components) CopyMembers(source, clone, map);
        return copy;
    }

    private static SceneObject CopyTree(SceneObject source, Transform? parent, Dictionary<object, object> map)
    {
        var copy = new SceneObject(source.Name) { Tag = source.Tag, Layer = source.Layer };
        copy.SetActiveRaw(source.ActiveSelf);
        copy.Transform.LocalPosition = source.Transform.LocalPosition;
        copy.Transform.LocalRotation = source.Transform.LocalRotation;
        copy.Transform.LocalScale = source.Transform.LocalScale;
        parent?.AddChildRaw(copy.Transform);
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        foreach (Component c in source.Components)
        {
            // A destroyed component gets no map entry, so a field that refers to it keeps the
            // original reference.
            if (c.IsDestroyed) continue;
            var cc = (Component)Activator.CreateInstance(c.GetType())!;
            // Sets the flag alone; the Enabled setter would also notify the object and its
            // runtime.
            cc.SetEnabledRaw(c.Enabled);
            cc.SceneObject = copy;
            copy.AddComponentRawForClone(cc);
            map[c] = cc;
        }
        foreach (Transform child in source.Transform.Children)
            CopyTree(child.SceneObject, copy.Transform, map);
        return copy;
    }

    private static void CopyMembers(object source, object target, Dictionary<object, object> map)
    {
        foreach (SerializedMember m in Serialization.MembersOf(source.GetType()))
            m.Set(target, CopyValue(m.Get(source), m.Type, map));
    }

    private static object? CopyValue(object? value, Type declared, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null: return null;
            case string: return value;
            case SceneObject or Transform or Component:
                // Not in the map means outside the template, so the reference is kept.
                return map.TryGetValue(value, out object? mapped) ? mapped : value;
            case Array array:
                {
                    Type element = array.GetType().GetElementType()!;
                    var copy = Array.CreateInstance(element, array.Length);
                    // Arrays and lists are not entered in the map: two fields holding the same one
                    // end up with separate copies.
                    for (int i = 0; i < array.Length; i++) copy.SetValue(CopyValue(array.GetValue(i), element, map), i);
                    return copy;
                }
        }
        Type type = value.GetType();
        if (type.IsValueType) return value;
        if (Serialization.IsList(type))
        {
            Type element = type.GetGenericArguments()[0];
            var copy = (IList)Activator.CreateInstance(type)!;
            foreach (object? item in (IList)value) copy.Add(CopyValue(item, element, map));
            return copy;
        }
        if (Serialization.IsPlainData(type))
        {
            if (map.TryGetValue(value, out object? shared)) return shared;
            object copy = Activator.CreateInstance(type)!;
            // Entered before its members are copied, so data that refers back to itself finds this
            // copy instead of recursing without end, and two fields sharing one object still share
            // one copy.
            map[value] = copy;
            CopyMembers(value, copy, map);
            return copy;
        }
        // assets (meshes, clips, materials) are shared between copies
        return value;
    }
}
