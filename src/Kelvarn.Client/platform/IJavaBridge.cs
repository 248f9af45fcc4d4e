namespace Kelvarn;

/// <summary>
/// The Java side of the Android app as the client reaches it: the current activity and calls by method name.
/// A failed call throws; a missing method is a failed call.
/// </summary>
public interface IJavaBridge
{
    /// <summary>The engine player's "currentActivity".</summary>
    object GetCurrentActivity();

    /// <summary>Calls an instance method of the activity and gives its result (null for none).</summary>
    object? Call(object activity, string method, params object?[] args);

    /// <summary>Calls a static method of a Java class.</summary>
    object? CallStatic(string className, string method, params object?[] args);
}
