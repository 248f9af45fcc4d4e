namespace Kelvarn.Scripting;

/// <summary>A script called a bound member wrongly (bad argument, unknown member, no matching overload).</summary>
public sealed class LuaBindException : Exception
{
    public LuaBindException(string message)
        : base(message)
    {
    }
}
