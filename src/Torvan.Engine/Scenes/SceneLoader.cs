using System.Collections;
using System.Globalization;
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
/// picks a component by type. Everything is built detached; any fault throws before anything runs.
/// </summary>
internal sealed class SceneLoader
{
    private readonly string _file;
    private readonly ComponentRegistry _registry;
    private readonly List<SceneObject> _roots = new();
    private readonly List<SceneObject> _templates = new();
    private readonly List<PendingReference> _references = new();

    private sealed record PendingReference(object Owner, SerializedMember? Member, Type TargetType, YamlScalarNode Node,
        SceneObject Context, string Where, Action<object?> Assign);

    private SceneLoader(string file, ComponentRegistry registry)
    {
        _file = file;
        _registry = registry;
    }

    public static SceneDefinition Parse(string yaml, string file, string name, ComponentRegistry registry)
    {
        var loader = new SceneLoader(Path.GetFileName(file), registry);
        var stream = new YamlStream();
        try
        {
            stream.Load(new StringReader(yaml));
        }
        catch (YamlException e)
        {
            throw new SceneLoadException($"{loader._file}:{e.Start.Line}: not valid YAML: {e.Message}", e);
        }
        if (stream.Documents.Count == 0) throw new SceneLoadException($"{loader._file}:1: the file is empty");
        if (stream.Documents[0].RootNode is not YamlMappingNode root)
            throw loader.Fail(stream.Documents[0].RootNode, "the file must be a mapping with 'objects'");

        foreach (var (keyNode, valueNode) in root.Children)
        {
            string key = ((YamlScalarNode)keyNode).Value ?? "";
            switch (key)
            {
                case "objects": loader.ReadObjectList(valueNode, null, loader._roots, "objects"); break;
                case "templates": loader.ReadObjectList(valueNode, null, loader._templates, "templates"); break;
                default: throw loader.Fail(keyNode, $"unknown top-level key '{key}' (expected 'objects' or 'templates')");
            }
        }
        loader.CheckUniqueNames(loader._templates, keyed: "template");
        loader.ResolveReferences();
        return new SceneDefinition(name, loader._roots, loader._templates);
    }

    private SceneLoadException Fail(YamlNode node, string message) =>
        new($"{_file}:{node.Start.Line}: {message}");

    #region Objects

    private void ReadObjectList(YamlNode node, SceneObject? parent, List<SceneObject>? into, string what)
    {
        if (node is YamlScalarNode { Value: null or "" }) return;
        if (node is not YamlSequenceNode seq) throw Fail(node, $"'{what}' must be a list of objects");
        foreach (YamlNode item in seq)
        {
            SceneObject obj = ReadObject(item, parent);
            into?.Add(obj);
        }
    }

    private SceneObject ReadObject(YamlNode node, SceneObject? parent)
    {
        if (node is not YamlMappingNode map) throw Fail(node, "an object must be a mapping with at least 'name'");
        var obj = new SceneObject(RequireScalar(map, "name", "object"));
        if (parent is not null) parent.Transform.AddChildRaw(obj.Transform);
        string where = obj.Transform.Path;
        YamlNode? components = null, children = null;
        foreach (var (keyNode, value) in map.Children)
        {
            string key = ((YamlScalarNode)keyNode).Value ?? "";
            switch (key)
            {
                case "name": break;
                case "tag": obj.Tag = Scalar(value, where, key); break;
                case "layer":
                    int layer = (int)Convert(value, typeof(int), where, key, obj)!;
                    if (layer is < 0 or > 31) throw Fail(value, $"{where}: layer {layer} is outside 0–31");
                    obj.Layer = layer;
                    break;
                case "active": obj.SetActiveRaw((bool)Convert(value, typeof(bool), where, key, obj)!); break;
                case "survivesLoads": obj.SurvivesLoads = (bool)Convert(value, typeof(bool), where, key, obj)!; break;
                case "position": obj.Transform.LocalPosition = (Vector3)Convert(value, typeof(Vector3), where, key, obj)!; break;
                case "rotation": obj.Transform.LocalRotation = (Quaternion)Convert(value, typeof(Quaternion), where, key, obj)!; break;
                case "scale":
                    obj.Transform.LocalScale = value is YamlScalarNode
                        ? new Vector3((float)Convert(value, typeof(float), where, key, obj)!)
                        : (Vector3)Convert(value, typeof(Vector3), where, key, obj)!;
                    break;
                case "components": components = value; break;
                case "children": children = value; break;
                default: throw Fail(keyNode, $"{where}: unknown object key '{key}'");
            }
        }
        if (components is not null) ReadComponents(components, obj);
        if (children is not null) ReadObjectList(children, obj, null, $"{where}.children");
        CheckUniqueNames(obj.Transform.Children.Select(c => c.SceneObject).ToList(), keyed: $"child of {where}");
        return obj;
    }

    private void CheckUniqueNames(List<SceneObject> objects, string keyed)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (SceneObject o in objects)
            if (!seen.Add(o.Name) && keyed == "template")
                throw new SceneLoadException($"{_file}: two templates are named '{o.Name}'");
    }

    private void ReadComponents(YamlNode node, SceneObject obj)
    {
        string where = obj.Transform.Path;
        if (node is not YamlSequenceNode seq) throw Fail(node, $"{where}: 'components' must be a list");
        foreach (YamlNode item in seq)
        {
            if (item is not YamlMappingNode map) throw Fail(item, $"{where}: a component must be a mapping with 'type'");
            string typeName = RequireScalar(map, "type", $"component of {where}");
            Type? type = _registry.Find(typeName, out string? problem);
            if (type is null) throw Fail(item, $"{where}: {problem ?? $"unknown component type '{typeName}'"}");
            var component = (Component)Activator.CreateInstance(type)!;
            component.SceneObject = obj;
            obj.AddComponentRawForClone(component);
            string cwhere = $"{where} {typeName}";
            FillMembers(component, type, map, cwhere, obj, skip: "type");
        }
    }

    private void FillMembers(object target, Type type, YamlMappingNode map, string where, SceneObject context, string? skip)
    {
        IReadOnlyList<SerializedMember> members = Serialization.MembersOf(type);
        foreach (var (keyNode, value) in map.Children)
        {
            string key = ((YamlScalarNode)keyNode).Value ?? "";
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
            object? converted = ConvertMember(value, member.Type, fieldWhere, context, target, member);
            if (converted is not Deferred) member.Set(target, converted);
            if (member.Type.IsArray || Serialization.IsList(member.Type))
                CheckLength(member, target, value, fieldWhere);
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

    #endregion

    #region Values

    private sealed class Deferred { public static readonly Deferred Instance = new(); }

    private object? ConvertMember(YamlNode value, Type type, string where, SceneObject context, object owner, SerializedMember member)
    {
        if (IsReferenceType(type))
        {
            if (IsNull(value)) return null;
            if (value is not YamlScalarNode scalar) throw Fail(value, $"{where}: expected a reference path");
            _references.Add(new PendingReference(owner, member, type, scalar, context, where, v => member.Set(owner, v)));
            return Deferred.Instance;
        }
        return Convert(value, type, where, "", context);
    }

    private static bool IsReferenceType(Type type) =>
        type == typeof(SceneObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type);

    private static bool IsNull(YamlNode node) =>
        node is YamlScalarNode s && s.Style == ScalarStyle.Plain && (s.Value is null or "" or "~" or "null");

    private object? Convert(YamlNode value, Type type, string where, string key, SceneObject context)
    {
        string at = key.Length > 0 ? $"{where}.{key}" : where;
        Type? nullable = Nullable.GetUnderlyingType(type);
        if (nullable is not null)
            return IsNull(value) ? null : Convert(value, nullable, where, key, context);

        if (type == typeof(string))
            return IsNull(value) && value is YamlScalarNode { Style: ScalarStyle.Plain, Value: null or "~" or "null" } ? null : Scalar(value, where, key);
        if (type == typeof(bool))
        {
            string s = Scalar(value, where, key);
            return s switch
            {
                "true" or "True" or "yes" => true,
                "false" or "False" or "no" => false,
                _ => throw Fail(value, $"{at}: expected true or false, got '{s}'"),
            };
        }
        if (type == typeof(int) || type == typeof(long) || type == typeof(short) || type == typeof(byte) || type == typeof(uint))
        {
            string s = Scalar(value, where, key);
            if (!long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out long l))
                throw Fail(value, $"{at}: expected a whole number, got '{s}'");
            try { return System.Convert.ChangeType(l, type, CultureInfo.InvariantCulture); }
            catch (OverflowException) { throw Fail(value, $"{at}: {s} is out of range for {type.Name}"); }
        }
        if (type == typeof(float) || type == typeof(double))
        {
            string s = Scalar(value, where, key);
            if (!double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) || !double.IsFinite(d))
                throw Fail(value, $"{at}: expected a number, got '{s}'");
            // boxed as the field's own type: the conditional alone would widen the float back to a double
            return type == typeof(float) ? (object)(float)d : d;
        }
        if (type.IsEnum)
        {
            string s = Scalar(value, where, key);
            if (Enum.TryParse(type, s, ignoreCase: true, out object? e) && Enum.IsDefined(type, e)) return e;
            throw Fail(value, $"{at}: '{s}' is not one of {string.Join(", ", Enum.GetNames(type))}");
        }
        if (type == typeof(Vector2)) { float[] f = Numbers(value, at, 2, 2); return new Vector2(f[0], f[1]); }
        if (type == typeof(Vector3)) { float[] f = Numbers(value, at, 3, 3); return new Vector3(f[0], f[1], f[2]); }
        if (type == typeof(Vector4)) { float[] f = Numbers(value, at, 4, 4); return new Vector4(f[0], f[1], f[2], f[3]); }
        if (type == typeof(Quaternion))
        {
            float[] f = Numbers(value, at, 3, 4);
            return f.Length == 3 ? MathUtil.Euler(f[0], f[1], f[2]) : Quaternion.Normalize(new Quaternion(f[0], f[1], f[2], f[3]));
        }
        if (type == typeof(Color))
        {
            if (value is YamlScalarNode hex)
            {
                if (Color.TryParseHex(hex.Value ?? "", out Color c)) return c;
                throw Fail(value, $"{at}: expected a colour like \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a], got '{hex.Value}'");
            }
            float[] f = Numbers(value, at, 3, 4);
            return new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
        }
        if (type.IsArray || Serialization.IsList(type))
        {
            Type element = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
            if (IsNull(value)) return type.IsArray ? Array.CreateInstance(element, 0) : Activator.CreateInstance(type);
            if (value is not YamlSequenceNode seq) throw Fail(value, $"{at}: expected a list");
            var items = new object?[seq.Children.Count];
            IList result = type.IsArray ? Array.CreateInstance(element, items.Length) : (IList)Activator.CreateInstance(type)!;
            for (int i = 0; i < seq.Children.Count; i++)
            {
                YamlNode itemNode = seq.Children[i];
                string itemWhere = $"{at}[{i}]";
                if (IsReferenceType(element))
                {
                    if (!type.IsArray) result.Add(null);
                    if (IsNull(itemNode)) continue;
                    if (itemNode is not YamlScalarNode scalar) throw Fail(itemNode, $"{itemWhere}: expected a reference path");
                    int index = i;
                    _references.Add(new PendingReference(result, null, element, scalar, context, itemWhere, v => result[index] = v));
                    continue;
                }
                object? item = Convert(itemNode, element, itemWhere, "", context);
                if (type.IsArray) result[i] = item;
                else result.Add(item);
            }
            return result;
        }
        if (Serialization.IsPlainData(type))
        {
            if (IsNull(value)) return null;
            if (value is not YamlMappingNode map) throw Fail(value, $"{at}: expected a mapping of {type.Name} fields");
            object data = Activator.CreateInstance(type)!;
            FillMembers(data, type, map, at, context, skip: null);
            return data;
        }
        if (IsReferenceType(type))
            throw Fail(value, $"{at}: references are only allowed in component fields and lists");
        throw Fail(value, $"{at}: fields of type {type.Name} cannot be written in a scene file");
    }

    private float[] Numbers(YamlNode value, string at, int min, int max)
    {
        if (value is not YamlSequenceNode seq || seq.Children.Count < min || seq.Children.Count > max)
            throw Fail(value, $"{at}: expected a list of {(min == max ? min.ToString(CultureInfo.InvariantCulture) : $"{min} or {max}")} numbers");
        var result = new float[seq.Children.Count];
        for (int i = 0; i < result.Length; i++)
        {
            string s = (seq.Children[i] as YamlScalarNode)?.Value ?? "";
            if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out result[i]) || !float.IsFinite(result[i]))
                throw Fail(seq.Children[i], $"{at}: expected a number, got '{s}'");
        }
        return result;
    }

    private string Scalar(YamlNode value, string where, string key)
    {
        if (value is YamlScalarNode s) return s.Value ?? "";
        throw Fail(value, $"{where}{(key.Length > 0 ? "." + key : "")}: expected a single value, not a {(value is YamlSequenceNode ? "list" : "mapping")}");
    }

    private string RequireScalar(YamlMappingNode map, string key, string what)
    {
        foreach (var (k, v) in map.Children)
            if (k is YamlScalarNode { Value: var name } && name == key)
            {
                string s = Scalar(v, what, key);
                if (s.Length == 0) throw Fail(v, $"{what}: '{key}' is empty");
                return s;
            }
        throw Fail(map, $"{what}: '{key}' is missing");
    }

    #endregion

    #region References

    private void ResolveReferences()
    {
        foreach (PendingReference r in _references)
        {
            string text = r.Node.Value ?? "";
            string path = text, componentName = "";
            int hash = text.IndexOf('#');
            if (hash >= 0) { path = text[..hash]; componentName = text[(hash + 1)..]; }
            SceneObject target = FindObject(path, r.Context)
                ?? throw Fail(r.Node, $"{r.Where}: no object at '{path}'");
            object? value;
            if (r.TargetType == typeof(SceneObject)) value = target;
            else if (r.TargetType == typeof(Transform)) value = target.Transform;
            else
            {
                Type wanted = r.TargetType;
                if (componentName.Length > 0)
                {
                    Type? named = _registry.Find(componentName, out string? problem)
                        ?? throw Fail(r.Node, $"{r.Where}: {problem ?? $"unknown component type '{componentName}'"}");
                    if (!wanted.IsAssignableFrom(named)) throw Fail(r.Node, $"{r.Where}: a {componentName} is not a {wanted.Name}");
                    wanted = named;
                }
                value = target.GetComponent(wanted)
                    ?? throw Fail(r.Node, $"{r.Where}: '{path}' has no {wanted.Name}");
            }
            r.Assign(value);
        }
    }

    private SceneObject? FindObject(string path, SceneObject context)
    {
        if (path.StartsWith("./", StringComparison.Ordinal) || path == "." || path.StartsWith("../", StringComparison.Ordinal) || path == "..")
        {
            Transform? t = context.Transform;
            foreach (string part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
            {
                if (part == ".") continue;
                t = part == ".." ? t?.Parent : t?.Find(part);
                if (t is null) return null;
            }
            return t?.SceneObject;
        }
        List<SceneObject> pool = _roots;
        if (path.StartsWith('$')) { pool = _templates; path = path[1..]; }
        int slash = path.IndexOf('/');
        string first = slash < 0 ? path : path[..slash];
        foreach (SceneObject root in pool)
        {
            if (root.Name != first) continue;
            Transform? t = slash < 0 ? root.Transform : root.Transform.Find(path[(slash + 1)..]);
            if (t is not null) return t.SceneObject;
        }
        return null;
    }

    #endregion
}
