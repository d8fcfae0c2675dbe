using System.Collections;
using System.Numerics;
using System.Reflection;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Torvan.Engine;

/// <summary>
/// Builds a <see cref="SceneDefinition"/> from a scene file. The file is a mapping with <c>objects</c> (the
/// roots, each with <c>name</c>, optional <c>tag</c>, <c>layer</c>, <c>active</c>, <c>survivesLoads</c>,
/// <c>position</c>, <c>rotation</c> (Euler degrees), <c>scale</c>, <c>components</c> and <c>children</c>) and
/// optional <c>templates</c> of the same shape. A component is a mapping with <c>type</c>, optional
/// <c>enabled</c> and its serialised fields by name. References are paths: "Root/Child" from a scene root,
/// "./Child" or "../Sibling" from the component's own object, "$Template/Child" into a template; "Path#Type"
/// picks a component by type. An object with <c>prefab</c> is an instance of a prefab file, with overrides
/// (SceneLoader.Prefabs.cs). Everything is built detached; any fault throws before anything runs.
/// </summary>
internal sealed partial class SceneLoader
{
    private readonly ComponentRegistry _registry;
    private readonly IPrefabSource? _prefabs;
    private readonly Func<Component, string?>? _check;
    private readonly SceneFileCache? _cache;
    // where each component was last written (made or overridden), for the checks that run on the finished scene
    private readonly Dictionary<Component, (YamlNode Node, string File, string Site)> _written = new(ReferenceEqualityComparer.Instance);
    private readonly List<SceneObject> _roots = new();
    private readonly List<SceneObject> _templates = new();
    private readonly List<PendingReference> _references = new();
    // the members any pending reference was ever made for: an override of another member has none to drop
    private readonly HashSet<MemberKey> _referenced = new();
    private readonly Dictionary<SceneObject, YamlNode> _nodes = new(ReferenceEqualityComparer.Instance);

    // the file whose nodes are being read, and the chain of prefab instances that led there: every error names both
    private string _file;
    private string _site = "";

    /// <summary>
    /// A reference path waiting for the whole scene to exist. <see cref="Key"/> names the member it fills. With
    /// <see cref="List"/>, <see cref="Node"/> is a whole list whose paths may expand to several objects each
    /// (<c>Players/*</c>), and <see cref="TargetType"/> is the type of one entry.
    /// </summary>
    private sealed record PendingReference(MemberKey Key, Type TargetType, YamlNode Node, SceneObject Context,
        string Where, string File, string Site, Action<object?> Assign, ListTarget? List = null);

    /// <summary>The list (or array) field a list of expanding paths fills, and the length it must have, if any.</summary>
    private sealed record ListTarget(Type ListType, ArrayLengthAttribute? Length);

    /// <summary>The field a reference (or a list of them) is written into; an override of the field drops the old ones.</summary>
    private readonly record struct MemberKey(object Owner, string Member);

    private SceneLoader(string file, ComponentRegistry registry, IPrefabSource? prefabs, Func<Component, string?>? check, SceneFileCache? cache)
    {
        _file = file;
        _registry = registry;
        _prefabs = prefabs;
        _check = check;
        _cache = cache;
    }

    /// <summary>
    /// Builds the scene in <paramref name="yaml"/>. <paramref name="check"/> sees every finished component (its
    /// references resolved, every override applied) and names a fault in it, which fails the load at the line that
    /// last wrote the component. Texts already in <paramref name="cache"/> are not parsed again.
    /// </summary>
    public static SceneDefinition Parse(string yaml, string file, string name, ComponentRegistry registry,
        IPrefabSource? prefabs = null, Func<Component, string?>? check = null, SceneFileCache? cache = null)
    {
        var loader = new SceneLoader(Path.GetFileName(file), registry, prefabs, check, cache);
        YamlMappingNode root = loader.ParseDocument(yaml, "the file must be a mapping with 'objects'");
        foreach (var (keyNode, valueNode) in root.Children)
        {
            string key = loader.Key(keyNode, "the file");
            switch (key)
            {
                case "objects": loader.ReadObjectList(valueNode, null, loader._roots, "objects"); break;
                case "templates": loader.ReadObjectList(valueNode, null, loader._templates, "templates"); break;
                default: throw loader.Fail(keyNode, $"unknown top-level key '{key}' (expected 'objects' or 'templates')");
            }
        }
        loader.CheckUniqueTemplateNames();
        loader.ResolveReferences();
        loader.CheckComponents();
        return new SceneDefinition(name, loader._roots, loader._templates);
    }

    /// <summary>
    /// The top-level mapping of a scene or prefab file's text, or null when the loader would refuse the text (the load
    /// that reads it then parses it again, to say why). For parsing ahead of a load, on any thread.
    /// </summary>
    internal static YamlMappingNode? TryParse(string yaml)
    {
        // a loader that only parses: it reads no component, so it needs no registry
        var parser = new SceneLoader("", null!, null, null, null);
        try { return parser.ParseText(yaml, ""); }
        // whatever went wrong, the load parses the text again and meets it there, where it is said properly
        catch (Exception e) when (e is not OutOfMemoryException) { return null; }
    }

    private void AddReference(PendingReference reference)
    {
        _references.Add(reference);
        _referenced.Add(reference.Key);
    }

    /// <summary>Parses the text of the file now in <see cref="_file"/> into its single top-level mapping, or takes the cached tree of the same text.</summary>
    private YamlMappingNode ParseDocument(string yaml, string notAMapping) =>
        _cache?.Parsed(yaml) ?? ParseText(yaml, notAMapping);

    private YamlMappingNode ParseText(string yaml, string notAMapping)
    {
        if (yaml.Length > MaxFileBytes) throw new SceneLoadException($"{_file}:1: the file is larger than {MaxFileBytes >> 20} MiB{_site}");
        CheckIndentation(yaml);
        var stream = new YamlStream();
        var parser = new CheckedParser(new Parser(new StringReader(yaml)), this);
        try
        {
            stream.Load(parser);
        }
        catch (YamlException e)
        {
            // a file cut off inside a list or mapping is blamed on the line after its end: the fault is where it stops
            throw new SceneLoadException($"{_file}:{Math.Min(e.Start.Line, LastLineWithText(yaml))}: not valid YAML: {e.Message}{_site}", e);
        }
        catch (InvalidOperationException e)
        {
            // YamlDotNet fails this way, without a position, on some unclosed [ or {
            throw new SceneLoadException($"{_file}:{LastGoodLine(yaml)}: not valid YAML: a list or mapping opened here is not closed{_site}", e);
        }
        catch (Exception e) when (e is not (SceneLoadException or OutOfMemoryException or InsufficientExecutionStackException))
        {
            // valid YAML of shapes the reader does not take (an empty key in a list item, "- :", or a complex key,
            // "- ? : x") fails inside YamlDotNet with an error of no YAML kind and no position; it stops at the event
            // after the key that lacks its value, so the key's own line is the one before
            throw new SceneLoadException($"{_file}:{parser.LineBefore}: not a form scene files take: an empty or complex key (write 'key: value' with a plain name){_site}", e);
        }
        if (stream.Documents.Count == 0) throw new SceneLoadException($"{_file}:1: the file is empty{_site}");
        if (stream.Documents[0].RootNode is not YamlMappingNode root) throw Fail(stream.Documents[0].RootNode, notAMapping);
        return root;
    }

    // YAML forbids tabs in indentation; the parser would blame the enclosing mapping's first line instead
    private void CheckIndentation(string yaml)
    {
        int line = 1;
        bool atLineStart = true;
        foreach (char ch in yaml)
        {
            if (ch == '\n') { line++; atLineStart = true; continue; }
            if (!atLineStart) continue;
            if (ch == '\t') throw new SceneLoadException($"{_file}:{line}: not valid YAML: indent with spaces, not tabs{_site}");
            if (ch != ' ') atLineStart = false;
        }
    }

    // the last line that holds more than blanks: where a file that was cut off ends
    private static int LastLineWithText(string yaml)
    {
        int line = 1, last = 1;
        foreach (char ch in yaml)
        {
            if (ch == '\n') line++;
            else if (ch is not (' ' or '\r')) last = line;
        }
        return last;
    }

    private static int LastGoodLine(string yaml)
    {
        var parser = new Parser(new StringReader(yaml));
        int line = 1;
        try
        {
            while (parser.MoveNext()) line = (int)parser.Current!.Start.Line;
        }
        catch (Exception e) when (e is YamlException or InvalidOperationException)
        {
            // the position of the last event that parsed is the best the parser can tell
        }
        return line;
    }

    private SceneLoadException Fail(YamlNode node, string message) =>
        new($"{_file}:{node.Start.Line}: {message}{_site}");

    private string Key(YamlNode keyNode, string where) =>
        keyNode is YamlScalarNode { Value: { } value } ? value : throw Fail(keyNode, $"{where}: keys must be plain names");

    #region Objects

    private void ReadObjectList(YamlNode node, SceneObject? parent, List<SceneObject>? into, string what)
    {
        if (node is YamlScalarNode { Value: null or "" }) return;
        if (node is not YamlSequenceNode seq) throw Fail(node, $"'{what}' must be a list of objects");
        foreach (YamlNode item in seq)
        {
            if (item is YamlMappingNode map && Find(map, "prefab") is YamlScalarNode { Value: { } prefab } prefabNode
                && prefab.EndsWith("/*", StringComparison.Ordinal))
            {
                foreach (SceneObject placed in ReadPrefabChildren(map, prefabNode, parent)) into?.Add(placed);
                continue;
            }
            SceneObject obj = ReadObject(item, parent);
            into?.Add(obj);
        }
    }

    /// <summary>Builds one object and its subtree; <paramref name="name"/>, when given, replaces the file's own name.</summary>
    private SceneObject ReadObject(YamlNode node, SceneObject? parent, string? name = null)
    {
        if (node is not YamlMappingNode map) throw Fail(node, "an object must be a mapping with at least 'name'");
        if (Find(map, "prefab") is { } prefabNode) return ReadInstance(map, prefabNode, parent, name);
        CountObject(map);
        var obj = new SceneObject(name ?? RequireScalar(map, "name", parent is null ? "object" : $"child of {parent.Transform.Path}"));
        if (parent is not null) parent.Transform.AddChildRaw(obj.Transform);
        _nodes[obj] = map;
        string where = obj.Transform.Path;
        YamlNode? components = null, children = null;
        foreach (var (keyNode, value) in map.Children)
        {
            string key = Key(keyNode, where);
            if (key == "name" && name is not null) continue;
            if (key == ParametersKey && _prefabRoots.Contains(map)) continue;
            if (ApplyObjectKey(obj, key, value)) continue;
            switch (key)
            {
                case "components": components = value; break;
                case "children": children = value; break;
                default: throw Fail(keyNode, $"{where}: unknown object key '{key}'");
            }
        }
        if (components is not null) ReadComponents(components, obj);
        if (children is not null) ReadObjectList(children, obj, null, $"{where}.children");
        return obj;
    }

    /// <summary>The keys an object and an instance share: name and the object's own state. False for any other key.</summary>
    private bool ApplyObjectKey(SceneObject obj, string key, YamlNode value)
    {
        string where = obj.Transform.Path;
        switch (key)
        {
            case "name":
                string name = Scalar(value, where, key);
                if (name.Length == 0) throw Fail(value, $"{where}: 'name' is empty");
                obj.Name = name;
                return true;
            case "tag": obj.Tag = Scalar(value, where, key); return true;
            case "layer":
                int layer = (int)Convert(value, typeof(int), where, key, obj)!;
                if (layer is < 0 or > 31) throw Fail(value, $"{where}: layer {layer} is outside 0–31");
                obj.Layer = layer;
                return true;
            case "active": obj.SetActiveRaw((bool)Convert(value, typeof(bool), where, key, obj)!); return true;
            case "survivesLoads": obj.SurvivesLoads = (bool)Convert(value, typeof(bool), where, key, obj)!; return true;
            case "position": obj.Transform.LocalPosition = (Vector3)Convert(value, typeof(Vector3), where, key, obj)!; return true;
            case "rotation": obj.Transform.LocalRotation = (Quaternion)Convert(value, typeof(Quaternion), where, key, obj)!; return true;
            case "scale":
                obj.Transform.LocalScale = value is YamlScalarNode
                    ? new Vector3((float)Convert(value, typeof(float), where, key, obj)!)
                    : (Vector3)Convert(value, typeof(Vector3), where, key, obj)!;
                return true;
            default: return false;
        }
    }

    // templates are spawned by name, so a second one of the same name could never be reached
    private void CheckUniqueTemplateNames()
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (SceneObject o in _templates)
            if (!seen.Add(o.Name))
                throw Fail(_nodes[o], $"templates.{o.Name}: a second template is named '{o.Name}'");
    }

    private void ReadComponents(YamlNode node, SceneObject obj)
    {
        string where = obj.Transform.Path;
        if (node is not YamlSequenceNode seq) throw Fail(node, $"{where}: 'components' must be a list");
        foreach (YamlNode item in seq)
        {
            if (item is not YamlMappingNode map) throw Fail(item, $"{where}: a component must be a mapping with 'type'");
            string typeName = RequireScalar(map, "type", $"component of {where}");
            Type type = FindComponentType(typeName, item, where);
            Component component;
            try
            {
                component = (Component)Activator.CreateInstance(type)!;
            }
            catch (TargetInvocationException e)
            {
                throw Fail(item, $"{where}: {typeName} could not be created: {e.InnerException?.Message ?? e.Message}");
            }
            component.SceneObject = obj;
            obj.AddComponentRawForClone(component);
            _written[component] = (item, _file, _site);
            FillMembers(component, type, map, $"{where} {typeName}", obj, skip: "type", merge: false);
        }
    }

    private Type FindComponentType(string typeName, YamlNode node, string where) =>
        _registry.Find(typeName, out string? problem)
        ?? throw Fail(node, $"{where}: {problem ?? $"unknown component type '{typeName}'"}");

    /// <summary>
    /// Writes the fields a mapping names into <paramref name="target"/>. With <paramref name="merge"/> (an
    /// instance's override) the target already holds complete values: plain data merges field by field and the
    /// check for sized arrays the file leaves out is skipped.
    /// </summary>
    private void FillMembers(object target, Type type, YamlMappingNode map, string where, SceneObject context, string? skip, bool merge)
    {
        IReadOnlyList<SerializedMember> members = Serialization.MembersOf(type);
        if (!merge) CheckLengthsOfMissing(target, members, map, where);
        foreach (var (keyNode, value) in map.Children)
        {
            string key = Key(keyNode, where);
            if (key == skip) continue;
            if (key == "enabled" && target is Component c)
            {
                c.SetEnabledRaw((bool)Convert(value, typeof(bool), where, key, context)!);
                continue;
            }
            SerializedMember? member = null;
            foreach (SerializedMember m in members)
                if (m.Name == key) { member = m; break; }
            if (member is null)
                throw Fail(keyNode, $"{where}: unknown field '{key}'" + (members.Count > 0
                    ? $" (known: {string.Join(", ", members.Select(m => m.Name))})" : " (it has no fields)"));
            string fieldWhere = $"{where}.{key}";
            // an override replaces what the prefab wrote, references included
            var memberKey = new MemberKey(target, member.Name);
            if (merge && _referenced.Contains(memberKey)) _references.RemoveAll(r => r.Key == memberKey);
            if (merge && Serialization.IsPlainData(member.Type) && value is YamlMappingNode dataMap && member.Get(target) is { } existing)
            {
                FillMembers(existing, existing.GetType(), dataMap, fieldWhere, context, skip: null, merge: true);
                continue;
            }
            object? converted = ConvertMember(value, member.Type, fieldWhere, context, target, member);
            if (converted is Deferred) continue;
            SetMember(member, target, converted, value, fieldWhere);
            if (member.Type.IsArray || Serialization.IsList(member.Type))
                CheckLength(member, target, value, fieldWhere);
        }
    }

    // a property setter that refuses the value (a range check) becomes a load error at the value's line
    private void SetMember(SerializedMember member, object target, object? value, YamlNode node, string where)
    {
        try
        {
            member.Set(target, value);
        }
        catch (Exception e) when (e is TargetInvocationException or ArgumentException)
        {
            throw Fail(node, $"{where}: {(e as TargetInvocationException)?.InnerException?.Message ?? e.Message}");
        }
    }

    // a sized array the file leaves out keeps its initial value, which must have the size as well
    private void CheckLengthsOfMissing(object target, IReadOnlyList<SerializedMember> members, YamlMappingNode map, string where)
    {
        foreach (SerializedMember member in members)
        {
            if (!member.Type.IsArray && !Serialization.IsList(member.Type)) continue;
            if (MemberAttribute(target.GetType(), member.Name) is not { } wanted) continue;
            if (Find(map, member.Name) is not null) continue;
            int count = member.Get(target) is ICollection c ? c.Count : 0;
            if (count != wanted.Length)
                throw Fail(map, $"{where}.{member.Name}: needs {wanted.Length} entries, but the field is missing");
        }
    }

    private void CheckLength(SerializedMember member, object target, YamlNode value, string where)
    {
        if (MemberAttribute(target.GetType(), member.Name) is not { } wanted) return;
        int count = value is YamlSequenceNode s ? s.Children.Count : 0;
        if (count != wanted.Length) throw Fail(value, $"{where}: needs {wanted.Length} entries, has {count}");
    }

    private static ArrayLengthAttribute? MemberAttribute(Type type, string name)
    {
        const BindingFlags All = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (Type? t = type; t is not null; t = t.BaseType)
        {
            MemberInfo? m = (MemberInfo?)t.GetField(name, All | BindingFlags.DeclaredOnly) ?? t.GetProperty(name, All | BindingFlags.DeclaredOnly);
            if (m is not null) return m.GetCustomAttribute<ArrayLengthAttribute>();
        }
        return null;
    }

    // on the finished scene: every override applied, every reference resolved
    private void CheckComponents()
    {
        var kept = new HashSet<SceneObject>(_roots.Concat(_templates), ReferenceEqualityComparer.Instance);
        foreach (var (component, (node, file, site)) in _written)
        {
            // a part removed from an instance is not in the scene
            if (!kept.Contains(component.SceneObject.Transform.Root.SceneObject)) continue;
            string? problem = MissingRequired(component) ?? _check?.Invoke(component);
            if (problem is null) continue;
            (_file, _site) = (file, site);
            throw Fail(node, $"{component.SceneObject.Transform.Path} {component.GetType().Name}.{problem}");
        }
    }

    private static string? MissingRequired(Component component)
    {
        foreach (SerializedMember member in Serialization.MembersOf(component.GetType()))
        {
            if (!member.IsRequired) continue;
            switch (member.Get(component))
            {
                case null:
                case string { Length: 0 }:
                    return $"{member.Name}: must be set";
                case ICollection { Count: 0 }:
                    return $"{member.Name}: needs at least one entry";
                case IList list:
                    for (int i = 0; i < list.Count; i++)
                        if (list[i] is null) return $"{member.Name}[{i}]: must be set";
                    break;
            }
        }
        return null;
    }

    /// <summary>The value under <paramref name="key"/> in a mapping, or null.</summary>
    private static YamlNode? Find(YamlMappingNode map, string key)
    {
        foreach (var (k, v) in map.Children)
            if (k is YamlScalarNode { Value: var name } && name == key) return v;
        return null;
    }

    #endregion
}
