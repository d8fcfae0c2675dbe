using System.Reflection;

namespace Torvan.Engine;

/// <summary>One serialised member of a component or of a plain data class inside one.</summary>
public sealed class SerializedMember
{
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    internal SerializedMember(FieldInfo field) { _field = field; Name = field.Name; Type = field.FieldType; }
    internal SerializedMember(PropertyInfo property) { _property = property; Name = property.Name; Type = property.PropertyType; }

    public string Name { get; }
    public Type Type { get; }

    public object? Get(object owner) => _field is not null ? _field.GetValue(owner) : _property!.GetValue(owner);

    public void Set(object owner, object? value)
    {
        if (_field is not null) _field.SetValue(owner, value);
        else _property!.SetValue(owner, value);
    }
}
