/*
 * Walks a scene depth first and turns it into an ordered list of lines. Lines makes one Writer,
 * which holds the scene and the growing result; Object adds the lines of one object and then calls
 * itself for the children. Value formats whatever a member holds and comes back to itself through
 * List, Data and Read for nested values. Scene objects, transforms and components met as values
 * are written as paths and not entered, so objects that point at each other don't send the walk
 * round in circles.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;
using Torvan.Engine;

namespace Torvan.Testing;

/// <summary>
/// A built scene written out as text, one line per object and per component field: names, tags, layers, active
/// flags, transforms, components in order with every serialised value, and references as paths. Two ways of writing
/// a scene that build the same thing give the same lines, so a rewrite of the files can be checked against the
/// scene it replaces.
/// </summary>
public static class SceneTreeDump
{
    public static List<string> Lines(SceneDefinition scene)
    {
        var dump = new Writer(scene);
        foreach (SceneObject root in scene.Roots) dump.Object(root, Writer.PathOf(root));
        // The "$" is the same mark Reference puts before a path into a template, so a reference
        // can be matched to the lines of the object it names.
        foreach (SceneObject template in scene.Templates) dump.Object(template, "$" + Writer.PathOf(template));
        return dump.Result;
    }

    private sealed class Writer(SceneDefinition scene)
    {
        public List<string> Result { get; } = new();

        public void Object(SceneObject obj, string path)
        {
            Transform t = obj.Transform;
            Result.Add($"{path} tag={obj.Tag} layer={obj.Layer} active={obj.ActiveSelf} survives={obj.SurvivesLoads} static={obj.IsStatic}"
                + $" pos={Value(t.LocalPosition)} rot={Value(t.LocalRotation)} scale={Value(t.LocalScale)}");
            var seen = new Dictionary<Type, int>();
            foreach (Component c in obj.Components)
            {
                // Numbered per exact type, from zero: the second component of one type gets [1]
                // whatever stands between the two.
                int index = seen.GetValueOrDefault(c.GetType());
                seen[c.GetType()] = index + 1;
                string at = $"{path} {c.GetType().FullName}[{index}]";
                Result.Add($"{at} enabled={c.Enabled}");
                foreach (SerializedMember m in Serialization.MembersOf(c.GetType()))
                    Result.Add($"{at}.{m.Name} = {Read(m, c)}");
            }
            // The path is extended rather than rebuilt with PathOf, which would lose a template's
            // "$".
            foreach (Transform child in t.Children) Object(child.SceneObject, path + "/" + Step(child));
        }

        // a property that needs a running scene cannot be read before the scene is brought in
        private string Read(SerializedMember member, object owner)
        {
            // Only a TargetInvocationException becomes text, named by the exception inside it; any
            // other exception ends the dump.
            try
            {
                return Value(member.Get(owner));
            }
            catch (TargetInvocationException e)
            {
                return $"(throws {e.InnerException?.GetType().Name})";
            }
        }

        public static string PathOf(SceneObject obj)
        {
            var parts = new List<string>();
            // Climbs from the object to its root, so the steps come out leaf first and have to be
            // reversed.
            for (Transform? t = obj.Transform; t is not null; t = t.Parent) parts.Add(Step(t));
            parts.Reverse();
            return string.Join('/', parts);
        }

        // siblings may share a name (eight gems in a level): the n-th of them is Name~n
        private static string Step(Transform t)
        {
            if (t.Parent is null) return t.SceneObject.Name;
            int index = 0, count = 0;
            foreach (Transform sibling in t.Parent.Children)
            {
                if (sibling.SceneObject.Name != t.SceneObject.Name) continue;
                // Here count is still the number of namesakes before this one. The third of three
                // children named Gem gets index 2 and becomes Gem~2; a lone Gem keeps its bare
                // name, so adding a second also changes the first one's path to Gem~0.
                if (sibling == t) index = count;
                count++;
            }
            return count > 1 ? $"{t.SceneObject.Name}~{index}" : t.SceneObject.Name;
        }

        private string Reference(SceneObject target)
        {
            // The topmost object decides which list the target belongs to, as the scene lists only
            // roots.
            SceneObject root = target.Transform.Root.SceneObject;
            string path = PathOf(target);
            if (Contains(scene.Roots, root)) return path;
            if (Contains(scene.Templates, root)) return "$" + path;
            return "(outside the scene) " + path;
        }

        private static bool Contains(IReadOnlyList<SceneObject> list, SceneObject obj)
        {
            foreach (SceneObject o in list)
                if (ReferenceEquals(o, obj)) return true;
            return false;
        }

        /// <summary>
        /// The first matching arm wins, so the reference arms must stay above the Data fallback,
        /// which would write out an object's insides. Numbers use the invariant culture, and floats
        /// the round-trip format, so the text doesn't change with the machine's locale and
        /// differing values stay different. In strings the backslash is escaped first; done later,
        /// it would double the ones added for quotes and line breaks.
        /// </summary>
        private string Value(object? value) => value switch
        {
            null => "~",
            string s => "\"" + s.Replace("\\", "\\\\").Replace("\"", "\\\"").Replace("\n", "\\n") + "\"",
            float f => f.ToString("R", CultureInfo.InvariantCulture),
            double d => d.ToString("R", CultureInfo.InvariantCulture),
            bool b => b ? "true" : "false",
            Enum e => e.GetType().Name + "." + e,
            IFormattable n when value.GetType().IsPrimitive => n.ToString(null, CultureInfo.InvariantCulture),
            Vector2 v => $"({Value(v.X)}, {Value(v.Y)})",
            Vector3 v => $"({Value(v.X)}, {Value(v.Y)}, {Value(v.Z)})",
            Vector4 v => $"({Value(v.X)}, {Value(v.Y)}, {Value(v.Z)}, {Value(v.W)})",
            Quaternion q => $"({Value(q.X)}, {Value(q.Y)}, {Value(q.Z)}, {Value(q.W)})",
            Color c => $"rgba({Value(c.R)}, {Value(c.G)}, {Value(c.B)}, {Value(c.A)})",
            SceneObject o => "object " + Reference(o),
            Transform t => "transform " + Reference(t.SceneObject),
            Component c => $"{c.GetType().Name} on {Reference(c.SceneObject)}#{IndexOnObject(c)}",
            IList list => List(list),
            _ => Data(value),
        };

        /// <summary>
        /// Counts as Object does, so "#1" here means the component listed there as [1]. Gives -1
        /// when the component is not in its object's list.
        /// </summary>
        private static int IndexOnObject(Component c)
        {
            int index = 0;
            foreach (Component other in c.SceneObject.Components)
            {
                if (ReferenceEquals(other, c)) return index;
                if (other.GetType() == c.GetType()) index++;
            }
            return -1;
        }

        private string List(IList list)
        {
            var text = new StringBuilder("[");
            for (int i = 0; i < list.Count; i++) text.Append(i == 0 ? "" : ", ").Append(Value(list[i]));
            return text.Append(']').ToString();
        }

        // settings objects and other plain data: their serialised fields, or every public field of a struct
        private string Data(object value)
        {
            Type type = value.GetType();
            var text = new StringBuilder(type.Name).Append(" {");
            if (Serialization.IsPlainData(type))
            {
                foreach (SerializedMember m in Serialization.MembersOf(type)) text.Append(' ').Append(m.Name).Append('=').Append(Read(m, value));
            }
            else
            {
                // Non-public fields are read too, so a struct's auto-properties show up under the
                // names of their backing fields.
                foreach (FieldInfo f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
                    text.Append(' ').Append(f.Name).Append('=').Append(Value(f.GetValue(value)));
            }
            return text.Append(" }").ToString();
        }
    }
}
