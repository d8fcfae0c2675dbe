/*
 * Converts YAML nodes into field values, guided by the field's declared type. FillMembers calls
 * ConvertMember for each field: a reference is queued with AddReference and answered with the
 * Deferred marker, anything else goes to Convert. Convert calls itself for nullables and list
 * items, and goes back through FillMembers for plain data, so references inside such data are
 * queued too. Queued values are written later by ResolveReferences. A value that does not fit
 * throws through Fail, which takes the line from the node and the file from _file and _site.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Torvan.Engine;

/// <summary>Field values of scene files: numbers, vectors, colours, lists, plain data and reference paths.</summary>
internal sealed partial class SceneLoader
{
    /// <summary>
    /// A marker distinct from null, because null is a real value to store. FillMembers sees it and
    /// leaves the member alone until the reference is resolved.
    /// </summary>
    private sealed class Deferred { public static readonly Deferred Instance = new(); }

    private object? ConvertMember(YamlNode value, Type type, string where, SceneObject context, object owner, SerializedMember member)
    {
        if (IsReferenceType(type))
        {
            // An explicit null needs no lookup, so it is returned for FillMembers to store at
            // once.
            if (IsNull(value)) return null;
            if (value is not YamlScalarNode scalar) throw Fail(value, $"{where}: expected a reference path");
            AddReference(Pending(new MemberKey(owner, member.Name), type, scalar, context, where, v => SetMember(member, owner, v, scalar, where)));
            return Deferred.Instance;
        }
        // a list with a path such as Players/* is as long as what its paths find: built once they can be followed
        if (ReferenceElement(type) is { } element && value is YamlSequenceNode seq && HasExpandingPath(seq))
        {
            // The required length travels with the list, as its final size is unknown until the
            // paths are followed.
            var list = new ListTarget(type, MemberAttribute(owner.GetType(), member.Name));
            AddReference(new PendingReference(new MemberKey(owner, member.Name), element, seq, context, where, _file, _site,
                v => SetMember(member, owner, v, seq, where), list));
            return Deferred.Instance;
        }
        // The key ties references inside a list to their field, so an override of that field can
        // drop them.
        return Convert(value, type, where, "", context, new MemberKey(owner, member.Name));
    }

    /// <summary>
    /// Gives the entry type when the field is an array or list of references, otherwise null.
    /// </summary>
    private static Type? ReferenceElement(Type type)
    {
        Type? element = type.IsArray ? type.GetElementType() : Serialization.IsList(type) ? type.GetGenericArguments()[0] : null;
        return element is not null && IsReferenceType(element) ? element : null;
    }

    /// <summary>
    /// One entry with a '*' is enough to defer the whole list, because it shifts the positions of
    /// the entries after it.
    /// </summary>
    private static bool HasExpandingPath(YamlSequenceNode seq)
    {
        foreach (YamlNode item in seq)
            if (item is YamlScalarNode { Value: { } path } && path.Contains('*')) return true;
        return false;
    }

    private static bool IsReferenceType(Type type) =>
        type == typeof(SceneObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type);

    /// <summary>
    /// Only unquoted values count as null: a quoted "null" or "~" is text.
    /// </summary>
    private static bool IsNull(YamlNode node) =>
        node is YamlScalarNode s && s.Style == ScalarStyle.Plain && (s.Value is null or "" or "~" or "null");

    /// <summary>
    /// Stores the current _file and _site, which will have moved on to other files by the time the
    /// path is resolved.
    /// </summary>
    private PendingReference Pending(MemberKey key, Type type, YamlScalarNode node, SceneObject context, string where, Action<object?> assign) =>
        new(key, type, node, context, where, _file, _site, assign);

    /// <summary>
    /// The key serves error messages only; list items pass an empty one because their index is
    /// already in the where text.
    /// </summary>
    private object? Convert(YamlNode value, Type type, string where, string key, SceneObject context, MemberKey member = default)
    {
        string at = key.Length > 0 ? $"{where}.{key}" : where;
        Type? nullable = Nullable.GetUnderlyingType(type);
        if (nullable is not null)
            return IsNull(value) ? null : Convert(value, nullable, where, key, context, member);

        // An unquoted empty value stays an empty string here although IsNull accepts it; ~ and
        // null give null.
        if (type == typeof(string))
            return IsNull(value) && value is YamlScalarNode { Style: ScalarStyle.Plain, Value: null or "~" or "null" } ? null : Scalar(value, where, key);
        if (type == typeof(bool))
        {
            string s = Scalar(value, where, key);
            // Just these spellings are taken, so "TRUE" or "on" fails.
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
            // Parsing as long first separates two faults: "1.5" is not a whole number, while 300
            // for a byte parses and then overflows in ChangeType, giving the range error.
            if (!long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out long l))
                throw Fail(value, $"{at}: expected a whole number, got '{s}'");
            try { return System.Convert.ChangeType(l, type, CultureInfo.InvariantCulture); }
            catch (OverflowException) { throw Fail(value, $"{at}: {s} is out of range for {type.Name}"); }
        }
        if (type == typeof(float) || type == typeof(double))
        {
            string s = Scalar(value, where, key);
            // The invariant culture makes '.' the decimal sign on every machine; exponents are
            // allowed, but "1,5" fails.
            if (!double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) || !double.IsFinite(d))
                throw Fail(value, $"{at}: expected a number, got '{s}'");
            // boxed apiece: a conditional of float and double would widen the float back to double
            return type == typeof(float) ? (object)(float)d : d;
        }
        if (type.IsEnum)
        {
            string s = Scalar(value, where, key);
            // TryParse also takes digits, so "99" would yield a value without a name; IsDefined
            // refuses it.
            if (Enum.TryParse(type, s, ignoreCase: true, out object? e) && Enum.IsDefined(type, e)) return e;
            throw Fail(value, $"{at}: '{s}' is not one of {string.Join(", ", Enum.GetNames(type))}");
        }
        if (type == typeof(Vector2)) { float[] f = Numbers(value, at, 2, 2); return new Vector2(f[0], f[1]); }
        if (type == typeof(Vector3)) { float[] f = Numbers(value, at, 3, 3); return new Vector3(f[0], f[1], f[2]); }
        if (type == typeof(Vector4)) { float[] f = Numbers(value, at, 4, 4); return new Vector4(f[0], f[1], f[2], f[3]); }
        if (type == typeof(Quaternion))
        {
            float[] f = Numbers(value, at, 3, 4);
            // Three numbers are Euler angles, four are x, y, z, w. The latter are scaled to unit
            // length, as a rotation needs: [0, 0, 0, 2] becomes (0, 0, 0, 1).
            return f.Length == 3 ? MathUtil.Euler(f[0], f[1], f[2]) : Quaternion.Normalize(new Quaternion(f[0], f[1], f[2], f[3]));
        }
        if (type == typeof(Color))
        {
            // The hex form must be quoted in the file, since YAML reads an unquoted # after a
            // space as the start of a comment.
            if (value is YamlScalarNode hex)
            {
                if (Color.TryParseHex(hex.Value ?? "", out Color c)) return c;
                throw Fail(value, $"{at}: expected a colour like \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a], got '{hex.Value}'");
            }
            float[] f = Numbers(value, at, 3, 4);
            // Without a fourth number the colour is opaque.
            return new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
        }
        if (type.IsArray || Serialization.IsList(type))
        {
            Type element = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
            // Null gives a new empty collection, not a null field, so code reading the field can
            // loop over it.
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
                    // A list needs a slot at this index before the callback can write to it, and a
                    // null entry keeps the slot. Array slots exist from the start.
                    if (!type.IsArray) result.Add(null);
                    if (IsNull(itemNode)) continue;
                    if (itemNode is not YamlScalarNode scalar) throw Fail(itemNode, $"{itemWhere}: expected a reference path");
                    // The callback runs after the loop has ended; capturing i itself would make
                    // each callback write to the final, out-of-range index.
                    int index = i;
                    // The callback fills this same collection in place after it has been stored,
                    // so the member must hold this instance and shows null entries until then.
                    AddReference(Pending(member, element, scalar, context, itemWhere, v => result[index] = v));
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
            // Fields the mapping leaves out keep what the constructor gave them, and with merge
            // off, sized arrays among them are checked for length.
            FillMembers(data, type, map, at, context, skip: null, merge: false);
            return data;
        }
        // ConvertMember and the list branch take references before this point, so only a direct
        // call for a single reference ends here.
        if (IsReferenceType(type))
            throw Fail(value, $"{at}: references are only allowed in component fields and lists");
        throw Fail(value, $"{at}: fields of type {type.Name} cannot be written in a scene file");
    }

    /// <summary>
    /// Reads between min and max numbers, both inclusive; the caller tells the forms apart by the
    /// length of the result.
    /// </summary>
    private float[] Numbers(YamlNode value, string at, int min, int max)
    {
        if (value is not YamlSequenceNode seq || seq.Children.Count < min || seq.Children.Count > max)
            throw Fail(value, $"{at}: expected a list of {(min == max ? min.ToString(CultureInfo.InvariantCulture) : $"{min} or {max}")} numbers");
        var result = new float[seq.Children.Count];
        for (int i = 0; i < result.Length; i++)
        {
            string s = (seq.Children[i] as YamlScalarNode)?.Value ?? "";
            // The finite check also catches overflow: "1e39" parses as infinity in a float. A
            // nested list or mapping was read as "" above and fails the parse.
            if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out result[i]) || !float.IsFinite(result[i]))
                throw Fail(seq.Children[i], $"{at}: expected a number, got '{s}'");
        }
        return result;
    }

    /// <summary>
    /// A missing value comes back as "", and ~ as plain text, so each caller decides what those
    /// mean for its type.
    /// </summary>
    private string Scalar(YamlNode value, string where, string key)
    {
        if (value is YamlScalarNode s) return s.Value ?? "";
        throw Fail(value, $"{where}{(key.Length > 0 ? "." + key : "")}: expected a single value, not a {(value is YamlSequenceNode ? "list" : "mapping")}");
    }

    /// <summary>
    /// An empty value is blamed on its own line, a missing key on the mapping that should hold it.
    /// </summary>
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
}
