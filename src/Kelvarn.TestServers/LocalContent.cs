namespace Kelvarn.TestServers;

/// <summary>
/// The built sample content beside the program ("content/" in its folder, put there by the build): the package
/// folder, the content-server root, the central-server files and the session scenario.
/// </summary>
public static class LocalContent
{
    /// <summary>"content/" beside the program; a test points it at content it built itself.</summary>
    public static string Root { get; set; } = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>The streaming assets of the package, with the platform's bundle folder inside.</summary>
    public static string Package => Path.Combine(Root, "package");

    /// <summary>The content server's root ("Resources/{platform}/...").</summary>
    public static string Server => Path.Combine(Root, "server");

    public static string Central => Path.Combine(Root, "central");

    /// <summary>The local logic server's session scenario.</summary>
    public static string Scenario => Path.Combine(Root, "session", SessionScenario.FileName);

    public static string ProtoBundle => Path.Combine(Package, CommonHelper.GetPlatformFolderName(), ContentProtoSchemaLoader.BUNDLE_FILE);
}
