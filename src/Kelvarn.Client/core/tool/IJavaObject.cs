namespace Kelvarn;

/// <summary>A handle of an object on the Java side of the Android app.</summary>
public interface IJavaObject
{
    /// <summary>Calls a Java method without arguments that answers an integer.</summary>
    int CallInt(string method);
}
