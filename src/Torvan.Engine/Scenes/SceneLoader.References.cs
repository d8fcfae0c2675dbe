/*
 * Turns the reference paths gathered while reading into the objects and components they stand for.
 * ResolveReferences walks _references: a single path goes through SplitComponent, FindObject and
 * Pick, while a reference carrying a ListTarget goes to ResolveList, which expands each entry with
 * FindObjects and Matches and builds the whole list at once. Results leave through the Assign
 * callback stored with the reference. Parse runs this once roots and templates are read, and
 * before CheckComponents, which inspects the members filled here.
 */
using System.Collections;
using YamlDotNet.RepresentationModel;

namespace Torvan.Engine;

/// <summary>
/// Reference paths, resolved once the whole scene (prefab instances included) is built. In a list, one path part
/// may hold a <c>*</c>: <c>Players/*</c> is every child of Players in order, <c>Players/*/FirePoint</c> the
/// FirePoint of each, <c>FreeMode/EnemySpawn*</c> the children whose names start so, <c>$Civilian*</c> templates.
/// </summary>
internal sealed partial class SceneLoader
{
    private void ResolveReferences()
    {
        foreach (PendingReference r in _references)
        {
            // errors name the file (and prefab instance) the path was written in
            _file = r.File;
            _site = r.Site;
            if (r.List is { } list)
            {
                r.Assign(ResolveList(r, list));
                continue;
            }
            // The cast holds because Pending takes only a scalar node; whole sequences carry a
            // ListTarget and have left the loop body above.
            var node = (YamlScalarNode)r.Node;
            var (path, componentName) = SplitComponent(node.Value ?? "");
            if (path.Contains('*'))
                throw Fail(node, $"{r.Where}: '{path}' stands for several objects; a '*' belongs in a list");
            SceneObject target = FindObject(path, r.Context)
                ?? throw Fail(node, $"{r.Where}: no object at '{path}'");
            r.Assign(Pick(target, path, componentName, r.TargetType, node, r.Where));
        }
    }

    /// <summary>
    /// Cuts at the first '#': "Root/Door#Hinge" gives ("Root/Door", "Hinge"). Without a '#' the
    /// component is empty, which tells Pick to search by the field's own type.
    /// </summary>
    private static (string Path, string Component) SplitComponent(string text)
    {
        int hash = text.IndexOf('#');
        return hash < 0 ? (text, "") : (text[..hash], text[(hash + 1)..]);
    }

    /// <summary>What a reference field of <paramref name="wanted"/> type takes from the object found at <paramref name="path"/>.</summary>
    private object Pick(SceneObject target, string path, string componentName, Type wanted, YamlNode node, string where)
    {
        // An object or its transform needs no component lookup, so both are answered before the
        // component name is considered.
        if (wanted == typeof(SceneObject)) return target;
        if (wanted == typeof(Transform)) return target.Transform;
        if (componentName.Length > 0)
        {
            Type? named = _registry.Find(componentName, out string? problem)
                ?? throw Fail(node, $"{where}: {problem ?? $"unknown component type '{componentName}'"}");
            // A named type may only narrow the field's type; otherwise the component found could
            // not be stored in the field.
            if (!wanted.IsAssignableFrom(named)) throw Fail(node, $"{where}: a {componentName} is not a {wanted.Name}");
            wanted = named;
        }
        return target.GetComponent(wanted)
            ?? throw Fail(node, $"{where}: '{path}' has no {wanted.Name}");
    }

    // a list with expanding paths: each entry gives the objects it finds, in order, and the list is as long as they are
    private object ResolveList(PendingReference r, ListTarget target)
    {
        var seq = (YamlSequenceNode)r.Node;
        var values = new List<object?>();
        for (int i = 0; i < seq.Children.Count; i++)
        {
            YamlNode item = seq.Children[i];
            string where = $"{r.Where}[{i}]";
            // A null entry finds nothing but still takes one place in the result, so it counts
            // towards a required length.
            if (IsNull(item)) { values.Add(null); continue; }
            if (item is not YamlScalarNode scalar) throw Fail(item, $"{where}: expected a reference path");
            var (path, componentName) = SplitComponent(scalar.Value ?? "");
            foreach (SceneObject found in FindObjects(path, r.Context, scalar, where))
                values.Add(Pick(found, found.Transform.Path, componentName, r.TargetType, scalar, where));
        }
        // The length can only be checked after expansion; FillMembers skips its own check for a
        // deferred list.
        if (target.Length is { } wanted && values.Count != wanted.Length)
            throw Fail(seq, $"{r.Where}: needs {wanted.Length} entries, has {values.Count} (its paths with '*' find {values.Count})");
        IList result = target.ListType.IsArray
            ? Array.CreateInstance(r.TargetType, values.Count)
            : (IList)Activator.CreateInstance(target.ListType)!;
        for (int i = 0; i < values.Count; i++)
        {
            // An array already has its full length and refuses Add; a new list is empty and has no
            // index to write to yet.
            if (result.IsFixedSize) result[i] = values[i];
            else result.Add(values[i]);
        }
        return result;
    }

    /// <summary>The objects a path finds: one, or with a '*' in one of its parts, every match in order (at least one).</summary>
    private List<SceneObject> FindObjects(string path, SceneObject context, YamlNode node, string where, string? written = null)
    {
        written ??= path;
        string[] parts = path.Split('/');
        int wild = -1;
        for (int i = 0; i < parts.Length; i++)
        {
            // Several '*' inside one part are fine, since Matches handles them; only a second part
            // with one is refused.
            if (!parts[i].Contains('*')) continue;
            if (wild >= 0) throw Fail(node, $"{where}: '{written}' has '*' in two parts; one part may expand");
            wild = i;
        }
        if (wild < 0)
            return [FindObject(path, context) ?? throw Fail(node, $"{where}: no object at '{path}'")];

        string head = string.Join('/', parts[..wild]);
        string pattern = parts[wild];
        string rest = string.Join('/', parts[(wild + 1)..]);
        IEnumerable<SceneObject> candidates;
        string owner;
        if (wild == 0)
        {
            // the roots of the scene, or its templates
            bool templates = pattern.StartsWith('$');
            // The '$' only selects the pool and is not part of a template's name, so it must go
            // before names are compared.
            if (templates) pattern = pattern[1..];
            candidates = templates ? _templates : _roots;
            owner = templates ? "the scene's templates" : "the scene's roots";
        }
        else
        {
            SceneObject parent = FindObject(head, context) ?? throw Fail(node, $"{where}: no object at '{head}'");
            candidates = parent.Transform.Children.Select(c => c.SceneObject);
            owner = $"'{parent.Transform.Path}'";
        }

        var found = new List<SceneObject>();
        var names = new List<string>();
        foreach (SceneObject candidate in candidates)
        {
            names.Add(candidate.Name);
            if (!Matches(pattern, candidate.Name)) continue;
            if (rest.Length == 0) { found.Add(candidate); continue; }
            // A match that lacks the rest of the path fails the load instead of being skipped, so
            // the list cannot come out shorter unnoticed.
            Transform inner = candidate.Transform.Find(rest)
                ?? throw Fail(node, $"{where}: '{candidate.Transform.Path}' has no '{rest}' (for '{written}')");
            found.Add(inner.SceneObject);
        }
        // A pattern must match something; the candidate names collected above show the reader what
        // was there to choose from.
        if (found.Count == 0)
            throw Fail(node, $"{where}: nothing in {owner} matches '{pattern}' ({(names.Count == 0 ? "it has no children" : "it has " + string.Join(", ", names))})");
        return found;
    }

    // '*' stands for any run of characters, here only (names are matched exactly otherwise)
    private static bool Matches(string pattern, string name)
    {
        // The pattern holds at least one '*', so there are two pieces or more: "Enemy*" gives
        // "Enemy" and "". The first is tied to the start of the name, the last to its end.
        string[] pieces = pattern.Split('*');
        if (!name.StartsWith(pieces[0], StringComparison.Ordinal)) return false;
        int at = pieces[0].Length;
        for (int i = 1; i < pieces.Length - 1; i++)
        {
            // Taking the leftmost place for each middle piece leaves the most room for the pieces
            // after it.
            int next = name.IndexOf(pieces[i], at, StringComparison.Ordinal);
            if (next < 0) return false;
            at = next + pieces[i].Length;
        }
        string last = pieces[^1];
        // The length test keeps the end from reusing characters already matched: "ab*ba" must not
        // match "aba", where only one character is left for "ba".
        return name.Length - at >= last.Length && name.EndsWith(last, StringComparison.Ordinal);
    }

    /// <summary>
    /// Returns null when nothing is found and leaves the error to the caller, which knows the node
    /// and field to blame. Paths starting with "." or ".." walk from the context object, others
    /// from a scene root or template.
    /// </summary>
    private SceneObject? FindObject(string path, SceneObject context)
    {
        if (path.StartsWith("./", StringComparison.Ordinal) || path == "." || path.StartsWith("../", StringComparison.Ordinal) || path == "..")
        {
            Transform? t = context.Transform;
            foreach (string part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
            {
                if (part == ".") continue;
                // "../Sibling" goes up to the parent, then down by name. Going above a root gives
                // null, so one root cannot reach another this way.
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
            // Root names may repeat, so a root without the rest of the path does not end the
            // search: with two roots "A", "A/B" finds the B under whichever has one first.
            Transform? t = slash < 0 ? root.Transform : root.Transform.Find(path[(slash + 1)..]);
            if (t is not null) return t.SceneObject;
        }
        return null;
    }
}
