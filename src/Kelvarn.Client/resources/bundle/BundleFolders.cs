using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn;

/// <summary>
/// The folders and server roots bundles and manifests come from: the application manager's, unless a test
/// sets its own.
/// </summary>
public static class BundleFolders
{
    public static string? sdAbPathOverride;
    public static string? appAbPathOverride;
    public static string? serverVersionRootOverride;
    public static string? serverResRootOverride;
    public static string? serverPatchRootOverride;

    /// <summary>Folder of the downloaded bundles.</summary>
    public static string sdAbPath => sdAbPathOverride ?? Kelvarn.Engine.EngineObject.Alive(GlobalContext.appMgr)?.sdAbPath ?? string.Empty;

    /// <summary>Folder of the bundles in the app package.</summary>
    public static string appAbPath => appAbPathOverride ?? Kelvarn.Engine.EngineObject.Alive(GlobalContext.appMgr)?.appAbPath ?? string.Empty;

    /// <summary>"{root}Resources/{platform}/Version" on the content server.</summary>
    public static string serverVersionFilesRootUrl => serverVersionRootOverride ?? Kelvarn.Engine.EngineObject.Alive(GlobalContext.appMgr)?.serverVersionFilesRootUrl ?? string.Empty;

    /// <summary>"{root}Resources/{platform}/Res" on the content server.</summary>
    public static string serverResFilesRootUrl => serverResRootOverride ?? Kelvarn.Engine.EngineObject.Alive(GlobalContext.appMgr)?.serverResFilesRootUrl ?? string.Empty;

    /// <summary>"{root}Resources/{platform}/Patch" on the content server.</summary>
    public static string serverPatchFilesRootUrl => serverPatchRootOverride ?? EngineObject.Alive(GlobalContext.appMgr)?.serverPatchFilesRootUrl ?? string.Empty;

    public static void Reset()
    {
        serverPatchRootOverride = null;
        sdAbPathOverride = null;
        appAbPathOverride = null;
        serverVersionRootOverride = null;
        serverResRootOverride = null;
    }
}
