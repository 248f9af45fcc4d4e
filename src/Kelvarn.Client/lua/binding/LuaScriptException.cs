namespace Kelvarn.Scripting;

/// <summary>A Lua error that reached C#: the error message and the Lua traceback at the point it was raised.</summary>
public sealed class LuaScriptException : Exception
{
    public LuaScriptException(string message, string? luaTraceback)
        : base(message)
    {
        LuaTraceback = luaTraceback ?? string.Empty;
    }

    public string LuaTraceback { get; }

    public override string ToString() => LuaTraceback.Length == 0 ? Message : Message + "\n" + LuaTraceback;

    /// <summary>Splits what the VM's error handler returns ("message\nstack traceback:...").</summary>
    internal static LuaScriptException FromHandlerText(string text)
    {
        const string MARK = "\nstack traceback:";
        int at = text.IndexOf(MARK, StringComparison.Ordinal);
        return at < 0 ? new LuaScriptException(text, null) : new LuaScriptException(text[..at], text[(at + 1)..]);
    }
}
