/*
 * Holds Type objects to compare with a value's GetType(); such equality matches the exact type
 * only, so a subclass of SpObject would not equal TypeSpObject.
 */
namespace Kelvarn;

/// <summary>Run-time type descriptors for kind tests of sproto values.</summary>
public static class SpConst
{
    public static readonly Type TypeLong = typeof(long);
    public static readonly Type TypeInt = typeof(int);
    /// <summary>
    /// SpObject has no float kind: SetValue stores a boxed float but leaves the kind unchanged,
    /// whereas a double sets ArgType.Double.
    /// </summary>
    public static readonly Type TypeFloat = typeof(float);
    public static readonly Type TypeString = typeof(string);
    public static readonly Type TypeBool = typeof(bool);
    public static readonly Type TypeDouble = typeof(double);
    public static readonly Type TypeSpObject = typeof(SpObject);
}
