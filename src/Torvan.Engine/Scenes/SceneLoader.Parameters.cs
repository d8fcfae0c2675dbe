using YamlDotNet.RepresentationModel;

namespace Torvan.Engine;

/// <summary>
/// Parameters of a prefab. A prefab file's root may name fields of its parts under <c>parameters</c>
/// (<c>paint: Paint#BodyRenderer.Material.Color</c>: the field, through plain data, of the first BodyRenderer of child
/// Paint; <c>.#Type.Field</c> for the root itself, <c>Type[1]</c> for the second of a type). An instance of the prefab,
/// or of any variant of it, then sets that field with one key (<c>paint: "#2B59A6"</c>) instead of spelling out the
/// override of the child's component.
/// </summary>
internal sealed partial class SceneLoader
{
    private const string ParametersKey = "parameters";

    /// <summary>One declared parameter: where it leads and where it was declared, for the errors.</summary>
    private sealed record Parameter(string Name, string Child, string TypeName, Type Type, int Index, string[] Fields,
        YamlNode Node, string File);

    // each loaded prefab's own parameters; a variant also has those of the prefab it is made of
    private readonly Dictionary<string, Dictionary<string, Parameter>> _parameters = new(StringComparer.Ordinal);
    // the root mappings of prefab files: only there may 'parameters' stand
    private readonly HashSet<YamlMappingNode> _prefabRoots = new(ReferenceEqualityComparer.Instance);

    /// <summary>Reads the declarations of a prefab file as it is loaded (<see cref="_file"/> is that file).</summary>
    private void ReadParameters(string prefab, YamlMappingNode root)
    {
        var own = new Dictionary<string, Parameter>(StringComparer.Ordinal);
        _parameters[prefab] = own;
        if (Find(root, ParametersKey) is not { } node) return;
        string where = $"prefab '{prefab}' {ParametersKey}";
        if (node is not YamlMappingNode map) throw Fail(node, $"{where}: expected a mapping of names to fields, like paint: Paint#BodyRenderer.Material.Color");
        foreach (var (keyNode, value) in map.Children)
        {
            string name = Key(keyNode, where);
            if (InstanceKeys.Split(", ").Contains(name) || name == "prefab")
                throw Fail(keyNode, $"{where}: '{name}' is a key every instance has already; give the parameter another name");
            string text = Scalar(value, where, name);
            own[name] = ParseParameter(name, text, value, $"{where}.{name}");
        }
    }

    private Parameter ParseParameter(string name, string text, YamlNode node, string where)
    {
        int hash = text.IndexOf('#');
        int dot = hash < 0 ? -1 : text.IndexOf('.', hash);
        if (hash < 0 || dot < 0)
            throw Fail(node, $"{where}: '{text}' is not a field of a part, like Paint#BodyRenderer.Material.Color (or .#Type.Field for the root)");
        string child = text[..hash];
        (string typeName, int index) = SplitIndex(text[(hash + 1)..dot], node, where);
        Type type = FindComponentType(typeName, node, where);
        string[] fields = text[(dot + 1)..].Split('.');
        // the fields must exist and lead through plain data (a car's settings, a material) to the last one
        Type owner = type;
        for (int i = 0; i < fields.Length; i++)
        {
            SerializedMember? member = null;
            foreach (SerializedMember m in Serialization.MembersOf(owner))
                if (m.Name == fields[i]) { member = m; break; }
            if (member is null) throw Fail(node, $"{where}: {owner.Name} has no field '{fields[i]}'");
            if (i < fields.Length - 1 && !Serialization.IsPlainData(member.Type))
                throw Fail(node, $"{where}: {owner.Name}.{fields[i]} holds no fields of its own to go on to '{fields[i + 1]}'");
            owner = member.Type;
        }
        return new Parameter(name, child is "" or "." ? "" : child, typeName, type, index, fields, node, _file);
    }

    /// <summary>The parameter <paramref name="key"/> of a prefab or of the prefabs it is a variant of, nearest first.</summary>
    private Parameter? FindParameter(string prefab, string key)
    {
        for (string? p = prefab; p is not null; p = BaseOf(p))
            if (_parameters.TryGetValue(p, out var own) && own.TryGetValue(key, out Parameter? found)) return found;
        return null;
    }

    private string? BaseOf(string prefab) =>
        _prefabCache.TryGetValue(prefab, out var loaded) && Find(loaded.Root, "prefab") is YamlScalarNode { Value: { } name } ? name : null;

    private string ParameterList(string prefab, bool isRoot)
    {
        if (!isRoot) return "";
        var names = new List<string>();
        for (string? p = prefab; p is not null; p = BaseOf(p))
            if (_parameters.TryGetValue(p, out var own))
                foreach (string name in own.Keys)
                    if (!names.Contains(name)) names.Add(name);
        return names.Count == 0 ? "" : "; its parameters: " + string.Join(", ", names);
    }

    // a prefab's own declarations must lead to parts it has; checked each time it is built, before any instance changes it
    private void CheckParameters(string prefab, SceneObject built)
    {
        if (!_parameters.TryGetValue(prefab, out var own)) return;
        foreach (Parameter p in own.Values) Target(built, p, prefab, use: null);
    }

    private Component Target(SceneObject instance, Parameter p, string prefab, YamlNode? use)
    {
        SceneObject part = p.Child.Length == 0 ? instance
            : instance.Transform.Find(p.Child)?.SceneObject ?? throw ParameterFault(p, $"no child '{p.Child}' in prefab '{prefab}' here", use);
        int seen = 0;
        foreach (Component c in part.Components)
            if (p.Type.IsInstanceOfType(c) && seen++ == p.Index) return c;
        throw ParameterFault(p, $"'{part.Transform.Path}' has {(seen == 0 ? "no" : seen.ToString(System.Globalization.CultureInfo.InvariantCulture))} {p.TypeName}"
            + (seen == 0 ? "" : $", not {p.Index + 1}"), use);
    }

    // said at the declaration; when an instance's key led there (its variant removed the part), at that key too
    private SceneLoadException ParameterFault(Parameter p, string message, YamlNode? use) =>
        new($"{p.File}:{p.Node.Start.Line}: parameter '{p.Name}': {message}"
            + (use is null ? _site : $" (set at {_file}:{use.Start.Line}{(_site.Length > 0 ? "; " + _site[2..^1] : "")})"));

    // the one key becomes the override it stands for: { Material: { Color: value } } on the part's component
    private void ApplyParameter(SceneObject instance, string prefab, Parameter p, YamlNode value)
    {
        Component target = Target(instance, p, prefab, value);
        YamlNode written = value;
        for (int i = p.Fields.Length - 1; i >= 0; i--) written = new YamlMappingNode(new YamlScalarNode(p.Fields[i]), written);
        FillMembers(target, target.GetType(), (YamlMappingNode)written, $"{target.SceneObject.Transform.Path} {p.TypeName}", target.SceneObject,
            skip: null, merge: true);
        _written[target] = (value, _file, _site);
    }
}
