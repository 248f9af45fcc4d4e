namespace Kelvarn.Game;

/// <summary>
/// Where the Lua host gets its four script packages: each request answers, now or on a later frame, with the
/// package's entries (entry name to bytes) or with null; a request whose package never comes never answers.
/// </summary>
public interface ILuaPackageSource
{
    void LoadLuaPackageAsync(string name, Action<Dictionary<string, byte[]>?>? callback);
}
