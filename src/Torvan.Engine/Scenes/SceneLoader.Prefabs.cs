using System.Text.RegularExpressions;
using YamlDotNet.RepresentationModel;

namespace Torvan.Engine;

/// <summary>Where prefab files come from: the scene folders' <c>prefabs/</c> and texts registered in code.</summary>
internal interface IPrefabSource
{
    /// <summary>The text of prefab <paramref name="name"/> and the file name errors should give, or false.</summary>
    bool TryRead(string name, out string file, out string text);
}

/// <summary>
/// Prefab instances. An object with <c>prefab: Name</c> is built from <c>prefabs/Name.prefab.yaml</c> (one object
/// mapping, which may itself be an instance of another prefab) and then changed by the instance's keys: <c>name</c>
/// and the object keys replace the prefab's; <c>components</c> overrides fields of the prefab's components picked
/// by type (<c>Type[1]</c> for the second of a type); <c>addComponents</c> adds; <c>children</c> overrides the
/// prefab's children picked by name or path, with the same keys; <c>addChildren</c> adds children;
/// <c>removeChildren</c> drops them. Paths inside a prefab are relative ("./", "../") and so stay inside the instance.
/// </summary>
internal sealed partial class SceneLoader
{
    private const string InstanceKeys = "name, tag, layer, active, survivesLoads, position, rotation, scale, components, addComponents, children, addChildren, removeChildren";

    private static readonly Regex PrefabName = new(@"^[A-Za-z0-9_\-]+(/[A-Za-z0-9_\-]+)*$", RegexOptions.CultureInvariant);

    private readonly Dictionary<string, (string File, YamlMappingNode Root)> _prefabCache = new(StringComparer.Ordinal);
    // the prefabs being built, outermost first: a prefab met again inside itself would never end
    private readonly List<string> _instancing = new();

    private SceneObject ReadInstance(YamlMappingNode map, YamlNode prefabNode, SceneObject? parent, string? name) =>
        ReadInstance(map, prefabNode, Scalar(prefabNode, parent is null ? "object" : $"child of {parent.Transform.Path}", "prefab"), parent, name);

    private SceneObject ReadInstance(YamlMappingNode map, YamlNode prefabNode, string prefab, SceneObject? parent, string? name)
    {
        string where = parent is null ? "object" : $"child of {parent.Transform.Path}";
        if (_instancing.Contains(prefab))
            throw Fail(prefabNode, $"{where}: prefab '{prefab}' includes itself ({string.Join(" → ", _instancing)} → {prefab})");
        var (file, root) = LoadPrefab(prefab, prefabNode, where);
        if (name is null && Find(map, "name") is { } nameNode)
        {
            name = Scalar(nameNode, where, "name");
            if (name.Length == 0) throw Fail(nameNode, $"{where}: 'name' is empty");
        }
        // a prefab file that leaves out its name is named after the file
        if (name is null && Find(root, "name") is null) name = prefab[(prefab.LastIndexOf('/') + 1)..];

        string outerFile = _file, outerSite = _site;
        _instancing.Add(prefab);
        _file = file;
        _site = $" (in prefab '{prefab}' used at {outerFile}:{prefabNode.Start.Line}{(outerSite.Length > 0 ? "; " + outerSite[2..^1] : "")})";
        SceneObject obj;
        try
        {
            obj = ReadObject(root, parent, name);
            CheckParameters(prefab, obj);
        }
        finally
        {
            _instancing.RemoveAt(_instancing.Count - 1);
            _file = outerFile;
            _site = outerSite;
        }
        _nodes[obj] = map;
        ApplyOverrides(obj, map, prefab, isRoot: true);
        return obj;
    }

    /// <summary>
    /// <c>prefab: Name/*</c> in a list of objects: the children of prefab Name, each placed as an object of its own
    /// (a fleet of car templates shared by two scenes). The prefab's root only holds them.
    /// </summary>
    private List<SceneObject> ReadPrefabChildren(YamlMappingNode map, YamlScalarNode prefabNode, SceneObject? parent)
    {
        string where = parent is null ? "object" : $"child of {parent.Transform.Path}";
        string prefab = prefabNode.Value![..^2];
        foreach (var (keyNode, _) in map.Children)
            if (Key(keyNode, where) != "prefab")
                throw Fail(keyNode, $"{where}: '{prefab}/*' places the children of prefab '{prefab}' as they are, so it takes no '{Key(keyNode, where)}'; "
                    + "to change one, place it by itself");
        var (file, root) = LoadPrefab(prefab, prefabNode, where);
        foreach (var (keyNode, _) in root.Children)
        {
            string key = Key(keyNode, where);
            if (key is "name" or "children") continue;
            throw new SceneLoadException($"{file}:{keyNode.Start.Line}: prefab '{prefab}' is placed by its children ('{prefab}/*'), so its root "
                + $"holds only 'name' and 'children', not '{key}' (used at {_file}:{prefabNode.Start.Line}{(_site.Length > 0 ? "; " + _site[2..^1] : "")})");
        }
        SceneObject holder = ReadInstance(map, prefabNode, prefab, null, null);
        var placed = new List<SceneObject>(holder.Transform.ChildCount);
        foreach (Transform child in holder.Transform.Children.ToList())
        {
            child.DetachRaw();
            parent?.Transform.AddChildRaw(child);
            // a fault of the placed object as a whole (a template name given twice) is said at the placing line
            _nodes[child.SceneObject] = map;
            placed.Add(child.SceneObject);
        }
        return placed;
    }

    private (string File, YamlMappingNode Root) LoadPrefab(string prefab, YamlNode at, string where)
    {
        if (_prefabCache.TryGetValue(prefab, out var cached)) return cached;
        if (!PrefabName.IsMatch(prefab))
            throw Fail(at, $"{where}: '{prefab}' is not a prefab name (letters, digits, '_' and '-', folders separated by '/')");
        string text = "", file = "";
        if (_prefabs?.TryRead(prefab, out file, out text) != true)
            throw Fail(at, $"{where}: no prefab '{prefab}' (looked for prefabs/{prefab}{SceneManager.PrefabSuffix})");
        string outerFile = _file;
        _file = Path.GetFileName(file);
        try
        {
            YamlMappingNode root = ParseDocument(text, "a prefab file must be one object: a mapping with 'name', 'components', 'children'");
            _prefabRoots.Add(root);
            ReadParameters(prefab, root);
            var loaded = (_file, root);
            _prefabCache[prefab] = loaded;
            return loaded;
        }
        finally
        {
            _file = outerFile;
        }
    }

    /// <summary>Applies an instance's keys (or those of an override of one of its children) to the built object.</summary>
    private void ApplyOverrides(SceneObject obj, YamlMappingNode map, string prefab, bool isRoot)
    {
        string where = obj.Transform.Path;
        YamlNode? components = null, addComponents = null, children = null, addChildren = null, removeChildren = null;
        List<(Parameter Parameter, YamlNode Value)>? parameters = null;
        foreach (var (keyNode, value) in map.Children)
        {
            string key = Key(keyNode, where);
            if (key == "prefab" && isRoot) continue;
            // a child override's name picks the child; it cannot rename it
            if (key == "name" && !isRoot) continue;
            if (key == ParametersKey && _prefabRoots.Contains(map)) continue;
            if (ApplyObjectKey(obj, key, value)) continue;
            switch (key)
            {
                case "components": components = value; break;
                case "addComponents": addComponents = value; break;
                case "children": children = value; break;
                case "addChildren": addChildren = value; break;
                case "removeChildren": removeChildren = value; break;
                default:
                    if (isRoot && FindParameter(prefab, key) is { } parameter)
                    {
                        (parameters ??= new()).Add((parameter, value));
                        break;
                    }
                    throw Fail(keyNode, $"{where}: unknown key '{key}' for a part of prefab '{prefab}' (it takes {InstanceKeys}{ParameterList(prefab, isRoot)})");
            }
        }
        where = obj.Transform.Path;
        if (removeChildren is not null) RemoveChildren(obj, removeChildren, prefab);
        if (components is not null) OverrideComponents(obj, components, prefab);
        if (addComponents is not null) ReadComponents(addComponents, obj);
        if (children is not null) OverrideChildren(obj, children, prefab);
        if (parameters is not null)
            foreach (var (parameter, value) in parameters) ApplyParameter(obj, prefab, parameter, value);
        if (addChildren is not null) ReadObjectList(addChildren, obj, null, $"{where}.addChildren");
    }

    private void OverrideChildren(SceneObject obj, YamlNode node, string prefab)
    {
        string where = obj.Transform.Path;
        if (node is not YamlSequenceNode seq) throw Fail(node, $"{where}: 'children' of an instance must be a list of overrides");
        foreach (YamlNode item in seq)
        {
            if (item is not YamlMappingNode map) throw Fail(item, $"{where}: a child override must be a mapping with 'name'");
            if (Find(map, "prefab") is { } p)
                throw Fail(p, $"{where}: a child of prefab '{prefab}' cannot become another prefab; remove it with 'removeChildren' and add the new one with 'addChildren'");
            string path = RequireScalar(map, "name", $"child override of {where}");
            // "*" (or "Hero*") changes every child that matches, in one override
            if (path.Contains('*'))
            {
                foreach (SceneObject each in FindObjects("./" + path, obj, item, $"{where}.children", written: path))
                    ApplyOverrides(each, map, prefab, isRoot: false);
                continue;
            }
            SceneObject child = FindChild(obj, path, item, prefab, "children");
            ApplyOverrides(child, map, prefab, isRoot: false);
        }
    }

    private void RemoveChildren(SceneObject obj, YamlNode node, string prefab)
    {
        string where = obj.Transform.Path;
        if (node is not YamlSequenceNode seq) throw Fail(node, $"{where}: 'removeChildren' must be a list of child names");
        foreach (YamlNode item in seq)
        {
            string path = Scalar(item, where, "removeChildren");
            Transform removed = FindChild(obj, path, item, prefab, "removeChildren").Transform;
            removed.DetachRaw();
            // what the removed part referred to is gone with it; what referred to it fails when resolved
            _references.RemoveAll(r => r.Context.Transform == removed || r.Context.Transform.IsChildOf(removed));
        }
    }

    private SceneObject FindChild(SceneObject obj, string path, YamlNode at, string prefab, string key)
    {
        if (obj.Transform.Find(path) is { } t) return t.SceneObject;
        string names = obj.Transform.ChildCount == 0 ? "it has no children"
            : "it has " + string.Join(", ", obj.Transform.Children.Select(c => c.SceneObject.Name));
        throw Fail(at, $"{obj.Transform.Path}.{key}: prefab '{prefab}' has no child '{path}' here ({names})");
    }

    private void OverrideComponents(SceneObject obj, YamlNode node, string prefab)
    {
        string where = obj.Transform.Path;
        if (node is not YamlSequenceNode seq) throw Fail(node, $"{where}: 'components' of an instance must be a list of overrides");
        foreach (YamlNode item in seq)
        {
            if (item is not YamlMappingNode map) throw Fail(item, $"{where}: a component override must be a mapping with 'type'");
            YamlNode typeNode = Find(map, "type") ?? throw Fail(item, $"{where}: a component override needs 'type'");
            string typeText = Scalar(typeNode, where, "type");
            (string typeName, int index) = SplitIndex(typeText, typeNode, where);
            Type type = FindComponentType(typeName, typeNode, where);
            Component? target = null;
            int seen = 0;
            foreach (Component c in obj.Components)
                if (type.IsInstanceOfType(c) && seen++ == index) { target = c; break; }
            if (target is null)
            {
                string has = obj.Components.Count == 0 ? "it has none" : "it has " + string.Join(", ", obj.Components.Select(c => c.GetType().Name));
                string which = index == 0 ? $"no {typeName}" : $"{seen} {typeName}, not {index + 1}";
                throw Fail(typeNode, $"{where}: prefab '{prefab}' has {which} to override here ({has}); new components go under 'addComponents'");
            }
            FillMembers(target, target.GetType(), map, $"{where} {typeText}", obj, skip: "type", merge: true);
            _written[target] = (item, _file, _site);
        }
    }

    // "Collider[1]" is the second Collider of the object
    private (string Name, int Index) SplitIndex(string text, YamlNode at, string where)
    {
        int open = text.IndexOf('[');
        if (open < 0) return (text, 0);
        if (!text.EndsWith(']') || !int.TryParse(text.AsSpan(open + 1, text.Length - open - 2), out int index) || index < 0)
            throw Fail(at, $"{where}: '{text}' is not a component type with an index, like Collider[1]");
        return (text[..open], index);
    }
}
