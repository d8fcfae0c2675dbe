namespace Torvan.Engine;

/// <summary>Names the <see cref="IContentRegistrar"/> of an assembly whose components scene files may name.</summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = true)]
public sealed class RegistersContentAttribute(Type registrar) : Attribute
{
    public Type Registrar { get; } = registrar;
}
