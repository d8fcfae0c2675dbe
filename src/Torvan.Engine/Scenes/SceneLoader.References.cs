/*
 * Turns the paths queued in _references into objects, transforms or components and passes each to
 * its Assign callback, which stores it. This runs after building because a path may name an object
 * that is read later than the one referring to it.
 */
namespace Torvan.Engine;

/// <summary>Reference paths, resolved once the whole scene (prefab instances included) is built.</summary>
internal sealed partial class SceneLoader
{
    private void ResolveReferences()
    {
        foreach (PendingReference r in _references)
        {
            // errors name the file (and prefab instance) the path was written in
            _file = r.File;
            _site = r.Site;
            string text = r.Node.Value ?? "";
            string path = text, componentName = "";
            // "Door/Hinge#Light" splits into the path "Door/Hinge" and the component name "Light".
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
                // A named component narrows the search to that type, which must still fit the
                // field.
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
                // ".." above a root gives null, which ends the search as not found.
                t = part == ".." ? t?.Parent : t?.Find(part);
                if (t is null) return null;
            }
            return t?.SceneObject;
        }
        List<SceneObject> pool = _roots;
        // "$Bullet/Tip" looks for "Bullet/Tip" among the templates instead of the scene roots.
        if (path.StartsWith('$')) { pool = _templates; path = path[1..]; }
        int slash = path.IndexOf('/');
        string first = slash < 0 ? path : path[..slash];
        foreach (SceneObject root in pool)
        {
            if (root.Name != first) continue;
            // Roots may share a name: if the first "A" has no child "B", the search for "A/B" goes
            // on to the next root called "A".
            Transform? t = slash < 0 ? root.Transform : root.Transform.Find(path[(slash + 1)..]);
            if (t is not null) return t.SceneObject;
        }
        return null;
    }
}
