using System.Reflection;

namespace Torvan.Engine;

/// <summary>One serialised member of a component or of a plain data class inside one.</summary>
public sealed class SerializedMember
{
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    internal SerializedMember(FieldInfo field)
    {
        _field = field;
        Name = field.Name;
        Type = field.FieldType;
        IsRequired = field.IsDefined(typeof(RequiredAttribute));
    }

    internal SerializedMember(PropertyInfo property)
    {
        _property = property;
        Name = property.Name;
        Type = property.PropertyType;
        IsRequired = property.IsDefined(typeof(RequiredAttribute));
    }

    public string Name { get; }
    public Type Type { get; }
    /// <summary>Marked <see cref="RequiredAttribute"/>: a scene must set it.</summary>
    public bool IsRequired { get; }

    public object? Get(object owner) => _field is not null ? _field.GetValue(owner) : _property!.GetValue(owner);

    public void Set(object owner, object? value)
    {
        if (_field is not null) _field.SetValue(owner, value);
        else _property!.SetValue(owner, value);
    }
}
