/*
 * Adds one PlayerBrief to the reused reply for each table found under "playerList", skipping null
 * and other entries.
 */
namespace Kelvarn;

public class PlayerlistProtoParser : KvProtoParser
{
    public PlayerlistProtoParser()
    {
        protoObj = new PlayerlistProto();
    }

    public override void ParseData(SpObject data)
    {
        base.ParseData(data);
        var list = data["playerList"];
        var table = list != null && list.IsTable() ? list.AsTable() : null;
        if (table == null)
        {
            return;
        }
        var players = ((PlayerlistProto)protoObj!).players;
        foreach (var role in table.Values)
        {
            if (role != null && role.IsTable())
            {
                players.Add(PlayerBrief.FromRole(role, true));
            }
        }
    }

    /// <summary>
    /// Empties the list once the handler has run; ParseData only appends, so without this the next
    /// reply would repeat these roles.
    /// </summary>
    public override void Clean()
    {
        base.Clean();
        ((PlayerlistProto)protoObj!).players.Clear();
    }
}
