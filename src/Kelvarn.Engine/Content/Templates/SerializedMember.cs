/*
 * Gives one way to read and write a stored member by reflection, whether it is a field or a
 * property: each constructor sets just one of the two handles, and Get and Set branch on which is
 * present.
 */
using System.Reflection;

namespace Kelvarn.Engine;

/// <summary>A stored field or property of a component type.</summary>
public sealed class SerializedMember
{
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    internal SerializedMember(FieldInfo field)
    {
        _field = field;
        Name = field.Name;
        Type = field.FieldType;
    }

    internal SerializedMember(PropertyInfo property)
    {
        _property = property;
        Name = property.Name;
        Type = property.PropertyType;
    }

    public string Name { get; }

    public Type Type { get; }

    /// <summary>
    /// A throwing property getter surfaces as TargetInvocationException, which UnusedAssetSweep
    /// catches.
    /// </summary>
    public object? Get(object target) => _field is not null ? _field.GetValue(target) : _property!.GetValue(target);

    public void Set(object target, object? value)
    {
        if (_field is not null)
        {
            _field.SetValue(target, value);
        }
        else
        {
            _property!.SetValue(target, value);
        }
    }
}
