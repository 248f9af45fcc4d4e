/*
 * Stands in for the Java side in platform tests, answering from tables that the test fills
 * beforehand.
 */
namespace Kelvarn.Client.Tests.Platform;

/// <summary>A Java side that records each activity call and answers from a table; listed methods fail.</summary>
internal sealed class RecordingJavaBridge : IJavaBridge
{
    public List<string> Calls { get; } = new();

    public Dictionary<string, object?> Answers { get; } = new();

    public HashSet<string> Failing { get; } = new();

    public object GetCurrentActivity() => "activity";

    public object? Call(object activity, string method, params object?[] args)
    {
        // The call is noted before the failure check, so a failing call is in the list too. A
        // method f called with 1 and 2 is noted as f(1,2).
        Calls.Add(args.Length == 0 ? method : method + "(" + string.Join(",", args) + ")");
        if (Failing.Contains(method))
        {
            throw new InvalidOperationException("java: " + method + " failed");
        }
        return Answers.TryGetValue(method, out var answer) ? answer : null;
    }

    public object New(string className, params object?[] args) => className;

    /// <summary>
    /// The key is the target, a dot and the field; New returns the class name, so an object's
    /// fields are found under its class.
    /// </summary>
    public object? GetField(object target, string field) => Answers.TryGetValue(target + "." + field, out var answer) ? answer : null;

    public object? CallStatic(string className, string method, params object?[] args) =>
        Answers.TryGetValue(className + "." + method, out var answer) ? answer : null;
}
