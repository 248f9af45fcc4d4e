/*
 * Formats text with one to three arguments or an array: each overload wraps its append call in a
 * lambda that Build runs on the calling thread's builder, then copies out as a string.
 */
using System.Text;

namespace Kelvarn;

/// <summary>Composite formatting through one reused text builder per thread.</summary>
public static class StringHelper
{
    /// <summary>
    /// Thread-static initializers run for one thread only, so the field starts null and Builder
    /// fills it on first use.
    /// </summary>
    [ThreadStatic]
    private static StringBuilder? _cacheBuilder;

    private static StringBuilder Builder => _cacheBuilder ??= new StringBuilder(2048);

    private static string Build(string format, Action<StringBuilder> append)
    {
        if (string.IsNullOrEmpty(format))
        {
            throw new ArgumentNullException(nameof(format));
        }
        var builder = Builder;
        // Length 0 drops the previous call's text but leaves the builder reusable.
        builder.Length = 0;
        append(builder);
        return builder.ToString();
    }

    public static string Format(string format, object? arg0) => Build(format, b => b.AppendFormat(format, arg0));

    public static string Format(string format, object? arg0, object? arg1) => Build(format, b => b.AppendFormat(format, arg0, arg1));

    public static string Format(string format, object? arg0, object? arg1, object? arg2) => Build(format, b => b.AppendFormat(format, arg0, arg1, arg2));

    public static string Format(string format, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        return Build(format, b => b.AppendFormat(format, args));
    }
}
