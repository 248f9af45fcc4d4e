using System.Reflection;

namespace Kelvarn.Client.Tests.Child;

/// <summary>
/// The test assembly as a program: runs one static test method in a process of its own, for tests whose
/// failure could take the process down (a native crash would end the whole suite).
/// </summary>
internal static class ChildProgram
{
    public const string PASS = "child passed";

    public static int Main(string[] args)
    {
        if (args.Length < 3 || args[0] != "child")
        {
            Console.Error.WriteLine("usage: child <type> <method> [text]");
            return 2;
        }
        var type = typeof(ChildProgram).Assembly.GetType(args[1], throwOnError: true)!;
        var method = type.GetMethod(args[2], BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static)
            ?? throw new MissingMethodException(args[1], args[2]);
        try
        {
            method.Invoke(null, args.Length > 3 ? new object[] { args[3] } : null);
        }
        catch (TargetInvocationException e)
        {
            Console.Error.WriteLine(e.InnerException);
            return 1;
        }
        Console.WriteLine(PASS);
        return 0;
    }
}
