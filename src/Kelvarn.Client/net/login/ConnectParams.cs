/*
 * Holds the mutable settings that ConnectHelper reads afresh at each connect, so a changed field
 * takes effect on the next connect and leaves an open link alone. ConnectLogic also sends the user
 * and the GetDoor text in its handshake.
 */
using System.Globalization;
using Kelvarn.Game;

namespace Kelvarn;

/// <summary>Connection settings; the scripts replace the whole record at once.</summary>
public class ConnectParams
{
    public string loginServer = GlobalConstant.SERVER_ADDRESS;
    public int loginServerPort = 8001;
    public string logicServer = GlobalConstant.SERVER_ADDRESS;
    public int logicServerPort = 8888;
    public string user = string.Empty;
    public string serverId = "1";
    public string serverName = "测试服";
    public string rolename = "rolename";
    public int prof = 1;
    public int sceneId = 999;
    public string masterId = "0";
    public bool isAutoCreate;

    /// <summary>
    /// Must be declared because the other constructor suppresses the implicit one, and
    /// ConnectHelper's initial record needs it to get the field defaults.
    /// </summary>
    public ConnectParams()
    {
    }

    public ConnectParams(string loginServer, int loginServerPort, string logicServer, int logicServerPort, string user,
        string serverId, string serverName, string rolename, int prof, int sceneId, string masterId, bool isAutoCreate)
    {
        this.loginServer = loginServer;
        this.loginServerPort = loginServerPort;
        this.logicServer = logicServer;
        this.logicServerPort = logicServerPort;
        this.user = user;
        this.serverId = serverId;
        this.serverName = serverName;
        this.rolename = rolename;
        this.prof = prof;
        this.sceneId = sceneId;
        this.masterId = masterId;
        this.isAutoCreate = isAutoCreate;
    }

    /// <summary>"server" and the master server id when that is above 0, else the server id (of the current settings).</summary>
    public string GetDoor()
    {
        // Reads the shared record, not this instance: a record not yet assigned to
        // ConnectHelper.connectParams has no influence on the result.
        var current = ConnectHelper.connectParams;
        // Text that is null, not a number or beyond int range fails to parse and falls back to
        // serverId, as "0" does: the defaults give "server1".
        if (int.TryParse(current.masterId, NumberStyles.Integer, CultureInfo.InvariantCulture, out var master) && master > 0)
        {
            // Appends the text as written, not the parsed number: "7" gives "server7", "007" gives
            // "server007".
            return "server" + current.masterId;
        }
        return "server" + current.serverId;
    }

    public void Log()
    {
        LogHelper.Warning(string.Format(CultureInfo.InvariantCulture,
            "loginServer = {0}\tloginServerPort = {1}\tlogicServer = {2}\tlogicServerPort = {3}\tuser = {4}\tserverId = {5}\tserverName = {6}\trolename = {7}\tprof = {8}\tsceneId = {9}\tmasterId = {10}",
            loginServer, loginServerPort, logicServer, logicServerPort, user, serverId, serverName, rolename, prof, sceneId, masterId));
    }
}
