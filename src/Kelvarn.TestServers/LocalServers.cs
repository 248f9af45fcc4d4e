namespace Kelvarn.TestServers;

/// <summary>
/// The local login and logic servers together on 127.0.0.1 (free ports unless given), for tests and for the
/// desktop program when no server address is configured. Dispose stops both.
/// </summary>
public sealed class LocalServers : IDisposable
{
    private LocalServers(LoginSessionStore sessions, LoginServer login, LogicServer logic)
    {
        Sessions = sessions;
        Login = login;
        Logic = logic;
    }

    public LoginSessionStore Sessions { get; }

    public LoginServer Login { get; }

    public LogicServer Logic { get; }

    /// <summary>Starts both servers with the schema texts of <paramref name="protoFolder"/> (by default the built content's beside the program).</summary>
    public static LocalServers Start(string? protoFolder = null, int loginPort = 0, int logicPort = 0)
    {
        var schema = SchemaText(protoFolder);
        var sessions = new LoginSessionStore();
        var login = new LoginServer(sessions, loginPort);
        try
        {
            return new LocalServers(sessions, login, new LogicServer(sessions, schema, logicPort));
        }
        catch
        {
            login.Dispose();
            throw;
        }
    }

    /// <summary>The schema of the scripts' own requests, served after the client's.</summary>
    public const string ScriptSchemaName = "script";

    /// <summary>The schema texts joined in the client's load order, then the scripts' own.</summary>
    public static string SchemaText(string? protoFolder = null)
    {
        var loader = protoFolder != null ? new ContentProtoSchemaLoader(protoFolder) : new ContentProtoSchemaLoader(bundleFile: LocalContent.ProtoBundle);
        var assets = loader.LoadTextAssetsAsync("proto").GetAwaiter().GetResult()
            ?? throw new DirectoryNotFoundException("no proto schema folder");
        if (ResourceDefine.protoDefines.Count == 0)
        {
            ResourceDefine.Init();
        }
        var names = ResourceDefine.protoDefines.Append(ScriptSchemaName);
        return SpTypeManager.JoinSchemaTexts(names.Select(n => assets.FirstOrDefault(a => a.Key == n).Value));
    }

    /// <summary>Points the client's connection settings at these servers.</summary>
    public void ConfigureClient(ConnectParams settings)
    {
        settings.loginServer = TestServerInfo.LoopbackHost;
        settings.loginServerPort = Login.Port;
        settings.logicServer = TestServerInfo.LoopbackHost;
        settings.logicServerPort = Logic.Port;
    }

    /// <summary>
    /// Starts both servers and points the client's current connection settings at them (until the scripts give
    /// their own); null, with the reason, when the schema texts are not found.
    /// </summary>
    public static LocalServers? StartForClient(out string? failure)
    {
        try
        {
            var servers = Start();
            servers.ConfigureClient(ConnectHelper.connectParams);
            servers.Logic.HeroCompanions = true;
            servers.Logic.Scenario = SessionScenario.FromContent(out var scenarioFailure);
            if (scenarioFailure != null)
            {
                servers.Logic.Log.Write("no session scenario: " + scenarioFailure);
            }
            failure = null;
            return servers;
        }
        catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException)
        {
            failure = e.Message;
            return null;
        }
    }

    public void Dispose()
    {
        Logic.Dispose();
        Login.Dispose();
    }
}
