namespace Kelvarn;

public static partial class CommonHelper
{
    /// <summary>
    /// A new instance of the allowed class <paramref name="nameSpace"/>.<paramref name="className"/> (see <see cref="CreatableTypes"/>),
    /// built by its public constructor that takes the arguments; null for an unknown class or any failure.
    /// </summary>
    public static object? CreateInstance(string className, object?[]? args = null, string nameSpace = "Kelvarn")
    {
        try
        {
            var type = CreatableTypes.Find(nameSpace + "." + className);
            if (type == null)
            {
                return null;
            }
            return args == null || args.Length == 0 ? Activator.CreateInstance(type) : Activator.CreateInstance(type, args);
        }
        catch (Exception)
        {
            return null;
        }
    }
}
