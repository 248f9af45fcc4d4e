namespace Kelvarn;

/// <summary>
/// The Java side of the Android app as the client reaches it: the current activity and calls by method name.
/// A failed call throws; a missing method is a failed call.
/// </summary>
public interface IJavaBridge
{
    /// <summary>The engine player's "currentActivity".</summary>
    object GetCurrentActivity();

    /// <summary>Calls an instance method of a Java object (the activity or one a call gave) and gives its result (null for none).</summary>
    object? Call(object activity, string method, params object?[] args);

    /// <summary>Makes a new object of a Java class.</summary>
    object New(string className, params object?[] args);

    /// <summary>Reads a field of a Java object.</summary>
    object? GetField(object target, string field);

    /// <summary>Calls a static method of a Java class.</summary>
    object? CallStatic(string className, string method, params object?[] args);
}
