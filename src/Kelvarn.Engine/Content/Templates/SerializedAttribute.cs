namespace Kelvarn.Engine;

/// <summary>Marks a non-public field or property of a component as stored in templates and copied by instantiation.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SerializedAttribute : Attribute
{
}
